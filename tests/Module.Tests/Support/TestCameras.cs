using ArView.Engine;

namespace ArView.Module.Tests.Support;

/// <summary>
/// Device cameras the test lists, each opened as a feed of flat frames (landscape, as phone sensors give
/// them). It keeps every feed it opened, so a test can count the cameras running.
/// </summary>
internal sealed class TestCameras(params DeviceCamera[] cameras) : IDeviceCameraProvider
{
    public static DeviceCamera Rear { get; } = new("test rear", false, CameraDeviceKind.Color);
    public static DeviceCamera Front { get; } = new("test front", true, CameraDeviceKind.Color);

    public List<Feed> Opened { get; } = new();

    /// <summary>Opening fails with this message when set, as a busy or vanished camera would.</summary>
    public string? Refuse { get; set; }

    public int Running => Opened.Count(f => f.Started && !f.Disposed);

    public IReadOnlyList<DeviceCamera> List() => cameras;

    public IDeviceCameraFeed Open(string name, int width, int height, float frameRate)
    {
        if (Refuse is { } why) throw new DeviceCameraException(why);
        var feed = new Feed(name, Math.Max(width, height), Math.Min(width, height), frameRate);
        Opened.Add(feed);
        return feed;
    }

    internal sealed class Feed(string name, int width, int height, float frameRate) : IDeviceCameraFeed
    {
        public string Name { get; } = name;
        public float FrameRate { get; } = frameRate;
        public bool Started { get; private set; }
        public bool Disposed { get; private set; }
        public int Width { get; } = width;
        public int Height { get; } = height;
        public byte Level { get; set; } = 200;

        public void Start()
        {
            if (Disposed) throw new DeviceCameraException("closed");
            Started = true;
        }

        public void Stop() => Started = false;

        public byte[]? TakeFrame()
        {
            if (!Started) return null;
            var rgba = new byte[Width * Height * 4];
            Array.Fill(rgba, Level);
            return rgba;
        }

        public void Dispose()
        {
            Started = false;
            Disposed = true;
        }
    }
}
