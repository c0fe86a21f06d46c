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

    private byte[]? pixels;

    /// <summary>The newest frame's pixels, copied into the feed's own buffer so that the frame goes back to its pool at once.</summary>
    public byte[]? TakeFrame() => source.TakeFrame() is { } frame ? CopyAndRelease(frame, ref pixels) : null;

    /// <summary>Copies a frame's pixels into <paramref name="into"/> (made or remade to fit) and releases the frame.</summary>
    /// <summary>Copies a frame's pixels into <paramref name="into"/> (made or remade to fit) and gives the frame back to its pool.</summary>
    public static byte[] CopyAndRelease(CameraFrame frame, ref byte[]? into)
    {
        try
        {
            if (into is null || into.Length != frame.Rgba.Length) into = new byte[frame.Rgba.Length];
            frame.Rgba.CopyTo(into, 0);
            return into;
        }
        finally
        {
            frame.Release();
        }
    }

    public void Dispose() => source.Dispose();
}
