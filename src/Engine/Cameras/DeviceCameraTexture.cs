namespace ArView.Engine;

/// <summary>
/// A texture that shows a device camera (<see cref="DeviceCameras"/>). It is made for a camera name (none: the
/// first camera listed) and a requested size and frame rate; the camera decides the size it really gives, which
/// the texture takes with its first frame (until then it is 16 × 16 black). <see cref="Play"/> opens and starts
/// the camera, <see cref="Stop"/> stops it and lets go of it; while playing, the newest frame is put on the
/// texture at each AR update. Destroying the texture stops it. Main thread only.
/// </summary>
public sealed class DeviceCameraTexture : Texture
{
    private const int PlaceholderSide = 16;

    private byte[] pixels;
    private int width = PlaceholderSide, height = PlaceholderSide;
    private bool dirty = true;
    private IDeviceCameraFeed? feed;
    private Action? pull;
    private int updatedFrame = -1;

    /// <param name="deviceName">A name from <see cref="DeviceCameras.Devices"/>; null or empty for the first camera listed.</param>
    public DeviceCameraTexture(string? deviceName, int requestedWidth, int requestedHeight, int requestedFrameRate)
    {
        if (requestedWidth <= 0 || requestedHeight <= 0 || requestedWidth > Texture2D.MaxSide || requestedHeight > Texture2D.MaxSide)
            throw new ArgumentOutOfRangeException(nameof(requestedWidth), $"camera size {requestedWidth}x{requestedHeight} is out of range");
        if (requestedFrameRate <= 0) throw new ArgumentOutOfRangeException(nameof(requestedFrameRate), requestedFrameRate, "the frame rate must be positive");
        DeviceName = deviceName;
        RequestedWidth = requestedWidth;
        RequestedHeight = requestedHeight;
        RequestedFrameRate = requestedFrameRate;
        pixels = new byte[width * height * 4];
        for (int i = 3; i < pixels.Length; i += 4) pixels[i] = 255;
        // Checked before the device resource is made: one made on another thread would outlive the failed call.
        ThreadSafety.EnsureMainThread();
        entry!.TextureHandle = Runtime.Graphics.CreateTexture(width, height);
    }

    public string? DeviceName { get; }

    public int RequestedWidth { get; }

    public int RequestedHeight { get; }

    public int RequestedFrameRate { get; }

    public override int Width => width;

    public override int Height => height;

    /// <summary>The camera is open and started.</summary>
    public bool IsPlaying => feed is not null;

    /// <summary>Why the last <see cref="Play"/> failed; null after one that succeeded.</summary>
    public string? Error { get; private set; }

    /// <summary>A new frame was put on the texture in this frame.</summary>
    public bool DidUpdateThisFrame => updatedFrame == Clock.FrameCount;

    /// <summary>Camera frames put on the texture since it was made.</summary>
    public long FramesShown { get; private set; }

    /// <summary>Opens and starts the camera; false, with <see cref="Error"/> set and logged, when it cannot.</summary>
    public bool Play()
    {
        if (IsDestroyed) return false;
        if (feed is not null) return true;
        IDeviceCameraFeed? opened = null;
        try
        {
            opened = DeviceCameras.Open(DeviceName, RequestedWidth, RequestedHeight, RequestedFrameRate);
            opened.Start();
        }
        catch (DeviceCameraException e)
        {
            opened?.Dispose();
            Error = e.Message;
            EngineLog.Error($"The device camera {(string.IsNullOrEmpty(DeviceName) ? "(default)" : $"'{DeviceName}'")} cannot play: {e.Message}");
            return false;
        }
        feed = opened;
        Error = null;
        pull ??= Pull;
        Runtime.AddHook(FrameStage.ArUpdate, pull);
        return true;
    }

    /// <summary>Stops the camera and lets go of it; the last frame stays on the texture.</summary>
    public void Stop()
    {
        if (feed is null) return;
        Runtime.RemoveHook(FrameStage.ArUpdate, pull!);
        var stopping = feed;
        feed = null;
        try
        {
            stopping.Stop();
        }
        finally
        {
            stopping.Dispose();
        }
    }

    /// <summary>The pixels on the texture: RGBA rows from the top (a copy).</summary>
    public byte[] GetPixelData() => (byte[])pixels.Clone();

    /// <summary>The pixels as 32-bit values, R | G &lt;&lt; 8 | B &lt;&lt; 16 | A &lt;&lt; 24, rows from the top.</summary>
    public uint[] GetPixels32()
    {
        var result = new uint[width * height];
        System.Runtime.InteropServices.MemoryMarshal.Cast<byte, uint>(pixels).CopyTo(result);
        return result;
    }

    private void Pull()
    {
        if (feed?.TakeFrame() is not { } rgba) return;
        int w = feed.Width, h = feed.Height;
        if (w <= 0 || h <= 0 || rgba.Length != w * h * 4) return;
        if (w != width || h != height)
        {
            width = w;
            height = h;
            pixels = new byte[w * h * 4];
        }
        rgba.CopyTo(pixels, 0);
        dirty = true;
        updatedFrame = Clock.FrameCount;
        FramesShown++;
    }

    internal override int Bind()
    {
        if (dirty) Upload();
        return entry?.TextureHandle ?? 0;
    }

    private void Upload()
    {
        if (UploadPixels(width, height, pixels)) dirty = false;
    }

    internal override void DestroyNow()
    {
        if (IsDestroyed) return;
        Stop();
        base.DestroyNow();
    }
}
