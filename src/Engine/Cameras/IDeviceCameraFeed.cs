namespace ArView.Engine;

/// <summary>
/// One opened device camera. Frames come at the size the camera chose (<see cref="Width"/> × <see cref="Height"/>),
/// which may differ from the size asked for. Main thread only; disposing lets go of the camera.
/// </summary>
public interface IDeviceCameraFeed : IDisposable
{
    int Width { get; }

    int Height { get; }

    /// <summary>Starts delivering frames; throws <see cref="DeviceCameraException"/> when the camera cannot start.</summary>
    void Start();

    void Stop();

    /// <summary>The newest frame since the last call (RGBA rows from the top, <see cref="Width"/> × <see cref="Height"/>), or null.</summary>
    byte[]? TakeFrame();
}
