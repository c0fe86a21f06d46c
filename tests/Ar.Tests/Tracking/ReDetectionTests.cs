using System.Numerics;
using ArView.Ar.Tests.Support;
using ArView.Ar.Tracking;
using ArView.Media.Camera;

namespace ArView.Ar.Tests.Tracking;

/// <summary>
/// Tracking that degrades while the poster is still in view: the frames jump, a hand covers the poster while
/// the device moves on, or a fast swing blurs the frames. Optical flow from the last pose cannot follow; the
/// tracker has to find the poster again by detection, and the pose it then gives must be accurate.
/// </summary>
public class ReDetectionTests(PosterFixture fixture) : IClassFixture<PosterFixture>
{
    /// <summary>One synthetic frame: the true pose, the camera's conditions, and the share of the poster's width a hand covers from its left.</summary>
    public sealed record Shot(TargetPose Pose, ViewConditions? Conditions = null, float Covered = 0);

    /// <summary>A hand-held view of the poster drifting sideways by <paramref name="step"/> metres a frame.</summary>
    private static IEnumerable<TargetPose> Drift(int frames, double distance, double tilt, double azimuth, double roll, Vector3 aim, float step) =>
        Enumerable.Range(0, frames).Select(i => PoseMath.Orbit(distance, tilt, azimuth, roll, aim + new Vector3(step * i, 0, 0)));

    private static readonly Vector3 Centre = Vector3.Zero;

    private static Shot[] Held(IEnumerable<TargetPose> poses, ViewConditions? conditions = null, float covered = 0) =>
        poses.Select(p => new Shot(p, conditions, covered)).ToArray();

    private static Shot[] Steady => Held(Drift(8, 0.6, 20, 0, 0, Centre, 0.002f));

    /// <summary>Tracked frames, the disruption, and the frames after it.</summary>
    private static readonly Dictionary<string, (Shot[] Before, Shot[] During, Shot[] After)> disruptions = new()
    {
        // The app stalled: the next frame comes from far round the poster, closer and rolled.
        ["frames skipped while the device swung"] =
            (Steady, [], Held(Drift(8, 0.45, 40, 120, 25, new Vector3(0.06f, 0, -0.04f), 0.002f))),
        // Nearly all of the poster hidden while the device slides 8 cm, then the hand goes.
        ["a hand over nearly all the poster while the device moves on"] =
            (Steady, Held(Drift(8, 0.6, 20, 0, 0, new Vector3(0.016f, 0, 0), 0.01f), covered: 0.92f),
                Held(Drift(8, 0.6, 20, 0, 0, new Vector3(0.096f, 0, 0), 0.002f))),
        // A fast swing to another view, every frame of it smeared, then the device held still.
        ["a burst of motion blur during a fast swing"] =
            (Steady, Enumerable.Range(0, 5).Select(i => new Shot(PoseMath.Orbit(0.6 - 0.03 * i, 20 + 5 * i, -12 * i, 3 * i), new ViewConditions(Blur: 9, Noise: 3))).ToArray(),
                Held(Drift(8, 0.45, 45, -72, 18, Centre, 0.002f))),
    };

    public static TheoryData<string> Disruptions => new(disruptions.Keys);

    [Theory]
    [MemberData(nameof(Disruptions))]
    public void After_tracking_degrades_the_poster_is_found_again_with_an_accurate_pose(string what)
    {
        var (before, during, after) = disruptions[what];
        using var tracker = fixture.SyncTracker();
        long n = 0;
        var log = new List<string>();
        (TrackingResult Result, Shot Shot) Run(Shot shot, string phase)
        {
            var result = tracker.Process(Frame(shot, n++));
            log.Add($"{phase} {n - 1}: " + (result.IsTracked ? $"tracked, {result.Inliers} inliers, {Error(result, shot)}" : "not tracked"));
            return (result, shot);
        }

        var steady = before.Select(s => Run(s, "before")).ToArray();
        var disrupted = during.Select(s => Run(s, "during")).ToArray();
        var recovered = after.Select(s => Run(s, "after")).ToArray();
        string story = $"{what}:\n{string.Join("\n", log)}";

        Assert.All(steady, r => Assert.True(Accurate(r, 0.02, 2), story));
        // A hidden or smeared poster may be lost, but a pose given for it is never far off.
        Assert.All(disrupted.Where(r => r.Result.IsTracked), r => Assert.True(Accurate(r, 0.03, 3), story));
        if (disrupted.Length > 0)
            Assert.True(disrupted.Any(r => !r.Result.IsTracked || r.Result.Inliers < tracker.Options.DegradedFlowInliers),
                $"the disruption never degraded tracking, so it tests nothing:\n{story}");
        // Found again at once (detection runs in the call here) and followed from there, accurately.
        Assert.All(recovered, r => Assert.True(Accurate(r, 0.02, 2), story));
    }

    [Fact]
    public void With_detection_on_the_worker_a_jump_is_caught_up_within_a_few_frames()
    {
        using var tracker = new ImageTargetTracker();
        tracker.AddTarget("poster1", fixture.Png, PosterFixture.Width);
        tracker.Start();
        long n = 0;
        TrackingResult Feed(Shot shot) => tracker.Process(Frame(shot, n++));

        // Found on the worker, then followed.
        var start = new Shot(PoseMath.Orbit(0.6, 20, 0));
        var first = Feed(start);
        for (int i = 0; i < 200 && !first.IsTracked; i++)
        {
            Thread.Sleep(10);
            first = Feed(start);
        }
        Assert.True(Accurate((first, start), 0.02, 2), "not found at the start");

        // The jump: frames keep coming from the new view while the worker looks again.
        var views = Drift(400, 0.45, 40, 120, 25, new Vector3(0.06f, 0, -0.04f), 0.0001f).Select(p => new Shot(p)).ToArray();
        int k = 0;
        var result = Feed(views[k]);
        while (!result.IsTracked && k < views.Length - 6)
        {
            Thread.Sleep(10);
            result = Feed(views[++k]);
        }
        Assert.True(result.IsTracked, $"not found again in {k + 1} frames after the jump");
        for (int i = 0; i < 5; i++)
        {
            var shot = views[++k];
            var r = Feed(shot);
            Assert.True(Accurate((r, shot), 0.02, 2), $"frame {i} after finding it again: " + (r.IsTracked ? Error(r, shot) : "not tracked"));
        }
    }

    private CameraFrame Frame(Shot shot, long number)
    {
        var frame = fixture.Render(shot.Pose, shot.Conditions, number);
        if (shot.Covered > 0) Cover(frame, shot.Pose, shot.Covered);
        return frame;
    }

    /// <summary>
    /// Paints a flat, skin-coloured hand over the poster: from a little outside its left edge to
    /// <paramref name="share"/> of its width, over its full height and more.
    /// </summary>
    private void Cover(CameraFrame frame, TargetPose pose, float share)
    {
        float hw = PosterFixture.Width / 2, hh = fixture.Scene.PrintedHeight / 2;
        var left = new[] { new Vector3(-hw * 1.2f, 0, -hh * 1.2f), new Vector3(-hw * 1.2f, 0, hh * 1.2f) };
        float cut = -hw + 2 * hw * share;
        var right = new[] { new Vector3(cut, 0, -hh * 1.2f), new Vector3(cut, 0, hh * 1.2f) };
        var corners = left.Concat(right).Select(p => ToPixel(pose, frame.Intrinsics, p)).ToArray();
        var quad = new[] { corners[0], corners[1], corners[3], corners[2] };
        for (int y = 0; y < frame.Height; y++)
        for (int x = 0; x < frame.Width; x++)
        {
            if (!Inside(quad, new Vector2(x + 0.5f, y + 0.5f))) continue;
            int i = (y * frame.Width + x) * 4;
            frame.Rgba[i] = 205;
            frame.Rgba[i + 1] = 160;
            frame.Rgba[i + 2] = 135;
        }
    }

    /// <summary>Frame pixel of a poster point (x along its width, z towards its top) seen from <paramref name="pose"/>.</summary>
    private static Vector2 ToPixel(TargetPose pose, CameraIntrinsics k, Vector3 point)
    {
        var (r, t) = CameraPoseConversion.ToOpenCv(pose);
        // The plane frame: x along the width, y down the picture.
        double px = point.X, py = -point.Z;
        double cx = r[0] * px + r[1] * py + t[0], cy = r[3] * px + r[4] * py + t[1], cz = r[6] * px + r[7] * py + t[2];
        return new Vector2((float)(k.Fx * cx / cz + k.Cx), (float)(k.Fy * cy / cz + k.Cy));
    }

    /// <summary>Inside a convex quadrilateral whose corners go round in either direction.</summary>
    private static bool Inside(Vector2[] quad, Vector2 p)
    {
        int sign = 0;
        for (int i = 0; i < 4; i++)
        {
            Vector2 a = quad[i], b = quad[(i + 1) % 4];
            float cross = (b.X - a.X) * (p.Y - a.Y) - (b.Y - a.Y) * (p.X - a.X);
            int s = Math.Sign(cross);
            if (s == 0) continue;
            if (sign == 0) sign = s;
            else if (s != sign) return false;
        }
        return true;
    }

    private static bool Accurate((TrackingResult Result, Shot Shot) r, double relativePosition, double degrees) =>
        r.Result.IsTracked && PoseMath.RelativePositionError(r.Result.Pose, r.Shot.Pose) < relativePosition
        && PoseMath.RotationErrorDegrees(r.Result.Pose, r.Shot.Pose) < degrees;

    private static string Error(TrackingResult r, Shot shot) =>
        $"position off {PoseMath.RelativePositionError(r.Pose, shot.Pose):P2} of the distance, rotation {PoseMath.RotationErrorDegrees(r.Pose, shot.Pose):F2}°";
}
