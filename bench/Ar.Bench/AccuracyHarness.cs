using System.Diagnostics;
using System.Numerics;
using ArView.Ar.Tests.Support;
using ArView.Ar.Tracking;
using ArView.Media.Camera;
using OpenCvSharp;

namespace ArView.Ar.Bench;

/// <summary>
/// A hand-held tour over a poster on the synthetic desk at 30 frames a second: distance, tilt, azimuth and
/// roll change all the time, the hand shakes, faster motion blurs more, and twice the camera turns away
/// so that the poster leaves the view and comes back. The tracker runs as in the viewer, detection on its
/// worker, frames paced in real time (or with "sync", detection on the calling thread, unpaced).
/// Usage: dotnet run -c Release --project bench/Ar.Bench -- accuracy [sync] [jpeg] [poster=N] [seconds=S] [features=KIND]
/// </summary>
internal static class AccuracyHarness
{
    private const double Fps = 30;

    private sealed record Sample(int Frame, double Visible, bool Tracked, double PositionError, double RotationError, double Milliseconds);

    public static int Run(string[] args)
    {
        bool sync = args.Contains("sync");
        bool jpeg = args.Contains("jpeg");
        int posterNumber = int.Parse(Value(args, "poster") ?? "1");
        double seconds = double.Parse(Value(args, "seconds") ?? "40");
        var features = Enum.Parse<FeatureKind>(Value(args, "features") ?? nameof(FeatureKind.Orb));
        Cv2.SetNumThreads(1);

        var k = CameraIntrinsics.FromVerticalFov(640, 480, 50);
        using var picture = Posters.Demo(posterNumber);
        using var scene = new SyntheticScene(picture, 0.4f, 3);
        using var tracker = new ImageTargetTracker(new TrackerOptions { DetectOnWorker = !sync, Features = features });
        tracker.AddTarget("poster", scene.PosterPng(), 0.4f);
        tracker.Start();

        var random = new Random(99);
        var samples = new List<Sample>();
        var previous = Tour(0, random);
        var clock = Stopwatch.StartNew();
        int frames = (int)(seconds * Fps);
        for (int i = 0; i < frames; i++)
        {
            double t = i / Fps;
            var truth = Tour(t, random);
            double speed = Vector3.Distance(truth.Position, previous.Position) * Fps + PoseMath.RotationErrorDegrees(truth, previous) * Fps / 60;
            previous = truth;
            var conditions = new ViewConditions(0.6 + Math.Min(1.6, speed * 1.5), 2.5, jpeg ? 60 : 0);
            var frame = scene.Render(truth, k, conditions: conditions, number: i, time: t);
            double visible = scene.VisibleShare(truth, k);

            var sw = Stopwatch.StartNew();
            var result = tracker.Process(frame);
            double ms = sw.Elapsed.TotalMilliseconds;
            samples.Add(new Sample(i, visible, result.IsTracked,
                result.IsTracked ? PoseMath.RelativePositionError(result.Pose, truth) : double.NaN,
                result.IsTracked ? PoseMath.RotationErrorDegrees(result.Pose, truth) : double.NaN, ms));

            if (!sync)
            {
                double wait = (i + 1) / Fps * 1000 - clock.Elapsed.TotalMilliseconds;
                if (wait > 0) Thread.Sleep(TimeSpan.FromMilliseconds(wait));
            }
        }
        Report(samples, sync, jpeg, posterNumber, features);
        return 0;
    }

    /// <summary>The camera at time <paramref name="t"/>: smooth motion, two looks away, hand shake.</summary>
    private static TargetPose Tour(double t, Random random)
    {
        double distance = 0.72 + 0.36 * Math.Sin(2 * Math.PI * t / 11);
        double tilt = 30 + 25 * Math.Sin(2 * Math.PI * t / 7.3 + 1);
        double azimuth = 360 * t / 23 + 25 * Math.Sin(2 * Math.PI * t / 4.1);
        double roll = 20 * Math.Sin(2 * Math.PI * t / 5.3);
        // Looking away: the aim slides 0.9 m off the poster and back, around 12 s and 27 s.
        double away = Bump(t, 12) + Bump(t, 27);
        var aim = new Vector3((float)(0.03 * Math.Sin(t) + 0.9 * away), 0, (float)(0.02 * Math.Cos(1.3 * t) + 0.3 * away));
        var pose = PoseMath.Orbit(distance, tilt, azimuth, roll, aim);
        var shake = new Vector3(Jitter(random, 0.0015), Jitter(random, 0.0015), Jitter(random, 0.0015));
        var wobble = Quaternion.CreateFromYawPitchRoll(Jitter(random, 0.003), Jitter(random, 0.003), Jitter(random, 0.003));
        return new TargetPose(pose.Position + shake, Quaternion.Normalize(pose.Rotation * wobble));
    }

    /// <summary>0 far from <paramref name="centre"/>, rising smoothly to 1 over a second and back after another.</summary>
    private static double Bump(double t, double centre)
    {
        double x = Math.Abs(t - centre);
        return x >= 2 ? 0 : x <= 1 ? 1 : 0.5 + 0.5 * Math.Cos(Math.PI * (x - 1));
    }

    private static float Jitter(Random random, double size) => (float)((random.NextDouble() * 2 - 1) * size);

    private static void Report(List<Sample> samples, bool sync, bool jpeg, int poster, FeatureKind features)
    {
        var inView = samples.Where(s => s.Visible >= 0.999).ToList();
        var trackedInView = inView.Where(s => s.Tracked).ToList();
        var outOfView = samples.Where(s => s.Visible == 0).ToList();
        var partial = samples.Where(s => s.Visible > 0 && s.Visible < 0.999).ToList();

        // Frames from the poster becoming fully visible (while not tracked) to the first tracked frame.
        var delays = new List<int>();
        for (int i = 0; i < samples.Count; i++)
        {
            bool entered = samples[i].Visible >= 0.999 && (i == 0 || samples[i - 1].Visible < 0.999);
            if (!entered || (i > 0 && samples[i - 1].Tracked)) continue;
            int j = i;
            while (j < samples.Count && !samples[j].Tracked) j++;
            delays.Add(j - i);
        }

        Console.WriteLine($"tour: {samples.Count} frames at 30 fps, poster {poster}, {features} features, {(sync ? "detection on the calling thread" : "detection on the worker, real-time pacing")}{(jpeg ? ", JPEG q60 frames" : "")}");
        Console.WriteLine($"fully in view: {inView.Count} frames, tracked {Pct(trackedInView.Count, inView.Count)}");
        Console.WriteLine($"partly in view: {partial.Count} frames, tracked {Pct(partial.Count(s => s.Tracked), partial.Count)}");
        Console.WriteLine($"out of view: {outOfView.Count} frames, tracked (false) {outOfView.Count(s => s.Tracked)}");
        Console.WriteLine($"position error, share of distance (fully in view): median {100 * Stats.Median(trackedInView.Select(s => s.PositionError)):F2} %, p95 {100 * Stats.P95(trackedInView.Select(s => s.PositionError)):F2} %");
        Console.WriteLine($"rotation error (fully in view): median {Stats.Median(trackedInView.Select(s => s.RotationError)):F2}°, p95 {Stats.P95(trackedInView.Select(s => s.RotationError)):F2}°");
        var partialTracked = partial.Where(s => s.Tracked).ToList();
        Console.WriteLine($"position error (partly in view): median {100 * Stats.Median(partialTracked.Select(s => s.PositionError)):F2} %, p95 {100 * Stats.P95(partialTracked.Select(s => s.PositionError)):F2} %");
        Console.WriteLine($"frames from full view to found: [{string.Join(", ", delays)}]");
        var times = samples.Skip(1).Select(s => s.Milliseconds).ToList(); // the first call pays for JIT compilation
        Console.WriteLine($"Process() on the calling thread: median {Stats.Median(times):F2} ms, p95 {Stats.P95(times):F2} ms, p99 {Stats.Percentile(times, 0.99):F2} ms, max {times.Max():F1} ms (frame {samples.Skip(1).MaxBy(s => s.Milliseconds)!.Frame})");
        var lostInView = inView.Where(s => !s.Tracked).Select(s => s.Frame).ToList();
        if (lostInView.Count > 0) Console.WriteLine($"untracked fully-in-view frames: {string.Join(" ", lostInView.Take(40))}");
    }

    private static string Pct(int n, int of) => of == 0 ? "-" : $"{100.0 * n / of:F1} %";

    private static string? Value(string[] args, string key) =>
        args.FirstOrDefault(a => a.StartsWith(key + "=", StringComparison.Ordinal))?[(key.Length + 1)..];
}
