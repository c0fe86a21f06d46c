/*
 * Follows tracking status from the ImageTarget to the TrackableEvents hooks, first by setting the
 * status by hand and then with a real tracker fed by rendered frames. RecordingEvents replaces the
 * base hooks with a list of calls, which the tests compare with the expected order. In the full
 * run a scripted camera renders the poster from a pose the test changes on the way, so the poster
 * comes and goes under the test's control.
 */
using System.Numerics;
using ArView.Ar.SceneTracking;
using ArView.Ar.Tests.Tracking.Synthetic;
using ArView.Ar.Tracking;
using ArView.Engine;
using ArView.Media.Camera;

namespace ArView.Ar.Tests.Engine;

public sealed class TrackableEventsTests : ArEngineTest
{
    /// <summary>Records the hooks instead of the base's own reaction.</summary>
    public sealed class RecordingEvents : TrackableEvents
    {
        /// <summary>
        /// Each entry holds the hook's name and what ArEngine.IsTracking said during the call, so
        /// "found True" also proves that the engine's state was up to date before the hook ran.
        /// </summary>
        public readonly List<string> Calls = new();

        protected override void OnTrackingFound() => Calls.Add("found " + ArEngine.IsTracking);

        protected override void OnTrackingLost() => Calls.Add("lost " + ArEngine.IsTracking);
    }

    /// <summary>
    /// Hooks follow changes and not every report: Tracked twice gives a single "found", and
    /// NotTracked before any find gives nothing.
    /// </summary>
    public static TheoryData<string, TrackableStatus[], string[]> StatusRuns() => new()
    {
        { "found once, however long it stays", [TrackableStatus.Tracked, TrackableStatus.Tracked], ["found"] },
        { "lost only after found", [TrackableStatus.NotTracked, TrackableStatus.Tracked, TrackableStatus.NotTracked, TrackableStatus.NotTracked], ["found", "lost"] },
        { "found again after lost", [TrackableStatus.Tracked, TrackableStatus.NotTracked, TrackableStatus.Tracked], ["found", "lost", "found"] },
        { "nothing while never seen", [TrackableStatus.NotTracked], [] },
    };

    [Theory]
    [MemberData(nameof(StatusRuns))]
    public void The_hooks_run_when_the_status_changes(string why, TrackableStatus[] statuses, string[] expected)
    {
        // The listener is added before the ImageTarget exists, so it cannot depend on finding the
        // target at that moment.
        var holder = new SceneObject("ImageTarget");
        var events = holder.AddComponent<RecordingEvents>();
        var target = holder.AddComponent<ImageTarget>();

        foreach (var status in statuses) target.SetStatus(status);

        // Only the word before the space is compared, because no engine is started here and its
        // tracking flag is not under test.
        Assert.Equal(expected, events.Calls.Select(c => c.Split(' ')[0]));
    }

    [Fact]
    public void The_base_hooks_show_and_hide_the_renderers_under_the_target()
    {
        var holder = new SceneObject("ImageTarget");
        holder.AddComponent<TrackableEvents>();
        var target = holder.AddComponent<ImageTarget>();
        var child = new SceneObject("Content");
        child.Transform.SetParent(holder.Transform);
        var renderer = child.AddComponent<MeshRenderer>();

        target.SetStatus(TrackableStatus.Tracked);
        Assert.True(renderer.Enabled);
        target.SetStatus(TrackableStatus.NotTracked);
        Assert.False(renderer.Enabled);
    }

    [Fact]
    public void The_tracker_finds_the_poster_in_frames_loses_it_when_it_leaves_and_places_the_ar_camera()
    {
        var (main, holder) = BuildScene();
        var events = holder.AddComponent<RecordingEvents>();
        using var scene = SyntheticScene.FromFile(Posters.DemoPath(1), 0.2f);
        var k = CameraIntrinsics.FromVerticalFov(640, 480, 45);
        // The viewing direction is the negated position, so the camera looks straight at the
        // poster's centre from about 0.32 away.
        var above = new TargetPose(new Vector3(0.02f, 0.32f, -0.03f),
            Rotations.LookRotation(new Vector3(-0.02f, -0.32f, 0.03f), Vector3.UnitZ));
        // Stands at x = 1.5 and looks further along +x, which puts the poster behind the camera.
        var away = new TargetPose(new Vector3(1.5f, 0.3f, 0), Rotations.LookRotation(Vector3.UnitX, Axes.Up));
        var pose = above;
        // The lambda captures the variable pose and not its value, so assigning pose later changes
        // what the next frame shows.
        var camera = new ScriptedCamera(n => scene.Render(pose, k, number: n + 1, time: n / 30.0));
        // Detection runs on the calling thread, so its results don't depend on the timing of a
        // worker.
        var options = new ArEngineOptions { Tracker = new TrackerOptions { DetectOnWorker = false } };
        Assert.Equal(ArInitResult.INIT_SUCCESS, Started(ArEngine.Initialize(camera, options)));

        var target = ArEngine.TrackTarget(new TargetData("poster1", scene.PosterPng(), 0.2f, scene.PrintedHeight))!;
        Assert.Same(holder, target.SceneObject);
        Assert.Equal(new Vector3(0.2f, scene.PrintedHeight, 0), target.Size);

        FramesUntil(() => events.Calls.Count == 1);
        Assert.Equal(["found True"], events.Calls);
        Assert.True(target.IsTracked);
        // The target stays at the origin and the AR camera is moved to the estimated pose, which
        // should match the pose used for rendering.
        Assert.Equal(Vector3.Zero, holder.Transform.Position);
        Assert.True(Vector3.Distance(above.Position, main.Transform.Position) < 0.01f, $"camera at {main.Transform.Position}");
        Assert.True(Rotations.Angle(above.Rotation, main.Transform.Rotation) < 2f);

        pose = away;
        FramesUntil(() => events.Calls.Count == 2);
        Assert.Equal("lost False", events.Calls[1]);

        pose = above;
        FramesUntil(() => events.Calls.Count == 3);
        // The poster is still in view here, so the final "lost" can only come from stopping the
        // tracker. One more frame lets it through.
        ArEngine.ObjectTracker!.Stop();
        Frames(1);
        Assert.Equal(["found True", "lost False", "found True", "lost False"], events.Calls);
        Assert.False(ArEngine.IsTracking);
    }

    [Fact]
    public void Tracking_needs_the_scenes_image_target_object()
    {
        // BuildScene is not called, so there is no ImageTarget object. TrackTarget must answer
        // with null and a warning, even though the image bytes are not a picture.
        Started(ArEngine.Initialize(new ScriptedCamera(_ => null)));

        Assert.Null(ArEngine.TrackTarget(new TargetData("x", [1, 2, 3], 0.2f, 0.1f)));
        Assert.Contains(Logged, l => l.Severity == LogSeverity.Warning && l.Text.Contains("no object 'ImageTarget'"));
    }
}
