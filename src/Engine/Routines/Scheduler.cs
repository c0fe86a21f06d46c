/*
 * Keeps a list of by-name calls, each with a due time on the engine clock. Add checks the name
 * through CallDispatcher, and Run makes the calls that have come due, earliest first. Cancel only
 * marks entries, so a call made by Run can cancel others while the lists are being walked; Run
 * removes marked entries at its end.
 */
using System.Reflection;

namespace ArView.Engine;

/// <summary>Timed invocations of components' parameterless operations by name, once or repeating.</summary>
internal sealed class Scheduler
{
    private sealed class Entry
    {
        public required Component Target;
        public required string Method;
        public double Due;
        public float Period;
        public bool Cancelled;
    }

    private readonly List<Entry> entries = new();

    public int Count => entries.Count;

    public void Add(Component target, string method, float delay, float period)
    {
        if (CallDispatcher.Lookup(target.GetType(), method).All(m => m.GetParameters().Length != 0))
        {
            EngineLog.Warning($"Schedule '{method}' on '{target.Name}': {target.GetType().Name} has no such parameterless operation");
            return;
        }
        entries.Add(new Entry { Target = target, Method = method, Due = Clock.TimeAsDouble + Math.Max(0f, delay), Period = period });
    }

    public void Cancel(Component target, string? method)
    {
        foreach (var e in entries)
            if (e.Target == target && (method is null || e.Method == method)) e.Cancelled = true;
    }

    public bool IsPending(Component target, string? method) =>
        entries.Any(e => !e.Cancelled && e.Target == target && (method is null || e.Method == method));

    public void Run()
    {
        double now = Clock.TimeAsDouble;
        // The copy lets invoked operations add entries during the loop; those wait for the next
        // Run.
        var due = entries.Where(e => !e.Cancelled && e.Due <= now).OrderBy(e => e.Due).ToArray();
        foreach (var e in due)
        {
            // An earlier call in this pass may have cancelled this one.
            if (e.Cancelled) continue;
            if (e.Target.IsDestroyed) { e.Cancelled = true; continue; }
            // Advancing before the call skips missed periods instead of replaying them: due 1.0,
            // period 0.5 and now 2.2 gives one call and a new due time of 2.5.
            if (e.Period > 0f)
            {
                while (e.Due <= now) e.Due += e.Period;
            }
            else
            {
                e.Cancelled = true;
            }
            // On an inactive object a one-time call is lost here, while a repeating one only
            // misses this turn.
            if (e.Target.owner is { } o && !o.ActiveInHierarchy) continue;
            Invoke(e.Target, e.Method);
        }
        entries.RemoveAll(e => e.Cancelled);
    }

    private static void Invoke(Component target, string method)
    {
        var m = CallDispatcher.Lookup(target.GetType(), method).FirstOrDefault(x => x.GetParameters().Length == 0);
        if (m is null) return;
        var previous = Component.BeginRunning(target);
        try
        {
            m.Invoke(target, null);
        }
        catch (TargetInvocationException e) when (e.InnerException is not null)
        {
            EngineLog.Error($"Timed call '{method}' on '{target.Name}' failed: {e.InnerException}");
        }
        finally
        {
            Component.EndRunning(previous);
        }
    }

    public void Clear() => entries.Clear();
}
