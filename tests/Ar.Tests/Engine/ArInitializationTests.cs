/*
 * Checks what the AR engine reports when it starts, fails to start, is started twice or is stopped
 * midway. xUnit builds a new instance for every test, so the base class resets the engine first
 * and the constructor then hooks callbacks that write into two shared lists. A test calls
 * Initialize, steps frames until the returned task ends, and compares the recorded callbacks with
 * the order it expects. The failure cases come from a static table that also writes the files they
 * need to the temp folder.
 */
using ArView.Ar.SceneTracking;
using ArView.Engine;
using ArView.Ar.Tests.Support;

namespace ArView.Ar.Tests.Engine;

public sealed class ArInitializationTests : ArEngineTest
{
    private readonly List<string> events = new();
    private readonly List<bool> onMainThread = new();

    public ArInitializationTests()
    {
        BuildScene();
        ArEngine.RegisterInitErrorCallback(r => Record("result " + r));
        ArEngine.RegisterInitializedCallback(() => Record("initialized"));
        ArEngine.RegisterBackgroundTextureChangedCallback(() => Record("background"));
    }

    /// <summary>
    /// The two lists grow in step, one entry a callback. The thread is sampled here, inside the
    /// callback, because the test can't find out afterwards where it ran.
    /// </summary>
    private void Record(string what)
    {
        events.Add(what);
        onMainThread.Add(Runtime.IsMainThread);
    }

    /// <summary>
    /// Makes the folder but not the named file, so a path such as missing.mp4 stays absent. The
    /// process id keeps test runs in parallel processes apart.
    /// </summary>
    private static string Scratch(string name)
    {
        var folder = Path.Combine(Path.GetTempPath(), "arview-ar-init-" + Environment.ProcessId);
        Directory.CreateDirectory(folder);
        return Path.Combine(folder, name);
    }

    public static TheoryData<string, string, ArInitResult> Failures()
    {
        var text = Scratch("notes.txt");
        File.WriteAllText(text, "not a video at all");
        var folder = Scratch("a-folder");
        Directory.CreateDirectory(folder);
        var badTour = Scratch("bad-tour.jsonl");
        File.WriteAllText(badTour, "{\"t\":0,\"pos\":[0,1,0]}\n");
        return new()
        {
            { "no camera device on this machine", "device", ArInitResult.INIT_NO_CAMERA_ACCESS },
            { "a device index beyond the list", "device:3", ArInitResult.INIT_NO_CAMERA_ACCESS },
            { "a missing video file", "file:" + Scratch("missing.mp4"), ArInitResult.INIT_CAMERA_FILE_NOT_FOUND },
            { "a folder named as the video file", "file:" + folder, ArInitResult.INIT_CAMERA_FILE_NOT_FOUND },
            { "a file that holds no video", "file:" + text, ArInitResult.INIT_CAMERA_FILE_UNREADABLE },
            { "an unknown camera name", "webcam", ArInitResult.INIT_DEVICE_NOT_SUPPORTED },
            { "a tour file with a bad line", "virtual|" + badTour, ArInitResult.INIT_ERROR },
        };
    }

    [Theory]
    [MemberData(nameof(Failures))]
    public void A_failed_start_reports_its_named_result_to_the_error_callbacks_only(string why, string camera, ArInitResult expected)
    {
        // A bar splits off the tour: "virtual|x.jsonl" gives camera "virtual" and tour "x.jsonl",
        // while "device:3" is a single part and takes the tour "orbit".
        var parts = camera.Split('|');
        var options = new ArEngineOptions { Camera = parts[0], Tour = parts.Length > 1 ? parts[1] : "orbit" };

        var result = Started(ArEngine.Initialize(options));
        // Extra frames after the task has ended give a late callback the chance to show up in the
        // exact comparison below.
        Frames(3);

        Assert.Equal(expected, result);
        Assert.Equal(["result " + expected], events);
        Assert.All(onMainThread, Assert.True);
        Assert.False(ArEngine.IsInitialized);
        Assert.Null(ArEngine.CameraDevice);
        Assert.Equal(expected, ArEngine.LastInitResult);
        Assert.Contains(Logged, l => l.Severity == LogSeverity.Error && l.Text.Contains(expected.ToString()));
    }

    [Fact]
    public void A_virtual_start_reports_success_then_initialised_then_the_background_on_the_main_thread()
    {
        var init = ArEngine.Initialize(new ArEngineOptions { Camera = "virtual", Tour = "still" });
        Assert.False(init.IsCompleted); // the slow part runs on a worker
        Assert.True(ArEngine.IsInitializing);

        Assert.Equal(ArInitResult.INIT_SUCCESS, Started(init));
        // Waiting for the task alone is not enough, since the background callback may come in a
        // later frame.
        FramesUntil(() => events.Contains("background"));

        Assert.Equal(["result INIT_SUCCESS", "initialized", "background"], events);
        Assert.All(onMainThread, Assert.True);
        Assert.True(ArEngine.CameraDevice!.IsActive);
        Assert.True(ArEngine.ObjectTracker!.IsActive);
    }

    [Fact]
    public void A_second_start_while_running_changes_nothing()
    {
        var first = ArEngine.Initialize(new ArEngineOptions { Tour = "still" });
        Started(first);
        var camera = ArEngine.CameraDevice;

        // Acting on these options would ask for a real camera instead of the virtual one, so
        // getting the same task and device back shows that they were ignored.
        var second = ArEngine.Initialize(new ArEngineOptions { Camera = "device" });

        Assert.Same(first, second);
        Assert.Same(camera, ArEngine.CameraDevice);
        // Whether the background callback has come by now depends on the frames stepped, so only
        // the first two entries are compared.
        Assert.Equal(["result INIT_SUCCESS", "initialized"], events.Take(2));
    }

    [Fact]
    public void Stopping_while_starting_drops_the_start_without_callbacks()
    {
        var init = ArEngine.Initialize(new ArEngineOptions { Tour = "still" });
        // No frame is stepped between the two calls, so the stop reaches a start that has not yet
        // reported anything.
        ArEngine.Deinitialize();
        // The start's task ends only once its worker is back and what it made is let go.
        FramesUntil(() => init.IsCompleted);
        Frames(5);

        Assert.Contains(Logged, l => l.Text.Contains("stopped while it was starting"));
        Assert.Empty(events);
        Assert.False(ArEngine.IsInitialized);
        Assert.Null(SceneObject.Find("Virtual Room"));
    }

    [Fact]
    public void A_missing_poster_is_replaced_by_a_generated_picture_and_said_so()
    {
        var result = Started(ArEngine.Initialize(new ArEngineOptions { PosterPath = Scratch("no-such-poster.png"), Tour = "still" }));

        Assert.Equal(ArInitResult.INIT_SUCCESS, result);
        var camera = Assert.IsType<ArView.Ar.Virtual.VirtualCameraDevice>(ArEngine.CameraDevice);
        Assert.True(camera.PosterGenerated);
        // Float arithmetic from left to right: 0.2 × 900 = 180, then 180 / 1200 = 0.15, compared
        // to four decimals.
        Assert.Equal(0.2f * 900 / 1200, camera.PosterHeight, 4);
        Assert.Contains(Logged, l => l.Severity == LogSeverity.Warning && l.Text.Contains("generated picture"));
    }

    [Fact]
    public void The_camera_device_keeps_its_video_mode_and_focus_modes()
    {
        Started(ArEngine.Initialize(new ArEngineOptions { Tour = "still" }));
        var camera = ArEngine.CameraDevice!;

        Assert.Equal((640, 480, 30f), (camera.VideoMode.Width, camera.VideoMode.Height, camera.VideoMode.FrameRate));
        Assert.False(camera.SelectVideoMode(new ArView.Media.Camera.VideoMode(1280, 720, 30)));
        Assert.True(camera.SetFocusMode(ArView.Ar.Cameras.FocusMode.ContinuousAuto));
        Assert.Equal(ArView.Ar.Cameras.FocusMode.ContinuousAuto, camera.FocusMode);
        Assert.True(camera.SetFocusMode(ArView.Ar.Cameras.FocusMode.Normal));
        // A refused mode must leave the last accepted one in place, so Normal is still read back
        // after Macro.
        Assert.False(camera.SetFocusMode(ArView.Ar.Cameras.FocusMode.Macro));
        Assert.Equal(ArView.Ar.Cameras.FocusMode.Normal, camera.FocusMode);
    }
}
