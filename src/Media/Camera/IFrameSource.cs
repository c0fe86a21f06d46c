namespace ArView.Media.Camera;

/// <summary>
/// Camera frames from outside the engine: a video file or a device camera. A source is opened for a video
/// mode, started and stopped any number of times, and closed. Frames are produced on the source's own
/// thread; <see cref="TakeFrame"/> hands over the newest one (older ones not taken are dropped). The
/// members other than <see cref="TakeFrame"/> are called from one thread.
/// </summary>
public interface IFrameSource : IDisposable
{
    /// <summary>What the source is, for logs ("file clip.mp4", "camera 0 (USB Camera)").</summary>
    string Description { get; }

    /// <summary>The mode frames are delivered in; set by <see cref="Open"/>, the source's own when it was opened with none.</summary>
    VideoMode Mode { get; }

    bool IsOpen { get; }

    bool IsRunning { get; }

    /// <summary>
    /// Opens the source for <paramref name="mode"/>, scaled and cropped to fill it; null keeps the source's own
    /// picture (<see cref="VideoMode.FitSource"/>). Throws <see cref="FrameSourceException"/> when it cannot.
    /// </summary>
    void Open(VideoMode? mode);

    void Start();

    void Stop();

    void Close();

    /// <summary>The newest frame produced since the last call, or null when there is none.</summary>
    CameraFrame? TakeFrame();
}
