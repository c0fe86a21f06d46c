using System.Diagnostics;
using ArView.Ar.Tests.Support;
using ArView.Ar.Tracking;
using ArView.Media.Camera;
using OpenCvSharp;

namespace ArView.Ar.Bench;

/// <summary>
/// Per-frame cost distribution, one timing per frame (BenchmarkDotNet's percentiles are of iteration means):
/// Process() while the poster is tracked through a looping hand-held sequence, on the path the running
/// viewer takes (default tracker settings, detection on its worker, OpenCV on the calling thread), with the
/// same figures as the viewer's --stats line; and the worker's detection on each frame of the sequence.
/// Usage: dotnet run -c Release --project bench/Ar.Bench -- cost [frames=N] [size=WxH]
/// </summary>
internal static class CostMeasurement
{
    public static int Run(string[] args)
    {
        int frames = int.Parse(args.FirstOrDefault(a => a.StartsWith("frames=", StringComparison.Ordinal))?[7..] ?? "3000");
        var size = (args.FirstOrDefault(a => a.StartsWith("size=", StringComparison.Ordinal))?[5..] ?? "640x480").Split('x');
        int width = int.Parse(size[0]), height = int.Parse(size[1]);
        Cv2.SetNumThreads(1); // as the AR engine sets it
        // The same lens as 640 × 480 at 50° high, the frame wider or narrower: a 16:9 camera sees more to the sides.
        var k = CameraIntrinsics.FromVerticalFov(width, height, (float)(2 * Math.Atan(Math.Tan(25 * Math.PI / 180) * height / 480.0) * 180 / Math.PI));
        using var picture = Posters.Demo(1);
        using var scene = new SyntheticScene(picture, 0.4f);
        const int loop = 120;
        var sequence = Enumerable.Range(0, loop)
            .Select(i => scene.Render(PoseMath.Orbit(0.65 + 0.25 * Math.Sin(2 * Math.PI * i / loop), 30 + 15 * Math.Sin(4 * Math.PI * i / loop),
                360.0 * i / loop, 15 * Math.Sin(6 * Math.PI * i / loop)), k, width, height, new ViewConditions(0.8, 2.5), i, i / 30.0))
            .ToArray();
        var png = scene.PosterPng();

        var stats = new TrackingStats();
        using var tracker = new ImageTargetTracker(stats: stats);
        tracker.AddTarget("poster", png, 0.4f);
        tracker.Start();
        for (int i = 0; i < 10 * loop && !tracker.Process(sequence[0]).IsTracked; i++) Thread.Sleep(5); // found on the worker
        for (int i = 0; i < loop; i++) tracker.Process(sequence[i]); // warm up
        var track = new List<double>();
        int lost = 0;
        for (int i = 0; i < frames; i++)
        {
            var sw = Stopwatch.StartNew();
            bool tracked = tracker.Process(sequence[i % loop]).IsTracked;
            track.Add(sw.Elapsed.TotalMilliseconds);
            if (!tracked) lost++;
        }

        using var target = TargetImage.FromEncoded("poster", png, 0.4f);
        using var detector = new TargetDetector(new TrackerOptions());
        var (plain, plainFound) = Detections(detector, target, sequence, magnified: false);
        var (enlarged, enlargedFound) = Detections(detector, target, sequence, magnified: true);

        Console.WriteLine($"{width} × {height}, OpenCV single-threaded; poster 1, 40 cm, camera 40–90 cm away, tilts 15–45°; {target.KeyPoints.Length} target keypoints");
        Console.WriteLine($"tracking, Process() per frame ({frames} frames, {lost} not tracked): median {Stats.Median(track):F2} ms, p95 {Stats.P95(track):F2} ms");
        Console.WriteLine($"as --stats prints it: {stats.Line()}");
        Console.WriteLine($"detection per frame, plain pass ({plain.Count} runs, found in {plainFound}/{loop} frames): median {Stats.Median(plain):F2} ms, p95 {Stats.P95(plain):F2} ms");
        if (detector.CanMagnify)
            Console.WriteLine($"detection per frame, enlarged pass ({enlarged.Count} runs, found in {enlargedFound}/{loop} frames): median {Stats.Median(enlarged):F2} ms, p95 {Stats.P95(enlarged):F2} ms");
        return 0;
    }

    /// <summary>One pass of the worker's detection on every frame of the sequence, three rounds.</summary>
    private static (List<double> Milliseconds, int Found) Detections(TargetDetector detector, TargetImage target, CameraFrame[] sequence, bool magnified)
    {
        var times = new List<double>();
        int found = 0;
        using var gray = new Mat();
        for (int round = 0; round < 3; round++)
            foreach (var frame in sequence)
            {
                // The grey conversion happens before the stopwatch starts, so the time is that of
                // Detect alone.
                using (var rgba = Mat.FromPixelData(frame.Height, frame.Width, MatType.CV_8UC4, frame.Rgba))
                    Cv2.CvtColor(rgba, gray, ColorConversionCodes.RGBA2GRAY);
                var sw = Stopwatch.StartNew();
                var detection = detector.Detect(gray, new[] { target }, 0, magnified);
                times.Add(sw.Elapsed.TotalMilliseconds);
                // Hits count in the first round only, which keeps them out of 120 while the times
                // number 360.
                if (round == 0 && detection != null) found++;
            }
        return (times, found);
    }
}
