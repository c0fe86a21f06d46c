using ArView.Ar.Tracking;
using ArView.Engine;
using ArView.Media.Camera;

namespace ArView.Ar.SceneTracking;

/// <summary>
/// The AR engine's image target tracking, on or off, and the engine's one contact with the
/// <see cref="ImageTargetTracker"/>. It runs from initialisation on; while it is stopped every image target
/// counts as not tracked. Targets are prepared on a worker (tens of milliseconds each) and join the tracker
/// when ready, unless they were removed meanwhile.
/// </summary>
public sealed class ObjectTracker
{
    private readonly ImageTargetTracker tracker;
    private readonly object gate = new();
    private readonly Dictionary<string, int> wanted = new();
    private int generation;
    private bool disposed;

    internal ObjectTracker(TrackerOptions? options = null, TrackingStats? stats = null)
    {
        tracker = new ImageTargetTracker(options, stats);
    }

    public bool IsActive => tracker.IsRunning;

    public bool Start()
    {
        tracker.Start();
        return true;
    }

    public void Stop() => tracker.Stop();

    /// <summary>Prepares the target on a worker; the returned task ends when it is in the tracker (false when it could not be).</summary>
    internal Task<bool> AddTarget(TargetData data)
    {
        int mine;
        lock (gate)
        {
            mine = ++generation;
            wanted[data.Id] = mine;
        }
        var options = tracker.Options;
        return Task.Run(() =>
        {
            TargetImage image;
            try
            {
                image = TargetImage.FromEncoded(data.Id, data.Image, data.PrintedWidth, data.PrintedHeight,
                    options.Features, options.TargetResolution);
            }
            catch (Exception e) when (e is ArgumentException or OpenCvSharp.OpenCVException)
            {
                EngineLog.Error($"Image target '{data.Id}' cannot be tracked: {e.Message}");
                return false;
            }
            lock (gate)
            {
                if (disposed || !wanted.TryGetValue(data.Id, out int current) || current != mine)
                {
                    image.Dispose();
                    return false;
                }
                tracker.AddTarget(image);
            }
            return true;
        });
    }

    internal void RemoveTarget(string id)
    {
        lock (gate)
        {
            wanted.Remove(id);
            if (!disposed) tracker.RemoveTarget(id);
        }
    }

    internal TrackingResult Process(CameraFrame frame) => tracker.Process(frame);

    /// <summary>Ends the tracker with the engine's session; a target still being prepared is dropped.</summary>
    internal void Dispose()
    {
        lock (gate)
        {
            if (disposed) return;
            disposed = true;
            wanted.Clear();
        }
        tracker.Dispose();
    }
}
