/*
 * Checks the list of device cameras and the texture that shows their pictures, without real
 * hardware. Cameras is a provider that hands out Feed objects and records them in Opened, so a
 * test can see what was asked for and what became of the feed. A test registers providers with
 * DeviceCameras.Use, plays a DeviceCameraTexture and runs engine frames, during which the texture
 * takes pictures from its feed. The registration is static, so the constructor resets it before
 * each test.
 */
using ArView.Engine.Tests.Support;

namespace ArView.Engine.Tests;

/// <summary>The device camera list and texture over cameras of the test's own.</summary>
public sealed class DeviceCameraTextureTests : EngineTest
{
    /// <summary>Cameras that deliver flat frames of a grey level, numbered, at the size they choose.</summary>
    private sealed class Cameras(params DeviceCamera[] cameras) : IDeviceCameraProvider
    {
        /// <summary>
        /// Holds successful openings only, in order: the "busy" camera throws before anything is
        /// added.
        /// </summary>
        public List<(string Name, int Width, int Height, float Rate, Feed Feed)> Opened { get; } = new();

        public IReadOnlyList<DeviceCamera> List() => cameras;

        public IDeviceCameraFeed Open(string name, int width, int height, float frameRate)
        {
            if (name == "busy") throw new DeviceCameraException("the camera is busy");
            // Ignores the requested size, so a test can tell whether the texture follows the
            // request or the feed.
            var feed = new Feed(32, 24);
            Opened.Add((name, width, height, frameRate, feed));
            return feed;
        }
    }

    private sealed class Feed(int width, int height) : IDeviceCameraFeed
    {
        public bool Started, Disposed;
        public byte Level = 10;
        public int Width => width;
        public int Height => height;
        public void Start() => Started = true;
        public void Stop() => Started = false;
        /// <summary>
        /// Gives null until started, then a new picture per call. The level goes up after filling,
        /// so the first picture is all 10 and the second all 11, which makes the pixels tell how
        /// many were taken.
        /// </summary>
        public byte[]? TakeFrame()
        {
            if (!Started) return null;
            var rgba = new byte[width * height * 4];
            // Fills alpha as well, so all four bytes of a pixel are equal.
            Array.Fill(rgba, Level++);
            return rgba;
        }
        public void Dispose() => Disposed = true;
    }

    private static readonly DeviceCamera Back = new("back", false, CameraDeviceKind.Color);
    private static readonly DeviceCamera Front = new("front", true, CameraDeviceKind.Color);

    public DeviceCameraTextureTests() => DeviceCameras.Reset();

    [Fact]
    public void The_list_holds_every_providers_cameras_in_order()
    {
        // Two providers with one and two cameras: the list must join them in the order given to
        // Use.
        DeviceCameras.Use(new Cameras(Back), new Cameras(Front, new DeviceCamera("depth", true, CameraDeviceKind.ColorAndDepth)));
        Assert.Equal(["back", "front", "depth"], DeviceCameras.Devices.Select(d => d.Name));
        Assert.Equal([false, true, true], DeviceCameras.Devices.Select(d => d.IsFrontFacing));
        DeviceCameras.Reset();
        Assert.Empty(DeviceCameras.Devices);
    }

    [Theory]
    [InlineData("a name opens that camera", "front", "front")]
    [InlineData("no name opens the first camera listed", null, "back")]
    [InlineData("an empty name opens the first camera listed", "", "back")]
    public void Playing_opens_the_named_camera_and_shows_its_frames_at_the_size_it_gives(string row, string? name, string opened)
    {
        var cameras = new Cameras(Back, Front);
        DeviceCameras.Use(cameras);
        var texture = new DeviceCameraTexture(name, 480, 640, 30);
        // Before playing, the texture has neither the requested size nor a feed's, but 16 × 16.
        Assert.Equal((16, 16), (texture.Width, texture.Height));

        Assert.True(texture.Play(), row);
        Frames(2);

        var (openedName, width, height, rate, feed) = Assert.Single(cameras.Opened);
        Assert.Equal((opened, 480, 640, 30f), (openedName, width, height, rate));
        Assert.True(texture.IsPlaying && feed.Started);
        // The request was 480 × 640, but the texture takes the size of the feed.
        Assert.Equal((32, 24), (texture.Width, texture.Height));
        Assert.Equal(2, texture.FramesShown);
        Assert.True(texture.DidUpdateThisFrame);
        // Two engine frames took two pictures, levels 10 and 11; the later one is on show.
        Assert.All(texture.GetPixelData(), b => Assert.Equal(11, b));
        // The multiplication repeats the byte 11 four times, 0x0B0B0B0B, so the check does not
        // depend on the channel order.
        Assert.Equal(11u * 0x01010101u, texture.GetPixels32()[0]);
    }

    [Fact]
    public void Stopping_lets_go_of_the_camera_keeps_the_last_frame_and_playing_again_opens_it_anew()
    {
        var cameras = new Cameras(Front);
        DeviceCameras.Use(cameras);
        var texture = new DeviceCameraTexture("front", 64, 48, 30);
        texture.Play();
        Frames();
        texture.Stop();
        Frames(3);

        Assert.False(texture.IsPlaying);
        Assert.True(cameras.Opened[0].Feed.Disposed);
        // Three more frames ran after Stop, yet the count stays at 1 and the pixels stay at level
        // 10, that of the first picture.
        Assert.Equal(1, texture.FramesShown);
        Assert.False(texture.DidUpdateThisFrame);
        Assert.All(texture.GetPixelData(), b => Assert.Equal(10, b));

        Assert.True(texture.Play());
        // Playing again must open a second feed, because the first was disposed by Stop.
        Assert.Equal(2, cameras.Opened.Count);
        EngineObject.DestroyImmediate(texture);
        Assert.True(cameras.Opened[1].Feed.Disposed, "destroying a playing texture leaves its camera open");
        // A destroyed texture refuses to play instead of opening a third feed.
        Assert.False(texture.Play());
    }

    [Theory]
    [InlineData("no such camera", "side", "there is no device camera 'side'")]
    [InlineData("a camera that refuses", "busy", "the camera is busy")]
    public void A_camera_that_cannot_open_fails_to_play_and_says_why(string row, string name, string why)
    {
        // "busy" is listed and fails only when opened, while "side" is not in the list at all, so
        // the two rows reach different failures.
        DeviceCameras.Use(new Cameras(Back, new DeviceCamera("busy", true, CameraDeviceKind.Color)));
        var texture = new DeviceCameraTexture(name, 640, 480, 30);

        Assert.False(texture.Play(), row);
        Frames();

        Assert.False(texture.IsPlaying);
        Assert.Equal(why, texture.Error);
        // The reason must reach the log as an error too, not just the texture's Error.
        Assert.Contains(Logged, l => l.Severity == LogSeverity.Error && l.Text.Contains(why));
    }

    [Fact]
    public void Without_cameras_nothing_plays()
    {
        // No provider is registered after the constructor's Reset, so a null name has no first
        // camera to fall back on.
        var texture = new DeviceCameraTexture(null, 640, 480, 30);
        Assert.False(texture.Play());
        Assert.Equal("there is no device camera", texture.Error);
    }
}
