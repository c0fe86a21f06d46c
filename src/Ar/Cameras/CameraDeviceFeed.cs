using ArView.Engine;
using ArView.Media.Camera;

namespace ArView.Ar.Cameras;

/// <summary>A camera device opened as a device camera of the engine: initialised for a video mode, started and stopped, de-initialised when disposed.</summary>
public sealed class CameraDeviceFeed : IDeviceCameraFeed
{
    private readonly CameraDevice device;

    /// <summary>Initialises <paramref name="device"/> for <paramref name="mode"/>; throws <see cref="DeviceCameraException"/> when it cannot.</summary>
    public CameraDeviceFeed(CameraDevice device, VideoMode mode)
    {
        this.device = device;
        if (!device.SelectVideoMode(mode)) throw new DeviceCameraException($"{device.Description} cannot deliver {mode}");
        if (!device.Init()) throw new DeviceCameraException($"{device.Description} cannot start: {device.InitError ?? device.InitResult.ToString()}");
    }

    public CameraDevice Device => device;

    public int Width => device.VideoMode.Width;

    public int Height => device.VideoMode.Height;

    public void Start()
    {
        if (!device.Start()) throw new DeviceCameraException($"{device.Description} did not start");
    }

    public void Stop() => device.Stop();

    private byte[]? pixels;

    /// <summary>The newest frame's pixels, copied into the feed's own buffer so that the frame goes back to its pool at once.</summary>
    public byte[]? TakeFrame()
    {
        if (device.TakeFrame()?.Frame is not { } frame) return null;
        return FrameSourceFeed.CopyAndRelease(frame, ref pixels);
    }

    public void Dispose() => device.Deinit();
}
