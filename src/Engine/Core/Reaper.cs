using System.Collections.Concurrent;

namespace ArView.Engine;

/// <summary>
/// Ends what the main thread lets go of: joins worker threads, waits for child processes to end and disposes
/// native objects, in order, on a named thread of its own. The main thread only flags its workers to stop and
/// hands the rest over here, so a frame never waits on a decode step, a pipe or a process. The program drains
/// the reaper before it exits, so nothing handed over is left undone.
/// </summary>
public static class Reaper
{
    private static readonly BlockingCollection<(string What, Action Work)> queue = new();
    private static readonly object gate = new();
    private static Thread? thread;
    private static int pending;

    /// <summary>Work handed over and not yet done.</summary>
    public static int Pending => Volatile.Read(ref pending);

    /// <summary>Runs <paramref name="work"/> on the reaper's thread; a failure is logged with <paramref name="what"/>.</summary>
    public static void Run(string what, Action work)
    {
        ArgumentNullException.ThrowIfNull(work);
        EnsureThread();
        Interlocked.Increment(ref pending);
        queue.Add((what, work));
    }

    /// <summary>Disposes <paramref name="disposable"/> on the reaper's thread.</summary>
    public static void Dispose(string what, IDisposable? disposable)
    {
        if (disposable is not null) Run(what, disposable.Dispose);
    }

    /// <summary>Waits until everything handed over so far is done, at most <paramref name="timeout"/>; false when time ran out.</summary>
    public static bool Drain(TimeSpan timeout)
    {
        var deadline = DateTime.UtcNow + timeout;
        while (Pending > 0)
        {
            if (DateTime.UtcNow >= deadline) return false;
            Thread.Sleep(5);
        }
        return true;
    }

    private static void EnsureThread()
    {
        if (thread is not null) return;
        lock (gate)
        {
            if (thread is not null) return;
            thread = new Thread(Work) { IsBackground = true, Name = "reaper" };
            thread.Start();
        }
    }

    private static void Work()
    {
        while (true) RunNext();
    }

    // One step in a frame of its own: the work done, nothing on the reaper's stack keeps it (and what it
    // captured) reachable while the thread waits for the next.
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private static void RunNext()
    {
        var (what, work) = queue.Take();
        try
        {
            work();
        }
        catch (Exception e)
        {
            EngineLog.Warning($"{what}: ending it failed: {e.Message}");
        }
        finally
        {
            Interlocked.Decrement(ref pending);
        }
    }
}
