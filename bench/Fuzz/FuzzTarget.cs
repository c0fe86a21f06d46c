namespace ArView.Fuzz;

/// <summary>
/// One parser under fuzzing: the seeds it starts from and one call that feeds it an input. <see cref="Run"/>
/// returns whether the parser accepted the input (false: it refused it in its documented way); any exception
/// it lets out is a crash unless <see cref="IsRefusal"/> says it is the parser's documented way to refuse.
/// </summary>
public abstract class FuzzTarget
{
    public abstract string Name { get; }

    /// <summary>Valid inputs of our own, the starting points of every mutation.</summary>
    public abstract IReadOnlyList<byte[]> Seeds();

    /// <summary>Whether mutations should work on text (lines, numbers) rather than raw bytes.</summary>
    public virtual bool IsText => false;

    /// <summary>Feeds one input; called on a worker thread, one input at a time.</summary>
    public abstract bool Run(byte[] input);

    public virtual bool IsRefusal(Exception e) => false;

    /// <summary>This target's own time limit per input, where the run's default does not suit it.</summary>
    public virtual TimeSpan? Timeout => null;

    /// <summary>Called once before the first input (e.g. to start a service) and once after the last.</summary>
    public virtual void Start() { }

    public virtual void Stop() { }

    /// <summary>Called on each worker thread before its first input and after its last (e.g. a per-thread engine).</summary>
    public virtual void StartWorker() { }

    public virtual void StopWorker() { }
}
