namespace ArView.Ar.SceneTracking;

/// <summary>
/// The AR engine's image target tracking, on or off. It runs from initialisation on; while it is stopped
/// every image target counts as not tracked.
/// </summary>
public sealed class ObjectTracker
{
    private readonly TrackerAdapter tracker;

    internal ObjectTracker(TrackerAdapter tracker)
    {
        this.tracker = tracker;
    }

    public bool IsActive => tracker.IsRunning;

    public bool Start()
    {
        tracker.Start();
        return true;
    }

    public void Stop() => tracker.Stop();
}
