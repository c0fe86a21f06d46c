/*
 * Drives camera switches on a headless scene and checks their effect on the cameras, the tracking
 * gate, the mirrored front-camera plane and the content's flights. SwitchScene starts the AR
 * engine on a still camera, and the tests then step frames by hand. What holds before the first
 * step is therefore the switch's own immediate work, and what holds later comes from the AR update
 * or from the completion scheduled about a second after the last switch. Scenes change static
 * engine and device state, so each test disposes its scene before another relies on that state.
 */
using System.Numerics;
using ArView.Engine;
using ArView.Media.Camera;
using ArView.Module.Tests.Host;

namespace ArView.Module.Tests.Presentation;

/// <summary>Switching between the tracking rear camera and the front camera, headless, on a still camera that sees a poster.</summary>
public class ConvertCameraTests
{
    /// <summary>
    /// The tolerance grows with the length of b but never drops below its plain value: at length
    /// 300 it allows 0.3, at length 0.5 it still allows 0.001. Plane scales run into the hundreds,
    /// where a fixed 0.001 would fail on float rounding.
    /// </summary>
    private static bool Near(Vector3 a, Vector3 b, float tolerance = 1e-3f) => Vector3.Distance(a, b) <= tolerance * MathF.Max(1f, b.Length());

    /// <summary>The view's height and width at the plane's depth, times 0.11, through the main camera as it is now.</summary>
    private static (float A, float B) ViewExtents()
    {
        // 1500 is the local depth at which SwitchScene places the plane, so the two must change
        // together. Multiplying the field of view by pi / 360 halves it and turns it into radians
        // in one step.
        var camera = Camera.Main!;
        float a = 2f * 1500f * MathF.Tan(camera.FieldOfView * MathF.PI / 360f) * 0.11f;
        return (a, a * camera.Aspect);
    }

    /// <summary>
    /// The cases turn on the screen's height over width against r = 1280 / 720 = 1.778. A 1080 x
    /// 1920 screen gives the same 1.778, which is not greater and so takes the smaller-extent rule;
    /// 1080 x 2340 gives 2.167 and takes the larger. The engine model is given with odd capitals
    /// and spaces to show that they do not matter.
    /// </summary>
    public static TheoryData<string, int, int, int, int, string?, string?> PlaneCases => new()
    {
        // name, screen, camera mode, engine model, host model
        { "as elongated as the camera picture: the smaller extent, stretched across by r", 1080, 1920, 1280, 720, null, null },
        { "more elongated than the camera picture: the larger extent, shortened across by r", 1080, 2340, 1280, 720, null, null },
        { "a portrait camera mode is ordered the same way", 1080, 2340, 720, 1280, null, null },
        { "on a samsung SC-05G the depth stretches by 1.1", 1080, 2340, 1280, 720, "  Samsung SC-05G ", null },
        { "the samsung stretch is for the elongated screen only", 1080, 1920, 1280, 720, "samsung sc-05g", null },
        { "on a Nexus 5X the plane follows its own field of view", 1080, 1920, 1280, 720, null, "Nexus 5X" },
    };

    [Theory]
    [MemberData(nameof(PlaneCases))]
    public void The_front_camera_plane_fills_the_view_mirrored(string row, int screenWidth, int screenHeight, int modeWidth, int modeHeight,
        string? engineModel, string? hostModel)
    {
        using var s = new SwitchScene(screenWidth: screenWidth, screenHeight: screenHeight,
            mode: new VideoMode(modeWidth, modeHeight, 30), model: hostModel);
        // Set only once the scene exists, because SwitchScene saves the model on construction and
        // restores it on disposal. Set earlier, the test's own value would be restored and leak
        // into later tests.
        if (engineModel is not null) DeviceInfo.Model = engineModel;
        s.Step(3);
        var convert = s.Convert;
        Assert.Equal(screenHeight / (float)screenWidth, convert.radio, 4);

        convert.caculateDistence();

        // The smaller side comes first whichever way the mode is given, so 1280 x 720 and 720 x
        // 1280 both yield 720 by 1280.
        Assert.Equal((720, 1280), (convert.backGroundCameraWidth, convert.backGroundCameraHeight));
        const float r = 1280f / 720f;
        float radio = convert.radio;
        var (a, b) = ViewExtents();
        Vector3 expected;
        if (hostModel == "Nexus 5X")
        {
            // Depth is measured from the camera's own local Z, and 11.1 degrees is half of the
            // 22.2 asserted below. With c = 0, n is about 183.9 on a 1080 x 1920 screen, and the
            // factor 1.2 also covers the thickness, giving roughly (-220.7, 1.2, 124).
            float c = Camera.Main!.Transform.LocalPosition.Z;
            float n = (1500f - c) * 2f * MathF.Tan(11.1f * MathF.PI / 180f) / 3.2f;
            expected = new Vector3(-n, 1, n / radio) * 1.2f;
            Assert.Equal(22.2f, convert.fieldOfView);
        }
        else if (radio > r)
        {
            // The larger extent goes to X unchanged and Z is divided by r, so the plane keeps the
            // camera picture's proportions. The samsung factor touches Z alone.
            float big = MathF.Max(a, b);
            bool samsung = engineModel?.Trim().ToLowerInvariant() == "samsung sc-05g";
            expected = new Vector3(-big, 1, samsung ? big / r * 1.1f : big / r);
        }
        else
        {
            // Here Z takes the smaller extent as it is and X is that extent times r, which again
            // keeps X to Z at 1.778.
            float small = MathF.Min(a, b);
            expected = new Vector3(-(small * r), 1, small);
        }
        var scale = s.Plane.Transform.LocalScale;
        Assert.True(Near(expected, scale), $"{row}: scale {scale}, expected {expected}");
        Assert.True(scale.X < 0, $"{row}: the picture is not mirrored");
    }

    [Fact]
    public void The_front_camera_takes_over_while_tracked_the_content_flies_to_the_screen_and_the_next_tracking_event_is_swallowed()
    {
        // Nothing is stepped between the switch and the first block of assertions, so these
        // effects must all happen inside ConvertCameraDir. Moving any of them to a later frame
        // breaks this test.
        using var s = new SwitchScene();
        s.ShowContentOnTrackedPoster();
        Assert.True(ArView.Ar.SceneTracking.ArEngine.IsTracking);

        s.Convert.ConvertCameraDir("0");

        // Before the AR update: the forced lost has run, the gate is closed.
        Assert.True(s.Convert.isCameraFront);
        Assert.False(s.Tracking.isTracking);
        Assert.False(s.Tracking.canTracking);
        Assert.True(s.Animations.mDoAnimationTo2D, "the content does not fly to the screen at once");
        Assert.False(s.Rear.IsActive);
        Assert.False(s.Rear.IsInitialized);
        Assert.False(ArView.Ar.SceneTracking.ArEngine.ObjectTracker!.IsActive);
        var webCam = s.Convert.webCam!;
        Assert.True(webCam.IsPlaying);
        Assert.Equal(TestCameras.Front.Name, webCam.DeviceName);
        // This is only the request. After one step the texture reports 640 x 480, so the delivered
        // size has to be read from the texture and not taken from the requested one.
        Assert.Equal((480, 640, 30), (webCam.RequestedWidth, webCam.RequestedHeight, webCam.RequestedFrameRate));
        Assert.Same(webCam, s.Plane.SharedMaterial!.MainTexture);
        Assert.True(s.Plane.Enabled);
        Assert.True(s.Plane.Transform.LocalScale.X < 0);
        Assert.True(Rotations.Angle(Rotations.Euler(0, -90, 90), s.Plane.Transform.LocalRotation) < 0.01f);

        // The stopped camera's lost event is the one swallowed: it only re-opens the gate.
        s.Step();
        Assert.True(s.Tracking.canTracking);
        Assert.False(s.Tracking.isTracking);
        Assert.Equal(1, s.CamerasRunning);
        Assert.Equal((640, 480), (webCam.Width, webCam.Height));

        // A second later the flight to the screen starts again from where the content is.
        Assert.True(s.CompletionPending);
        // Together with the single step above, half a second leaves the completion pending and a
        // further 0.6 s passes it. The start time is sampled in between, when the first flight has
        // long ended, so a later value can only come from a new flight.
        s.StepSeconds(0.5f);
        float before = s.Animations.startTime;
        s.StepSeconds(0.6f);
        Assert.False(s.CompletionPending);
        Assert.Equal(1, s.Convert.CompletionCount);
        Assert.True(s.Animations.startTime > before, "the completion did not start the flight to the screen");
        Assert.False(ArView.Ar.SceneTracking.ArEngine.ObjectTracker.IsActive, "tracking resumed on the front camera");
    }

    [Fact]
    public void Back_on_the_rear_camera_tracking_resumes_after_the_completion_and_the_content_returns_to_the_target()
    {
        using var s = new SwitchScene();
        s.ShowContentOnTrackedPoster();
        s.Convert.ConvertCameraDir("0");
        // Long enough for the front switch's completion to run, which is why the count reaches 2
        // further down and not 1.
        s.StepSeconds(1.2f);
        var webCam = s.Convert.webCam!;

        s.Convert.ConvertCameraDir("1");

        Assert.False(s.Convert.isCameraFront);
        Assert.True(s.Rear.IsActive && s.Rear.IsInitialized, "the rear camera did not start again");
        Assert.False(webCam.IsPlaying);
        Assert.False(webCam.IsDestroyed, "the stopped front camera is kept until the next switch replaces it");
        Assert.False(s.Plane.Enabled);
        Assert.Equal(1, s.CamerasRunning);
        Assert.False(ArView.Ar.SceneTracking.ArEngine.ObjectTracker!.IsActive);

        // Until the completion the tracker stays off, so the content stays on the screen.
        s.StepSeconds(0.8f);
        Assert.False(s.Tracking.isTracking);
        // Recognition takes a varying number of frames, so this waits on the condition, bounded by
        // real time, and also for the flight back to land before the position is read.
        s.StepUntil(() => s.Tracking.isTracking && !s.Animations.mDoAnimationTo3D);
        Assert.Equal(2, s.Convert.CompletionCount);
        Assert.True(s.Session.AroNode.Transform.LocalPosition.Length() < 1e-3f, "the content did not return to the target");
    }

    [Fact]
    public void Back_on_the_rear_camera_without_a_recognised_target_the_tracker_stays_stopped()
    {
        // No target is tracked in this scene, although the handler reports its camera as on. The
        // two switches follow each other without a step, and the second replaces the first one's
        // pending completion, hence a count of 1 after 1.5 s.
        using var s = new SwitchScene();
        Assert.True(s.Session.Handler.isCameraOn);
        s.Convert.ConvertCameraDir("0");
        s.Convert.ConvertCameraDir("1");
        s.StepSeconds(1.5f);
        Assert.Equal(1, s.Convert.CompletionCount);
        Assert.True(s.Rear.IsActive);
        Assert.False(ArView.Ar.SceneTracking.ArEngine.ObjectTracker!.IsActive);
    }

    /// <summary>
    /// Near misses such as a leading space, a doubled zero and the letter O show that the text is
    /// compared as it is, without trimming or parsing. The scene goes to the front camera first, so
    /// that the return to the rear one is a visible change.
    /// </summary>
    [Theory]
    [InlineData("1")]
    [InlineData("")]
    [InlineData(null)]
    [InlineData("front")]
    [InlineData(" 0")]
    [InlineData("00")]
    [InlineData("O")]
    public void Anything_but_exactly_0_selects_the_rear_camera(string? direction)
    {
        using var s = new SwitchScene();
        s.Convert.ConvertCameraDir("0");
        s.Step();

        s.Convert.ConvertCameraDir(direction);
        s.Step();

        Assert.False(s.Convert.isCameraFront);
        Assert.True(s.Rear.IsActive);
        Assert.Equal(1, s.CamerasRunning);
        Assert.False(s.Plane.Enabled);
    }

    /// <summary>
    /// The last row does list a camera like the front one, but its kind is ColorAndDepth, and that
    /// counts as having none.
    /// </summary>
    public static TheoryData<string, DeviceCamera[]> NoFrontCamera => new()
    {
        { "no cameras at all", [] },
        { "rear cameras only", [TestCameras.Rear] },
        { "the front camera gives depth", [TestCameras.Rear, TestCameras.Front with { Kind = CameraDeviceKind.ColorAndDepth }] },
    };

    [Theory]
    [MemberData(nameof(NoFrontCamera))]
    public void Without_a_front_camera_the_rear_camera_stays_in_use_and_the_log_says_why(string row, DeviceCamera[] listed)
    {
        var cameras = new TestCameras(listed);
        using var log = new LogCapture();
        using var s = new SwitchScene(cameras);
        s.ShowContentOnTrackedPoster();

        s.Convert.ConvertCameraDir("0");
        s.Step(3);

        Assert.False(s.Convert.isCameraFront, row);
        Assert.True(s.Rear.IsActive, row);
        // The search fails before any device is opened or the rear camera is touched, so tracking
        // continues and no completion is scheduled.
        Assert.Empty(cameras.Opened);
        Assert.True(s.Tracking.isTracking && s.Tracking.canTracking, $"{row}: tracking was disturbed");
        Assert.True(ArView.Ar.SceneTracking.ArEngine.ObjectTracker!.IsActive, row);
        Assert.False(s.CompletionPending, row);
        Assert.Contains(log.Lines, l => l.Severity == LogSeverity.Warning && l.Text.Contains("No front camera", StringComparison.Ordinal));
    }

    [Fact]
    public void A_front_camera_that_does_not_open_leaves_the_rear_camera_running_and_the_log_says_why()
    {
        // Unlike a missing camera, which logs a warning, a listed camera that refuses to open is
        // logged as an error carrying the device's own reason.
        using var log = new LogCapture();
        var cameras = new TestCameras(TestCameras.Rear, TestCameras.Front) { Refuse = "the camera is busy" };
        using var s = new SwitchScene(cameras);

        s.Convert.ConvertCameraDir("0");
        s.Step();

        Assert.False(s.Convert.isCameraFront);
        Assert.True(s.Rear.IsActive && s.Rear.IsInitialized);
        Assert.False(s.Plane.Enabled);
        Assert.Contains(log.Lines, l => l.Severity == LogSeverity.Error && l.Text.Contains("the camera is busy", StringComparison.Ordinal));
    }

    /// <summary>
    /// Ten switches of five frames make fifty frames, less than the completion's delay, so no
    /// completion may have run when the loop ends. If switches added completions instead of
    /// replacing the pending one, the 2.5 s wait at the end would reveal up to ten.
    /// </summary>
    [Theory]
    [InlineData("alternating", new[] { "0", "1", "0", "1", "0", "1", "0", "1", "0", "1" }, false)]
    [InlineData("ending on the front camera", new[] { "1", "0", "1", "0", "1", "0", "1", "0", "1", "0" }, true)]
    [InlineData("the front camera ten times", new[] { "0", "0", "0", "0", "0", "0", "0", "0", "0", "0" }, true)]
    public void Ten_switches_within_a_second_leave_one_camera_running_and_one_completion(string row, string[] directions, bool front)
    {
        using var s = new SwitchScene();
        s.ShowContentOnTrackedPoster();
        int before = s.Convert.CompletionCount;
        float started = Clock.Time;
        foreach (var direction in directions)
        {
            s.Convert.ConvertCameraDir(direction);
            s.Step(5);
        }
        Assert.True(Clock.Time - started < 1f, row);

        Assert.Equal(front, s.Convert.isCameraFront);
        Assert.True(s.CamerasRunning == 1, $"{row}: {s.CamerasRunning} cameras running");
        Assert.Equal(front, !s.Rear.IsActive);
        Assert.True(s.CompletionPending, row);
        Assert.Equal(before, s.Convert.CompletionCount);
        // Each front switch replaced the front camera: none but the newest is still open.
        Assert.All(s.Cameras.Opened.Take(s.Cameras.Opened.Count - 1), f => Assert.True(f.Disposed, row));

        s.StepSeconds(2.5f);
        Assert.True(s.Convert.CompletionCount == before + 1, $"{row}: {s.Convert.CompletionCount - before} completions");
        Assert.Equal(1, s.CamerasRunning);
    }
}
