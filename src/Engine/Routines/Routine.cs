using System.Collections;

namespace ArView.Engine;

/// <summary>
/// A frame-stepped routine: an iterator that the engine steps on the main thread. Each value it yields says
/// how long to wait before the next step: null (the next frame), <see cref="WaitSeconds"/>,
/// <see cref="WaitUntil"/>, <see cref="WaitEndOfFrame"/>, a request or any <see cref="IWait"/>, a nested
/// iterator (run to its end first) or another <see cref="Routine"/> (waited for). A routine belongs to a
/// component and ends with it.
/// </summary>
public sealed class Routine : IWait
{
    private readonly Stack<IEnumerator> stack = new();
    internal object? waitingFor;
    internal bool atEndOfFrame;

    internal Routine(Component owner, IEnumerator steps)
    {
        Owner = owner;
        stack.Push(steps);
    }

    public Component Owner { get; }

    public bool IsFinished { get; private set; }

    bool IWait.KeepWaiting => !IsFinished;

    public void Stop()
    {
        IsFinished = true;
        stack.Clear();
    }

    internal bool CanResume(bool endOfFrameStage)
    {
        if (IsFinished) return false;
        if (atEndOfFrame) return endOfFrameStage;
        if (endOfFrameStage) return false;
        return waitingFor switch
        {
            null => true,
            IWait wait => !wait.KeepWaiting,
            _ => true,
        };
    }

    /// <summary>Runs steps until the routine waits or ends.</summary>
    internal void Step()
    {
        var previous = Component.BeginRunning(Owner);
        try
        {
            StepAsOwner();
        }
        finally
        {
            Component.EndRunning(previous);
        }
    }

    private void StepAsOwner()
    {
        waitingFor = null;
        atEndOfFrame = false;
        while (stack.Count > 0 && !IsFinished)
        {
            var top = stack.Peek();
            bool moved;
            try
            {
                moved = top.MoveNext();
            }
            catch (Exception e)
            {
                EngineLog.Error($"Routine of {Owner.GetType().Name} on '{Owner.Name}' failed: {e}");
                Stop();
                return;
            }
            if (IsFinished) return;
            if (!moved)
            {
                stack.Pop();
                continue;
            }
            switch (top.Current)
            {
                case IEnumerator nested:
                    stack.Push(nested);
                    continue;
                case WaitEndOfFrame:
                    atEndOfFrame = true;
                    return;
                case IWait wait when wait.KeepWaiting:
                    waitingFor = wait;
                    return;
                case IWait:
                    // Already satisfied: still give the frame back, as a wait always does.
                    waitingFor = null;
                    return;
                default:
                    waitingFor = null;
                    return;
            }
        }
        IsFinished = true;
    }
}
