/*
 * Runs the recognition scene inside the test process on a headless platform and checks the numbers
 * the video template computes. The constructor starts the runtime, loads the scene and finds its
 * MessageHandler; Prepare then makes a clip with ffmpeg, loads it through that handler and steps
 * the runtime until the controller plays. The tests read the scales, times and texts from the
 * controller and the scene. The runtime and ArEngine are static state, so Dispose has to reset
 * them before the next test.
 */
using System.Diagnostics;
using System.Numerics;
using ArView.Ar.SceneTracking;
using ArView.App.Scenes;
using ArView.Engine;
using ArView.Module;

namespace ArView.App.Tests.Video;

/// <summary>
/// The video template headless in the recognition scene, with real ffmpeg: the layout of the surface, icon
/// and canvas once a video of a given size is prepared, its total time, and the time texts.
/// </summary>
public sealed class VideoLayoutTests : IDisposable
{
    private readonly MessageHandler handler;
    private readonly string folder = Directory.CreateDirectory(
        Path.Combine(Path.GetTempPath(), "arview-video-layout-" + Guid.NewGuid().ToString("N"))).FullName;

    /// <summary>
    /// The runtime must exist before the scene is registered and loaded, and the handler can be
    /// found only once the scene is built. xUnit creates a new instance for each test case, so each
    /// data row gets a fresh scene.
    /// </summary>
    public VideoLayoutTests()
    {
        Runtime.Initialize(new HeadlessPlatform());
        Engine.Scenes.Register(CloudRecoScene.Name, CloudRecoScene.Build);
        Engine.Scenes.LoadNow(0);
        handler = SceneObject.Find("MessageCenter")!.GetComponent<MessageHandler>()!;
    }

    /// <summary>
    /// The content is cleared while the runtime still exists, and the folder goes last because the
    /// loaded clip is played from it.
    /// </summary>
    public void Dispose()
    {
        handler.clear();
        Runtime.Shutdown();
        ArEngine.Reset();
        Directory.Delete(folder, recursive: true);
    }

    private VideoPlayerController Prepare(int width, int height, int frames, int fps)
    {
        string path = VideoFiles.Run(folder, $"{width}x{height}.mp4",
            ["-f", "lavfi", "-i", $"color=c=gray:s={width}x{height}:r={fps}", "-frames:v", frames.ToString(), "-c:v", "libx264", "-pix_fmt", "yuv420p"]);
        handler.onLoadVideo(path + "00");
        var controller = handler.curObj!.GetComponent<VideoPlayerController>()!;
        var clock = Stopwatch.StartNew();
        // Each turn advances the engine by a sixtieth of a second and sleeps 5 ms, which gives the
        // external ffmpeg real time to work. ERROR also ends the loop, so a failed load shows at
        // the assertion below rather than after 20 seconds.
        while (controller.CurrentState is not (VideoPlayerController.MediaState.PLAYING or VideoPlayerController.MediaState.ERROR))
        {
            Assert.True(clock.Elapsed.TotalSeconds < 20, $"the {width} × {height} video was not prepared");
            Runtime.Step(1 / 60.0);
            Thread.Sleep(5);
        }
        Assert.Equal(VideoPlayerController.MediaState.PLAYING, controller.CurrentState);
        return controller;
    }

    /// <summary>
    /// The aspect is height over width, and the icon is square when iconX equals iconY × aspect,
    /// because the surface stretches its y by the aspect. For 1920 × 1080 that is 0.5 × 0.5625 =
    /// 0.28125; for 1000 × 800 it is 0.28 × 0.8 = 0.224.
    /// </summary>
    [Theory]
    [InlineData("wide 16:9", 1920, 1080, 0.5625f, 0.28125f, 0.5f)]
    [InlineData("4:3 exactly at the 0.75 limit", 640, 480, 0.75f, 0.375f, 0.5f)]
    [InlineData("5:4, over the limit", 1000, 800, 0.8f, 0.224f, 0.28f)]
    [InlineData("tall 9:16", 1080, 1920, 1.7777778f, 0.421875f, 0.2373046875f)]
    public void A_prepared_video_lays_out_its_surface_and_a_square_icon(string name, int width, int height, float aspect, float iconX, float iconY)
    {
        var controller = Prepare(width, height, 3, 30);
        Assert.True(Math.Abs(controller.aspect - aspect) < 1e-5f, $"{name}: aspect {controller.aspect}");
        Assert.True(Vector3.Distance(new Vector3(1f, aspect, 1f), controller.Transform.LocalScale) < 1e-5f, name);
        Assert.True(Vector3.Distance(new Vector3(iconX, iconY, 1f), controller.icon!.Transform.LocalScale) < 1e-5f,
            $"{name}: icon {controller.icon.Transform.LocalScale}");
        // The canvas turns its x over and cancels the surface's stretch; a tall video's grows by k = h / w × 0.93.
        float k = width < height ? (float)height / width * 0.93f : 1f;
        var canvas = controller.canvas!.Transform.LocalScale;
        // For 1080 × 1920, k is 1.7778 × 0.93 = 1.6533, so x is 0.0016533 and y is 0.001 / 1.7778
        // × 1.6533 = 0.00093.
        Assert.True(Vector3.Distance(new Vector3(0.001f * k, 0.001f / aspect * k, 0.001f * k), canvas) < 1e-6f, $"{name}: canvas {canvas}");
        Assert.Equal(controller.icon.Transform.LocalScale, CloudCommMethod.Instance.vVideoIconInitScale);
        Assert.Equal(aspect, SceneObject.Find("ImageTarget")!.GetComponent<TrackingStateController>()!.aroScaleH, 5);
    }

    [Fact]
    public void The_total_time_is_frames_over_rate()
    {
        // 300 frames at 30 per second give 10 seconds, shown as 00:10.
        var controller = Prepare(160, 120, 300, 30);
        Assert.Equal(10.0, controller.totalTime, 6);
        Assert.Equal(300, controller.total);
        Assert.Equal("00:10", controller.TotalTime_Text!.Text);
    }

    /// <summary>
    /// Fractions are cut, not rounded, so 59.99 stays at 00:59, and minutes run past 59 without an
    /// hours part. The method is called on the prefab, so no video has to be loaded.
    /// </summary>
    [Theory]
    [InlineData(0, "00:00")]
    [InlineData(59.99, "00:59")]
    [InlineData(61, "01:01")]
    [InlineData(6000, "100:00")]
    public void Times_show_as_minutes_and_seconds(double seconds, string text) =>
        Assert.Equal(text, handler.videoPrefab!.GetComponent<VideoPlayerController>()!.formatTime(seconds));
}
