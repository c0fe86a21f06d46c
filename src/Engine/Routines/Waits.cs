namespace ArView.Engine;

/// <summary>Resumes the routine once the given number of seconds of engine time have passed.</summary>
public sealed class WaitSeconds : IWait
{
    private readonly float seconds;
    private double until = double.NaN;

    public WaitSeconds(float seconds) => this.seconds = seconds;

    public bool KeepWaiting
    {
        get
        {
            if (double.IsNaN(until)) until = Clock.TimeAsDouble + seconds;
            return Clock.TimeAsDouble < until;
        }
    }
}

/// <summary>Resumes the routine in the first frame in which the condition holds.</summary>
public sealed class WaitUntil(Func<bool> condition) : IWait
{
    public bool KeepWaiting => !condition();
}

/// <summary>Resumes the routine in the first frame in which the condition no longer holds.</summary>
public sealed class WaitWhile(Func<bool> condition) : IWait
{
    public bool KeepWaiting => condition();
}

/// <summary>Resumes the routine at the end of this frame, after rendering and before the frame is shown.</summary>
public sealed class WaitEndOfFrame
{
    public static readonly WaitEndOfFrame Instance = new();
}
