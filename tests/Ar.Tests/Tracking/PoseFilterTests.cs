/*
 * Feeds PoseFilter synthetic poses at 30 frames a second and compares what it returns with what it
 * was given. The filter carries state between calls, so each test creates its own and passes
 * timestamps in rising order. Steady motion bounds the lag, jitter around a fixed pose bounds the
 * step between frames, and a jump, a pause or a reset must give the measurement back.
 */
using System.Numerics;
using ArView.Ar.Tracking;

namespace ArView.Ar.Tests.Tracking;

/// <summary>The reported pose's smoothing: still when the camera is, little lag when it moves, no slide after a jump.</summary>
public class PoseFilterTests
{
    private const double Frame = 1 / 30.0;

    private static TargetPose Pose(Vector3 position, float yawDegrees) =>
        new(position, Quaternion.CreateFromAxisAngle(new Vector3(0, 1, 0), yawDegrees * MathF.PI / 180));

    [Theory]
    // Speeds per second: hand-held drift, a steady pan, a quick swing.
    [InlineData("a slow drift", 0.02, 5)]
    [InlineData("a steady pan", 0.1, 30)]
    [InlineData("a quick swing", 0.4, 120)]
    public void Steady_motion_is_followed_within_a_frame(string what, double metresPerSecond, double degreesPerSecond)
    {
        var filter = new PoseFilter();
        double positionLag = 0, rotationLag = 0;
        for (int i = 0; i < 60; i++)
        {
            double t = i * Frame;
            var truth = Pose(new Vector3((float)(metresPerSecond * t), 0.5f, 0), (float)(degreesPerSecond * t));
            var filtered = filter.Filter(truth, t);
            if (i < 20) continue; // the speed estimate settles first
            // Lag is counted in frames of motion, so one limit fits all three speeds: at 0.1 m/s a
            // frame covers 3.3 mm, and being 3.3 mm behind counts as 1.
            positionLag = Math.Max(positionLag, Vector3.Distance(filtered.Position, truth.Position) / (metresPerSecond * Frame));
            // Abs is needed because q and -q are the same rotation. Min keeps a dot product
            // rounded just above 1 from turning Acos into NaN.
            double angle = 2 * Math.Acos(Math.Min(1, Math.Abs(Quaternion.Dot(filtered.Rotation, truth.Rotation)))) * 180 / Math.PI;
            rotationLag = Math.Max(rotationLag, angle / (degreesPerSecond * Frame));
        }

        Assert.True(positionLag <= 1, $"{what}: position {positionLag:F2} frames behind");
        Assert.True(rotationLag <= 1, $"{what}: rotation {rotationLag:F2} frames behind");
    }

    [Fact]
    public void A_still_camera_with_jittering_measurements_gives_a_still_pose()
    {
        var filter = new PoseFilter();
        // The fixed seed repeats the same noise on every run, so the 0.4 ratio below cannot pass
        // or fail by chance.
        var random = new Random(3);
        var raw = new List<Vector3>();
        var smooth = new List<Vector3>();
        for (int i = 0; i < 120; i++)
        {
            // 0.1 mm and 0.02° of measurement noise around a fixed pose.
            var jitter = new Vector3((float)(random.NextDouble() - 0.5), (float)(random.NextDouble() - 0.5), (float)(random.NextDouble() - 0.5)) * 0.0002f;
            var measured = Pose(new Vector3(0.05f, 0.5f, -0.1f) + jitter, (float)(0.04 * (random.NextDouble() - 0.5)));
            var filtered = filter.Filter(measured, i * Frame);
            raw.Add(measured.Position);
            smooth.Add(filtered.Position);
        }

        // Mean distance between neighbouring samples, from sample 30 on so that the filter's start
        // does not count: pairs 30-31 to 118-119.
        double Step(List<Vector3> p) => p.Skip(30).Zip(p.Skip(31), Vector3.Distance).Average();
        Assert.True(Step(smooth) < 0.4 * Step(raw), $"steps {Step(smooth) * 1000:F4} mm filtered against {Step(raw) * 1000:F4} mm measured");
    }

    [Theory]
    [InlineData("a jump to another view", 0.2, 0.0)]
    [InlineData("a turn of 40°", 0.0, 40.0)]
    public void A_jump_is_taken_at_once_not_slid_into(string what, double metres, double degrees)
    {
        var filter = new PoseFilter();
        for (int i = 0; i < 10; i++) filter.Filter(Pose(new Vector3(0, 0.5f, 0), 0), i * Frame);

        var jumped = Pose(new Vector3((float)metres, 0.5f, 0), (float)degrees);
        var filtered = filter.Filter(jumped, 10 * Frame);

        // The dot product limit allows about 0.16° of rotation.
        Assert.True(Vector3.Distance(filtered.Position, jumped.Position) < 1e-6 && Math.Abs(Quaternion.Dot(filtered.Rotation, jumped.Rotation)) > 0.999999, what);
    }

    [Fact]
    public void After_a_pause_in_the_frames_or_a_reset_the_measurement_is_taken_as_it_is()
    {
        var filter = new PoseFilter();
        for (int i = 0; i < 10; i++) filter.Filter(Pose(new Vector3(0, 0.5f, 0), 0), i * Frame);
        var moved = Pose(new Vector3(0.01f, 0.5f, 0), 2);

        // The last frame was at 0.3 s, so this one follows a gap of 1.7 s.
        Assert.Equal(moved, filter.Filter(moved, 2.0));
        filter.Reset();
        var again = Pose(new Vector3(0.02f, 0.5f, 0), 3);
        // One frame later and 1 cm and 1° on, which is 0.3 m/s and 30°/s: ordinary motion, so only
        // the reset explains an unfiltered answer.
        Assert.Equal(again, filter.Filter(again, 2.0 + Frame));
    }
}
