/*
 * Checks the image tracker against synthetic views whose true camera pose is known. Most tests
 * follow one path: PoseMath.Orbit gives the true pose, the fixture renders it to a frame, the
 * tracker processes the frame, and the result is compared with the truth. Trackers from
 * SyncTracker detect during the Process call, so one call is enough for a verdict; the tests of
 * the worker have to poll instead. The rest cover the target list, stopping and starting, and the
 * refusal of bad targets and frames.
 */
using System.Numerics;
using ArView.Ar.Tests.Support;
using ArView.Ar.Tracking;
using ArView.Media.Camera;

namespace ArView.Ar.Tests.Tracking;

/// <summary>
/// xUnit builds one PosterFixture for the whole class but a new class instance per test. The poster
/// and scene are therefore shared, while each test makes its own tracker and carries no tracking
/// state over.
/// </summary>
public class ImageTargetTrackerTests(PosterFixture fixture) : IClassFixture<PosterFixture>
{
    /// <summary>
    /// The numbers are distance in metres, then tilt, azimuth and roll in degrees, then blur, noise
    /// and JPEG setting for ViewConditions. Each row has a fresh tracker and a single frame, so the
    /// pose has to come from detection without help from earlier frames.
    /// </summary>
    [Theory]
    [InlineData("straight above at 50 cm", 0.5, 0, 0, 0, 0.6, 2, 0)]
    [InlineData("tilted 45° from the left, rolled", 0.6, 45, -80, 20, 0.6, 2, 0)]
    [InlineData("tilted 60° from the top edge", 0.7, 60, 180, 0, 0.6, 2, 0)]
    [InlineData("a quarter of the frame", 0.65, 25, 30, 0, 0.6, 2, 0)]
    [InlineData("far: a sixteenth of the frame", 1.3, 20, 0, 0, 0.6, 2, 0)]
    [InlineData("far: a fifth of the frame's width, tilted 50°, noise and blur", 1.6, 50, -25, 0, 0.9, 2.5, 0)]
    [InlineData("farther: a sixth of the frame's width, tilted 35°, noise and blur", 1.9, 35, 150, 0, 0.9, 2.5, 0)]
    [InlineData("strong blur", 0.6, 30, 120, 0, 2.0, 2, 0)]
    [InlineData("heavy noise", 0.6, 30, 240, 0, 0.6, 8, 0)]
    [InlineData("JPEG quality 35", 0.6, 35, 60, -15, 0.8, 3, 35)]
    public void Pose_of_a_fully_visible_poster_is_accurate(string view, double distance, double tilt, double azimuth, double roll,
        double blur, double noise, int jpeg)
    {
        // Example, second row: 0.6 m, tilt 45°, azimuth -80° put the camera at about (-0.42, 0.42,
        // -0.07), left of the poster and above it.
        var truth = PoseMath.Orbit(distance, tilt, azimuth, roll);
        using var tracker = fixture.SyncTracker();

        var result = tracker.Process(fixture.Render(truth, new ViewConditions(blur, noise, jpeg)));

        Assert.True(result.IsTracked, $"{view}: not found");
        Assert.Equal("poster1", result.TargetId);
        // The limit is 2 % of the camera's distance and 2°: 1 cm at 0.5 m, but 3.8 cm at 1.9 m.
        AssertPose(view, result.Pose, truth, 0.02, 2);
    }

    [Theory]
    [InlineData("left half only", 0.3, 0.14, 0.0)]
    [InlineData("top-right quarter only", 0.25, -0.1, -0.1)]
    public void Partly_visible_poster_is_still_tracked_accurately(string view, double distance, float aimX, float aimZ)
    {
        // The camera looks at a point off the centre, so part of the poster lies outside the frame.
        var truth = PoseMath.Orbit(distance, 15, 30, 0, new Vector3(aimX, 0, aimZ));
        // This tests the set-up, not the tracker: if the poster were nearly whole or nearly gone
        // in the view, the case would prove nothing about partial views.
        Assert.InRange(fixture.Scene.VisibleShare(truth, fixture.Intrinsics), 0.2, 0.8);
        using var tracker = fixture.SyncTracker();

        var result = tracker.Process(fixture.Render(truth));

        Assert.True(result.IsTracked, $"{view}: not found");
        // The 2 % refers to the distance from the poster's centre, not from the aimed point. In
        // the first row that is about 0.35 m rather than 0.3 m, so the limit is about 7 mm.
        AssertPose(view, result.Pose, truth, 0.02, 2);
    }

    [Fact]
    public void Disposed_during_a_detection_it_returns_at_once_and_lets_go_of_the_targets_when_the_detection_ends()
    {
        var tracker = new ImageTargetTracker(new TrackerOptions { DetectOnWorker = true });
        // The target is built here, with the tracker's own options, instead of inside AddTarget,
        // so that the test keeps a reference whose Descriptors it can watch.
        var target = TargetImage.FromEncoded("poster1", fixture.Png, PosterFixture.Width, null, tracker.Options.Features, tracker.Options.TargetResolution);
        tracker.AddTarget(target);
        tracker.Start();
        using var hold = new ManualResetEventSlim(false);
        tracker.DetectionHold = hold;
        // Nothing is tracked yet, so the first frame starts a detection on the worker, which waits at the hold.
        tracker.Process(fixture.Render(PoseMath.Orbit(0.5, 0, 0, 0)));

        // The hold is still closed here. If Dispose waited for the detection, the test would hang
        // on this line, because the hold is released only afterwards.
        tracker.Dispose();
        Assert.False(target.Descriptors.IsDisposed, "the target was pulled from under the running detection");
        hold.Set();
        var clock = System.Diagnostics.Stopwatch.StartNew();
        // The worker frees the target at some moment after the hold opens, so the test polls, and
        // gives up after 10 seconds.
        while (!target.Descriptors.IsDisposed)
        {
            Assert.True(clock.Elapsed < TimeSpan.FromSeconds(10), "the target was left to the finaliser after the detection ended");
            Thread.Sleep(10);
        }
    }

    [Fact]
    public void Camera_straight_above_sees_the_picture_upright_at_height_d()
    {
        const float d = 0.45f;
        // The pose is written out by hand, not taken from Orbit, so that the axis conventions are
        // checked on their own. A quarter turn about X takes the camera's viewing axis +z to -y,
        // straight down, and its +y to the poster's +z; x stays as it is.
        var truth = new TargetPose(new Vector3(0, d, 0), Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2));
        using var tracker = fixture.SyncTracker();

        var result = tracker.Process(fixture.Render(truth));

        Assert.True(result.IsTracked);
        // 5 mm at a height of 45 cm is about 1.1 %, tighter than the limit of the general pose
        // tests.
        Assert.True(Vector3.Distance(new Vector3(0, d, 0), result.Pose.Position) < 0.005f, $"position {result.Pose.Position}");
        Assert.True(PoseMath.RotationErrorDegrees(result.Pose, truth) < 1, $"rotation {result.Pose.Rotation}");
        // The picture's top-left corner is the image's top-left one: the picture is neither turned nor mirrored.
        var c = result.Corners;
        // The corners run top-left, top-right, bottom-right, bottom-left, and image y grows
        // downwards. A mirrored picture would break the X comparisons, an upside-down one the Y
        // comparisons.
        Assert.True(c[0].X < c[1].X && c[0].Y < c[3].Y && c[2].X > c[3].X && c[2].Y > c[1].Y, string.Join(" ", c));
        // The frame is 640 by 480, so these ranges are its top-left quarter.
        Assert.InRange(c[0].X, 0, 320);
        Assert.InRange(c[0].Y, 0, 240);
    }

    [Fact]
    public void Follows_the_target_until_it_leaves_the_view_and_finds_it_when_it_returns()
    {
        // One tracker sees all the frames, so each result may build on the frames before it. The
        // order of the path matters.
        using var tracker = fixture.SyncTracker();
        var outcomes = new List<(double Visible, bool Tracked, double Error)>();
        // The camera slides sideways at 60 cm: the poster crosses the frame, leaves it, then comes back.
        var path = Enumerable.Range(0, 50).Select(i => -0.6 + 0.036 * i)
            .Concat(Enumerable.Range(0, 50).Select(i => 1.2 - 0.036 * i));
        long n = 0;
        foreach (double x in path)
        {
            var truth = PoseMath.Orbit(0.6, 20, 0, 0, new Vector3((float)x, 0, 0));
            var r = tracker.Process(fixture.Render(truth, number: n++));
            // The 0 for an untracked frame is only a filler; the error check below looks at
            // tracked frames alone.
            outcomes.Add((fixture.Scene.VisibleShare(truth, fixture.Intrinsics), r.IsTracked,
                r.IsTracked ? PoseMath.RelativePositionError(r.Pose, truth) : 0));
        }

        // A view that shows part of the poster may be tracked or not. What is required is tracking
        // when it is whole, none when it is absent, and an error under 3 % whenever a pose is
        // reported.
        Assert.All(outcomes.Where(o => o.Visible >= 0.999), o => Assert.True(o.Tracked, "fully visible poster not tracked"));
        Assert.All(outcomes.Where(o => o.Visible == 0), o => Assert.False(o.Tracked, "tracked with the poster out of view"));
        Assert.All(outcomes.Where(o => o.Tracked), o => Assert.True(o.Error < 0.03, $"error {o.Error:P1} at visible share {o.Visible:F2}"));
        // Without this, a tracker that gave up as soon as an edge left the frame would pass too.
        Assert.Contains(outcomes, o => o.Visible < 0.999 && o.Tracked); // partial views on the way in and out
    }

    [Fact]
    public void Worker_detection_finds_the_poster_within_a_few_frames_and_tracks_from_there()
    {
        var truth = PoseMath.Orbit(0.6, 25, 45);
        var frame = fixture.Render(truth);
        // With the default options the detection runs on the worker, so the first result may well
        // come back untracked.
        using var tracker = new ImageTargetTracker();
        tracker.AddTarget("poster1", fixture.Png, PosterFixture.Width);
        tracker.Start();

        TrackingResult result = tracker.Process(frame);
        // Up to 200 further tries with 10 ms between them allow the worker at least 2 seconds. The
        // loop ends at the first tracked result.
        for (int i = 0; i < 200 && !result.IsTracked; i++)
        {
            Thread.Sleep(10); // frames keep coming while the worker detects
            result = tracker.Process(frame);
        }

        Assert.True(result.IsTracked, "not found by the worker");
        AssertPose("worker", result.Pose, truth, 0.02, 2);
        // One more frame has to stay tracked, so a single lucky hit is not enough.
        Assert.True(tracker.Process(frame).IsTracked);
    }

    [Fact]
    public void Among_several_targets_the_one_in_view_is_reported_and_removing_it_ends_tracking()
    {
        using var tracker = new ImageTargetTracker(new TrackerOptions { DetectOnWorker = false });
        foreach (int n in new[] { 2, 3 })
        {
            using var other = Posters.Demo(n);
            using var otherScene = new SyntheticScene(other, 0.4f);
            // The tracker gets encoded PNG bytes, so the picture and scene can be disposed at the
            // end of each round.
            tracker.AddTarget($"poster{n}", otherScene.PosterPng(), 0.4f);
        }
        tracker.AddTarget("poster1", fixture.Png, PosterFixture.Width);
        tracker.Start();
        var frame = fixture.Render(PoseMath.Orbit(0.6, 20, 0));

        Assert.Equal("poster1", tracker.Process(frame).TargetId);
        // The target is removed while it is being tracked. The same frame must then give nothing,
        // which shows that the pose just found is not carried on.
        Assert.True(tracker.RemoveTarget("poster1"));
        Assert.False(tracker.Process(frame).IsTracked);
        // The ids are sorted first because the test does not depend on the order in which the
        // tracker lists them.
        Assert.Equal(new[] { "poster2", "poster3" }, tracker.TargetIds.Order());
        Assert.False(tracker.RemoveTarget("poster1"));
    }

    [Fact]
    public void Stopped_tracker_reports_nothing_until_started_again()
    {
        using var tracker = fixture.SyncTracker();
        var frame = fixture.Render(PoseMath.Orbit(0.6, 20, 0));
        Assert.True(tracker.Process(frame).IsTracked);

        tracker.Stop();
        Assert.False(tracker.Process(frame).IsTracked);
        // No target is added again before this, so the restart also shows that stopping keeps the
        // target list.
        tracker.Start();
        Assert.True(tracker.Process(frame).IsTracked);
    }

    [Fact]
    public void Desk_without_the_poster_is_never_tracked()
    {
        using var tracker = fixture.SyncTracker();
        // The eight views tilt from 0° to 70° and turn from 0° to 315° about a point on the desk
        // beside the poster. They share one tracker, so nothing may build up over the frames
        // either.
        for (int i = 0; i < 8; i++)
        {
            // Looking at the desk well away from the poster.
            var pose = PoseMath.Orbit(0.5, 10 * i, 45 * i, 0, new Vector3(0.9f, 0, 0.6f));
            // If even a sliver of the poster were in view, a tracked result would not be a false
            // one.
            Assert.Equal(0, fixture.Scene.VisibleShare(pose, fixture.Intrinsics));
            Assert.False(tracker.Process(fixture.Render(pose)).IsTracked, $"view {i}");
        }
    }

    /// <summary>
    /// Each row carries the call itself, which the test runs on a tracker that already holds
    /// poster1. The wrong-length row passes 90,000 bytes where 200 by 150 RGBA needs 120,000. The
    /// tiny picture has the 1,600 bytes its size calls for, so its length is not what gets it
    /// refused.
    /// </summary>
    public static TheoryData<string, Action<ImageTargetTracker>> BadTargets => new()
    {
        { "bytes that are no picture", t => t.AddTarget("x", new byte[] { 1, 2, 3, 4, 5 }, 0.3f) },
        { "a plain grey picture", t => t.AddTarget("x", 200, 150, Enumerable.Repeat((byte)128, 200 * 150 * 4).ToArray(), 0.3f) },
        { "RGBA of the wrong length", t => t.AddTarget("x", 200, 150, new byte[200 * 150 * 3], 0.3f) },
        { "a tiny picture", t => t.AddTarget("x", 20, 20, new byte[20 * 20 * 4], 0.3f) },
        { "an empty id", t => t.AddTarget(" ", new byte[] { 1 }, 0.3f) },
    };

    [Theory]
    [MemberData(nameof(BadTargets))]
    public void Bad_target_is_refused_and_the_others_stay(string what, Action<ImageTargetTracker> add)
    {
        using var tracker = fixture.SyncTracker();

        // ThrowsAny also accepts types derived from ArgumentException, since the rows may be
        // refused with different ones.
        Assert.ThrowsAny<ArgumentException>(() => add(tracker));
        Assert.Equal(new[] { "poster1" }, tracker.TargetIds);
        Assert.True(tracker.Process(fixture.Render(PoseMath.Orbit(0.6, 20, 0))).IsTracked, what);
    }

    /// <summary>
    /// NaN has its own row because each ordered comparison with it is false: a guard written as
    /// width &lt;= 0 would let it through.
    /// </summary>
    [Theory]
    [InlineData("zero width", 0f)]
    [InlineData("negative width", -0.2f)]
    [InlineData("not a number", float.NaN)]
    public void Printed_width_must_be_positive(string what, float width)
    {
        using var tracker = new ImageTargetTracker();
        // The picture is a good one, so the width is the only reason to refuse. Assert.Throws
        // wants exactly this exception type, not a base or derived one.
        Assert.Throws<ArgumentOutOfRangeException>(() => tracker.AddTarget("x", fixture.Png, width));
        Assert.Empty(tracker.TargetIds);
    }

    /// <summary>
    /// The first frame has 921,600 bytes where 640 by 480 RGBA needs 1,228,800. The last has all
    /// its bytes and fails on its intrinsics alone.
    /// </summary>
    public static TheoryData<string, CameraFrame> BadFrames => new()
    {
        { "too few bytes", new CameraFrame(640, 480, new byte[640 * 480 * 3], 0, CameraIntrinsics.FromVerticalFov(640, 480, 50)) },
        { "no pixels", new CameraFrame(0, 0, Array.Empty<byte>(), 0, CameraIntrinsics.FromVerticalFov(640, 480, 50)) },
        { "zero focal length", new CameraFrame(64, 48, new byte[64 * 48 * 4], 0, new CameraIntrinsics(0, 0, 32, 24)) },
    };

    [Theory]
    [MemberData(nameof(BadFrames))]
    public void Malformed_frame_is_refused_and_tracking_goes_on(string what, CameraFrame bad)
    {
        using var tracker = fixture.SyncTracker();
        var good = fixture.Render(PoseMath.Orbit(0.6, 20, 0));
        Assert.True(tracker.Process(good).IsTracked);

        // A good frame is processed before and after, so the refusal must leave the tracker able
        // to go on. The type must be ArgumentException itself; a derived one would fail the test.
        Assert.Throws<ArgumentException>(() => tracker.Process(bad));
        Assert.True(tracker.Process(good).IsTracked, what);
    }

    [Fact]
    public void Adding_a_target_under_an_existing_id_replaces_it()
    {
        using var tracker = fixture.SyncTracker();
        using var other = Posters.Demo(2);
        using var otherScene = new SyntheticScene(other, 0.4f);

        tracker.AddTarget("poster1", otherScene.PosterPng(), 0.4f);

        Assert.Equal(new[] { "poster1" }, tracker.TargetIds);
        // The rendered view shows the first demo poster, while the id now stands for the second. A
        // hit here would mean that the old features were still in use.
        Assert.False(tracker.Process(fixture.Render(PoseMath.Orbit(0.6, 20, 0))).IsTracked);
    }

    /// <summary>
    /// Both limits are strict, and an estimate containing NaN fails as well, because a comparison
    /// with NaN is false. The view's text goes into the message to tell the theory rows apart.
    /// </summary>
    private static void AssertPose(string view, TargetPose estimate, TargetPose truth, double relativePosition, double degrees)
    {
        double p = PoseMath.RelativePositionError(estimate, truth), r = PoseMath.RotationErrorDegrees(estimate, truth);
        Assert.True(p < relativePosition, $"{view}: position off by {p:P2} of the distance ({estimate.Position} vs {truth.Position})");
        Assert.True(r < degrees, $"{view}: rotation off by {r:F2}°");
    }
}
