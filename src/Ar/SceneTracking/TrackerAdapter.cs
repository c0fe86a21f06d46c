using ArView.Ar.Tracking;
using ArView.Engine;
using ArView.Media.Camera;

namespace ArView.Ar.SceneTracking;

/// <summary>
/// The AR engine's one contact with the image target tracker. Targets are prepared on a worker (tens of
/// milliseconds each) and join the tracker when ready, unless they were removed meanwhile.
/// </summary>
internal sealed class TrackerAdapter : IDisposable
{
    private readonly ImageTargetTracker tracker;
    private readonly object gate = new();
    private readonly Dictionary<string, int> wanted = new();
    private int generation;
    private bool disposed;

    public TrackerAdapter(TrackerOptions? options = null)
    {
        tracker = new ImageTargetTracker(options);
    }

    public bool IsRunning => tracker.IsRunning;

    public void Start() => tracker.Start();

    public void Stop() => tracker.Stop();

    /// <summary>Prepares the target on a worker; the returned task ends when it is in the tracker (false when it could not be).</summary>
    public Task<bool> AddTarget(TargetData data)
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

    public void RemoveTarget(string id)
    {
        lock (gate)
        {
            wanted.Remove(id);
            if (!disposed) tracker.RemoveTarget(id);
        }
    }

    public TrackingResult Process(CameraFrame frame) => tracker.Process(frame);

    public void Dispose()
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
