/*
 * Holds started routines and carries them on from frame to frame. Start runs the first step at
 * once; Step later resumes each routine whose wait is over. Stopping only marks a routine
 * finished, and the sweep at the end of Step drops it, so StopAll can run inside a step.
 */
using System.Collections;

namespace ArView.Engine;

/// <summary>Steps every running routine once per frame, and again at the end of the frame for those waiting on it.</summary>
internal sealed class RoutineRunner
{
    private readonly List<Routine> routines = new();

    public int Count => routines.Count;

    public Routine Start(Component owner, IEnumerator steps)
    {
        ArgumentNullException.ThrowIfNull(steps);
        var routine = new Routine(owner, steps);
        if (owner.IsDestroyed || (owner.owner is { } o && !o.ActiveInHierarchy && !o.IsTemplate))
        {
            EngineLog.Warning($"Routine not started: {owner.GetType().Name} on '{owner.Name}' is not active");
            routine.Stop();
            return routine;
        }
        routines.Add(routine);
        routine.Step();
        return routine;
    }

    public void StopAll(Component owner)
    {
        foreach (var r in routines)
            if (r.Owner == owner) r.Stop();
    }

    public void Step(bool endOfFrameStage)
    {
        // A step may start routines, which are appended; the fixed count leaves them, already
        // stepped once, for the next pass.
        int count = routines.Count;
        for (int i = 0; i < count; i++)
        {
            var r = routines[i];
            if (r.CanResume(endOfFrameStage)) r.Step();
        }
        routines.RemoveAll(r => r.IsFinished);
    }

    public void Clear()
    {
        foreach (var r in routines) r.Stop();
        routines.Clear();
    }
}
