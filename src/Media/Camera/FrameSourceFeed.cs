using ArView.Engine;

namespace ArView.Media.Camera;

/// <summary>A frame source opened as a device camera of the engine (see <see cref="SdlCameraProvider"/>).</summary>
public sealed class FrameSourceFeed : IDeviceCameraFeed
{
    private readonly IFrameSource source;

    /// <summary>Opens <paramref name="source"/> for <paramref name="mode"/>; throws <see cref="DeviceCameraException"/> when it cannot.</summary>
    public FrameSourceFeed(IFrameSource source, VideoMode mode)
    {
        this.source = source;
        try
        {
            source.Open(mode);
        }
        catch (FrameSourceException e)
        {
            source.Dispose();
            throw new DeviceCameraException(e.Message, e);
        }
    }

    public int Width => source.Mode.Width;

    public int Height => source.Mode.Height;

    public void Start()
    {
        try
        {
            source.Start();
        }
        catch (InvalidOperationException e)
        {
            throw new DeviceCameraException(e.Message, e);
        }
    }

    public void Stop() => source.Stop();

    public byte[]? TakeFrame() => source.TakeFrame()?.Rgba;

    public void Dispose() => source.Dispose();
}
