/*
 * Drives the message handler through sequences of host commands in a headless session and compares
 * the outcome on three sides: the copies under the content node, the state of the handler and its
 * neighbours, and the notifications recorded by the host. A load command creates its copy at once
 * but reports in a later frame, so tests step the session before they look at reports. Many tests
 * clear the recorded calls midway, so that the final comparison covers only the commands after
 * that point.
 */
using System.Numerics;
using System.Runtime.CompilerServices;
using ArView.Engine;
using ArView.Module.Tests.Support;

namespace ArView.Module.Tests.Host;

public class ContentSessionTests
{
    [Fact]
    public void Two_loads_without_clear_keep_both_hide_everything_and_each_report_names_its_own_copy()
    {
        using var s = new Session();
        s.Handler.onLoadPicture("/p/a.png");
        s.Step();
        s.Handler.startRenderARO();
        // Shows that the first picture was visible, so that finding it hidden after the later
        // loads means something.
        Assert.True(s.AroNode.Transform.GetChild(0).SceneObject.GetComponent<Renderer>()!.Enabled);

        s.Host.Calls.Clear();
        s.Handler.onLoadPicture("/p/b.png");
        // The last two characters are flags, so the path is "movie.mp4", a file the test does not
        // create; this load is the one that fails.
        s.Handler.onLoadVideo("movie.mp401");
        s.Step(3);

        // Without a clear, the earlier copy stays beside the new ones, in order of loading, even
        // under the same name.
        Assert.Equal(["SingleImage(Clone)", "SingleImage(Clone)", "VideoPlayer(Clone)"], s.ContentNames);
        Assert.All(s.AroNode.GetComponentsInChildren<Renderer>(), r => Assert.False(r.Enabled));
        Assert.Equal("VideoPlayer(Clone)", s.Handler.lastShowObjName);
        Assert.Equal("VideoPlayer(Clone)", s.Handler.curObj!.Name);
        // The picture reports after the video command; its report still names the picture.
        Assert.Equal(
            ["onUnityLoadFinished(\"error\",\"\")", "onUnityLoadFinished(\"success\",\"SingleImage(Clone)\")"],
            s.Host.Texts.Order());
        // The picture's success started no video: the failed one still says so.
        s.Host.Calls.Clear();
        s.Handler.fetchVideoCurrentStatus();
        Assert.Equal([RecordingHost.Text("sendVideoPlayingStatus", "ERROR")], s.Host.Texts);
    }

    [Fact]
    public void A_video_reporting_after_a_later_picture_command_is_the_one_started_and_named()
    {
        // Replaces the video template with one that reports success without a real file.
        using var s = new Session((_, mc) =>
            mc.GetComponent<MessageHandler>()!.videoPrefab = Session.Template("VideoReady", typeof(ReadyVideoPlayer)));
        s.Handler.onLoadVideo("clip.mp400");
        // Fetched before the next command, because curObj then moves on to the picture.
        var video = s.Handler.curObj!.GetComponent<ReadyVideoPlayer>()!;
        s.Handler.onLoadPicture("/p/a.png");
        s.Step(4);

        // The report must start the video although the picture is the newer content, and only
        // once.
        Assert.Equal(1, video.Plays);
        // The video's report came last: the content is a video.
        Assert.True(s.Animations.isVideo);
        // Compared in order of arrival: the video's two waiting frames put its report behind the
        // picture's.
        Assert.Equal(
            ["onUnityLoadFinished(\"success\",\"SingleImage(Clone)\")", "onUnityLoadFinished(\"success\",\"VideoReady(Clone)\")"],
            s.Host.Texts);
    }

    [Fact]
    public void Failed_copies_stay_hidden_when_rendering_starts()
    {
        using var s = new Session();
        s.Handler.onLoadPicture("/p/a.png");
        s.Handler.onLoadPicture(TestPicturePlayer.Unreadable);
        s.Handler.onLoadVideo("clip.mp400");
        // The video player may find out off the main thread that the file is not there: wait for all three reports.
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(30);
        while (s.Host.Texts.Count(t => t.StartsWith("onUnityLoadFinished", StringComparison.Ordinal)) < 3)
        {
            Assert.True(DateTime.UtcNow < deadline, string.Join("\n", s.Host.Texts));
            s.Step();
            Thread.Sleep(5);
        }
        s.Handler.startRenderARO();

        var shown = s.AroNode.Transform.Children.Select(c => c.SceneObject.GetComponent<Renderer>()!.Enabled).ToArray();
        // In order of loading: the good picture is shown, while the unreadable picture and the
        // missing video stay hidden.
        Assert.Equal([true, false, false], shown);
        // A later clear takes the failed copies with the rest; the next content is shown as usual.
        s.Handler.clear();
        s.Handler.onLoadPicture("/p/b.png");
        s.Step(2);
        s.Handler.startRenderARO();
        Assert.True(s.AroNode.Transform.GetChild(0).SceneObject.GetComponent<Renderer>()!.Enabled);
    }

    /// <summary>A video player that is ready a frame after it started, and counts the play step.</summary>
    private sealed class ReadyVideoPlayer : Component
    {
        public int Plays { get; private set; }
        protected override void OnStarted() => StartRoutine(Ready());
        public void videoPlay() => Plays++;

        private System.Collections.IEnumerator Ready()
        {
            // Two waits put the report behind that of a picture loaded after this video.
            yield return null;
            yield return null;
            // Reports by name to the message object, as a player in the scene would, without a
            // reference to the handler.
            SceneObject.Find("MessageCenter")!.Call("onLoadFinished");
        }
    }

    [Fact]
    public void Starting_render_shows_video_surfaces_but_keeps_icons_hidden()
    {
        using var s = new Session((_, mc) =>
        {
            var video = Session.Template("VideoContent", typeof(VideoPlayerController));
            video.AddComponent<ArView.Media.Video.VideoPlayer>();
            video.Tag = "Video";
            // The icon is a child with its own renderer, so enabling every renderer below the
            // content would wrongly show it.
            var icon = SceneObject.CreateTemplate("VideoIcon");
            icon.AddComponent<MeshRenderer>();
            icon.Transform.SetParent(video.Transform, false);
            mc.GetComponent<MessageHandler>()!.videoPrefab = video;
        });
        // Shown before the player has reported: a file that is there is probed off the main thread, so the
        // report (an error: it is no video) comes frames later.
        string clip = Path.Combine(Path.GetTempPath(), $"arview-not-a-video-{Environment.ProcessId}.mp4");
        File.WriteAllText(clip, "not a video");
        // The two added characters take the place of the flags and are cut off, which leaves the
        // path of the file just written.
        s.Handler.onLoadVideo(clip + "xy");
        // Called without a step in between, so no load report has been handled yet when the
        // surface is shown.
        s.Handler.startRenderARO();
        File.Delete(clip);

        var content = s.AroNode.Transform.GetChild(0);
        Assert.True(content.SceneObject.GetComponent<MeshRenderer>()!.Enabled);
        Assert.False(content.Find("VideoIcon")!.SceneObject.GetComponent<MeshRenderer>()!.Enabled);
    }

    [Fact]
    public void Load_success_for_other_content_marks_it_as_no_video_and_recentres_the_screen_point()
    {
        using var s = new Session();
        // Both values are set away from what is expected, so the load has to change them.
        s.Animations.isVideo = true;
        s.Animations.overlayPosition!.LocalPosition = new Vector3(1, 2, 3);
        s.Handler.onLoadPicture("/p/a.png");
        s.Step(2);

        Assert.False(s.Animations.isVideo);
        Assert.Equal(Vector3.Zero, s.Animations.overlayPosition.LocalPosition);
        Assert.Equal(["onUnityLoadFinished(\"success\",\"SingleImage(Clone)\")"], s.Host.Texts);
    }

    [Fact]
    public void Clear_resets_the_session_and_gives_back_what_the_content_held_only_when_there_was_content()
    {
        using var s = new Session();
        // Clears out textures left by earlier tests; otherwise a later collection could lower the
        // count below this baseline.
        Assets.CollectUnreachable();
        int before = Assets.LiveTextures;
        // The picture is loaded in a separate method so that no local variable here keeps its
        // texture reachable during the clear.
        LoadPictureAndShow(s);
        Assert.Equal(before + 1, Assets.LiveTextures);

        // Each value is moved off its default first, so the checks below prove a reset and not an
        // untouched start.
        s.Handler.setMagnification("3");
        s.Handler.isCameraOn = false;
        s.AroNode.Transform.LocalRotation = Rotations.Euler(0, 45, 0);
        s.AroNode.Transform.LocalScale = new Vector3(2);
        s.Handler.clear();

        Assert.Empty(s.ContentNames);
        Assert.Equal(before, Assets.LiveTextures);
        Assert.Equal("", s.Handler.lastShowObjName);
        Assert.True(s.Handler.isCameraOn);
        Assert.Equal(1f, s.Handler.magnification);
        Assert.Equal(Vector3.One, s.AroNode.Transform.LocalScale);
        Assert.Equal(Quaternion.Identity, s.AroNode.Transform.LocalRotation);
        Assert.Equal(1f, s.Tracking.aroScaleH);

        // A texture nobody holds stays counted: a clear of an empty content node releases nothing.
        DropATexture();
        s.Handler.magnification = 5f;
        s.Handler.clear();
        // Still one above the baseline: the node was empty, so the dropped texture was not
        // collected, though the magnification was reset all the same.
        Assert.Equal(before + 1, Assets.LiveTextures);
        Assert.Equal(1f, s.Handler.magnification);
        Assert.Empty(s.Host.Calls.Where(c => c.Method != "onUnityLoadFinished"));
    }

    /// <summary>
    /// Not inlined, so that references held in its stack frame are gone once it returns; inlining
    /// could keep the texture alive in the caller.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static void LoadPictureAndShow(Session s)
    {
        s.Handler.onLoadPicture("/p/a.png");
        s.Step(2);
        s.Handler.startRenderARO();
        // Renderers enabled for the first time start in the next frame; until then the engine holds them.
        s.Step(2);
    }

    /// <summary>
    /// Kept out of the caller for the same reason: nothing there may hold on to the new texture.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static void DropATexture() => _ = new Texture2D(2, 2);

    /// <summary>
    /// Text that is no number, or no finite one, gives 0; 1e999 is too large for a float and counts
    /// among these. Without tracking the magnification is stored as 2, but the node keeps its scale
    /// of 1.
    /// </summary>
    [Theory]
    [InlineData("2", true, 2f, 2f)]
    [InlineData("0.5", true, 0.5f, 0.5f)]
    [InlineData("not a number", true, 0f, 0f)]
    [InlineData("NaN", true, 0f, 0f)]
    [InlineData("1e999", true, 0f, 0f)]
    [InlineData("-Infinity", true, 0f, 0f)]
    [InlineData("2", false, 2f, 1f)]
    public void Magnification_scales_the_content_node_only_while_tracked(string text, bool tracking, float magnification, float nodeScale)
    {
        using var s = new Session();
        s.Tracking.isTracking = tracking;
        s.Handler.setMagnification(text);

        Assert.Equal(magnification, s.Handler.magnification);
        Assert.Equal(new Vector3(nodeScale), s.AroNode.Transform.LocalScale);
        // The scale belongs on the content node alone; the tracking object above must stay at 1.
        Assert.Equal(Vector3.One, s.Tracking.Transform.LocalScale);
    }

    /// <summary>
    /// Only "0" pauses. Any other text plays, even an empty one.
    /// </summary>
    [Theory]
    [InlineData("0", "PAUSED")]
    [InlineData("1", "PLAYING")]
    [InlineData("play", "PLAYING")]
    [InlineData("", "PLAYING")]
    public void Video_status_follows_the_play_and_pause_flag(string flag, string state)
    {
        using var s = new Session();
        s.Handler.onLoadVideo("clip.mp400");
        s.Step();
        // As if the player had prepared the video: this template has no player, so its load failed.
        s.AroNode.Transform.GetChild(0).SceneObject.GetComponent<VideoPlayerController>()!.CurrentState = VideoPlayerController.MediaState.READY;
        // Drops the load report, so the status is the only call left to compare.
        s.Host.Calls.Clear();

        s.Handler.changeVideoStatus(flag);
        s.Handler.fetchVideoCurrentStatus();

        Assert.Equal([RecordingHost.Text("sendVideoPlayingStatus", state)], s.Host.Texts);
    }

    /// <summary>
    /// Neither flag may cover up the error: a video that failed to load keeps reporting ERROR.
    /// </summary>
    [Theory]
    [InlineData("0")]
    [InlineData("1")]
    [InlineData("play")]
    public void A_failed_video_reports_ERROR_after_play_and_pause(string flag)
    {
        using var s = new Session();
        s.Handler.onLoadVideo("/missing/clip.mp400");
        s.Step(3);
        s.Host.Calls.Clear();

        s.Handler.changeVideoStatus(flag);
        s.Handler.fetchVideoCurrentStatus();

        Assert.Equal([RecordingHost.Text("sendVideoPlayingStatus", "ERROR")], s.Host.Texts);
    }

    [Fact]
    public void Video_status_is_not_sent_without_a_shown_video()
    {
        using var s = new Session();
        s.Handler.fetchVideoCurrentStatus();
        s.Handler.onLoadPicture("/p/a.png");
        s.Handler.fetchVideoCurrentStatus();
        s.Handler.onLoadVideo("clip.mp400");
        s.Step();
        s.Handler.clear();
        // Drops the load reports, so the empty list at the end speaks for the calls made after the
        // clear.
        s.Host.Calls.Clear();
        s.Handler.fetchVideoCurrentStatus();
        // A late play command after the clear must find no video, send nothing and not throw.
        s.Handler.changeVideoStatus("1");
        s.Step();

        Assert.Empty(s.Host.Calls);
    }

    /// <summary>
    /// The first flag picks the surface and the second the loop: "01" is transparent and looping,
    /// "10" uses the video shader and plays once. Unknown flags keep the template's shader and do
    /// not loop. "01" alone leaves an empty path, yet the copy is still made and set up before the
    /// load fails.
    /// </summary>
    [Theory]
    [InlineData("movie.mp401", "Unlit/Transparent", true)]
    [InlineData("movie.mp410", "Custom/VideoShader", false)]
    [InlineData("movie.mp4xy", "template", false)]
    [InlineData("01", "Unlit/Transparent", true)]
    public void Video_argument_ends_in_the_surface_and_loop_flags(string text, string shader, bool loop)
    {
        // Declared before the session, so the shaders are in place when its templates are built
        // and are removed only after it has ended.
        using var shaders = new ShaderFolder("Unlit/Transparent", "Custom/VideoShader", "Unlit/Texture");
        using var s = new Session();
        s.Handler.onLoadVideo(text);

        var copy = s.AroNode.Transform.GetChild(0).SceneObject;
        var controller = copy.GetComponent<VideoPlayerController>()!;
        Assert.Equal(loop, controller.m_videoLoop);
        Assert.Equal(shader == "template" ? "Unlit/Texture" : shader, copy.GetComponent<MeshRenderer>()!.Material!.Shader!.Name);
        // New content stays hidden until rendering is started, whatever its flags.
        Assert.False(copy.GetComponent<MeshRenderer>()!.Enabled);
        s.Step();
        Assert.Equal(VideoPlayerController.MediaState.ERROR, controller.CurrentState);
    }

    /// <summary>
    /// There is no room for two flags, so the command ends before a copy is made or a report is
    /// sent.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("x")]
    public void Video_argument_shorter_than_two_characters_does_nothing(string text)
    {
        using var s = new Session();
        s.Handler.onLoadVideo(text);
        s.Step(2);
        Assert.Empty(s.ContentNames);
        Assert.Equal("", s.Handler.lastShowObjName);
        Assert.Empty(s.Host.Calls);
    }

    [Fact]
    public void Failure_reports_never_carry_the_reason()
    {
        using var s = new Session();
        // The text given here must not travel on: the host gets "error" with an empty second
        // argument.
        s.Handler.onLoadFail("file not found");
        Assert.Equal(["onUnityLoadFinished(\"error\",\"\")"], s.Host.Texts);
    }

    [Fact]
    public void A_failing_host_call_is_logged_the_state_stands_and_nothing_is_retried()
    {
        using var log = new LogCapture();
        using var s = new Session();
        s.Animations.isVideo = true;
        s.Host.Fail = true;
        s.Handler.onLoadPicture("/p/a.png");
        s.Step(2);
        // The host works again for three more frames, so a repeated send would be recorded and
        // fail the test.
        s.Host.Fail = false;
        s.Step(3);

        // The content flag changed although the send failed, so the state does not depend on the
        // host.
        Assert.False(s.Animations.isVideo);
        Assert.Empty(s.Host.Calls);
        Assert.Contains(log.Lines, l => l.Severity == LogSeverity.Error && l.Text.Contains("onUnityLoadFinished"));
    }

    [Fact]
    public void Without_a_host_activity_a_send_is_logged_and_dropped()
    {
        using var log = new LogCapture();
        using var s = new Session();
        // Removed after the session is set up, so only the send meets the missing activity.
        HostPlayer.currentActivity = null;
        s.Handler.onLoadFail("");
        Assert.Contains(log.Lines, l => l.Severity == LogSeverity.Error && l.Text.Contains("no host activity"));
    }

    [Fact]
    public void The_bridge_reads_the_current_activity_on_every_send()
    {
        using var s = new Session();
        var second = new RecordingHost();
        s.Handler.onLoadFail("");
        // Swapped in the middle of a session: a bridge that kept the first activity would send
        // both reports to it.
        HostPlayer.currentActivity = second;
        s.Handler.onLoadFail("");
        Assert.Single(s.Host.Calls);
        Assert.Single(second.Calls);
    }

    [Fact]
    public void Recording_relays_reach_the_host_with_their_arguments()
    {
        using var s = new Session();
        var recording = Recording.Instance;
        recording.dSetMicrophoneFinish!();
        recording.dRecordingFinish!("/r/recording_1.mp4");
        s.Handler.takePhoto("/p");
        // The event is raised by hand with a made-up path, so the relay is checked without waiting
        // for a photo to be written.
        s.Handler.GetComponent<UtilityTool>()!.captureScreenFinished!("/p/img_1.jpg");

        Assert.Equal(
            ["onMicrophoneAuthorityFinish()", "onUnityRecordingFinished(\"/r/recording_1.mp4\")", "onUnitySaveSnapshot(\"/p/img_1.jpg\")"],
            s.Host.Texts);
        // A notification without arguments carries an empty list, not a null or an empty text in
        // it.
        Assert.Empty(s.Host.Calls[0].Args);
    }

    /// <summary>
    /// Unlike the video flag, "1" does not count as true here.
    /// </summary>
    [Theory]
    [InlineData("TRUE", true)]
    [InlineData("True", true)]
    [InlineData("true", true)]
    [InlineData("1", false)]
    [InlineData("", false)]
    public void Recording_with_sound_only_for_true_in_any_letter_case(string flag, bool sound)
    {
        using var s = new Session();
        s.Handler.onStartRecording(flag);
        Assert.Equal(sound, Recording.Instance.bRecordMicrophone);
    }

    [Fact]
    public void Scene_changes_replace_the_scene_and_keep_the_recording_singleton()
    {
        using var s = new Session();
        var recording = Recording.Instance;
        // Set to landscape first, so that the portrait orientation found below must come from the
        // command.
        Screen.Orientation = ScreenOrientation.LandscapeLeft;

        s.Handler.changeSceneToHistory3D();
        Assert.Equal(ScreenOrientation.Portrait, Screen.Orientation);
        // The orientation changes within the command, but the new scene is looked for only after a
        // step.
        s.Step();
        Assert.Equal("History3D", Scenes.ActiveName);
        Assert.Null(SceneObject.Find("MessageCenter"));
        Assert.NotNull(SceneObject.Find("History3DAro"));

        // Gives the object a method of the called name, which loads the first scene again.
        SceneObject.Find("History3DAro")!.AddComponent<CloudReturn>();
        SceneObject.Find("History3DAro")!.Call("initCloudReco");
        s.Step(2);
        Assert.Equal("CloudReco", Scenes.ActiveName);
        Assert.Same(recording, Recording.Instance);
        // Returning to the first scene must not add a second recording object beside the one that
        // was kept.
        Assert.Single(SceneObject.FindComponents<Recording>());

        // The old session let go of the singleton's events: one relay per finished recording.
        recording.dRecordingFinish!("/r/a.mp4");
        // Relays left over from the first session would send this report twice.
        Assert.Single(s.Host.Calls, c => c.Method == "onUnityRecordingFinished");
    }

    /// <summary>
    /// Stands in for the part of the 3D history scene that leads back, reached by method name.
    /// </summary>
    private sealed class CloudReturn : Component
    {
        public void initCloudReco() => Scenes.Load(0);
    }
}
