using ArView.Ar.Tests.Support;
using ArView.Ar.Tracking;
using ArView.Media.Camera;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Columns;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Jobs;
using BenchmarkDotNet.Toolchains.InProcess.Emit;
using OpenCvSharp;

namespace ArView.Ar.Bench;

/// <summary>
/// Per-frame cost at 640 × 480, single-threaded: following a tracked poster through a looping hand-held
/// sequence, and detecting it from scratch (the worker's job: features, matching, RANSAC) with and
/// without the flow refinement that hands the detection over to tracking.
/// Usage: dotnet run -c Release --project bench/Ar.Bench -- --filter '*TrackingCost*'
/// </summary>
[Config(typeof(CostConfig))]
public class TrackingCostBenchmarks
{
    private const int SequenceLength = 90;
    private CameraFrame[] sequence = Array.Empty<CameraFrame>();
    private ImageTargetTracker tracker = null!;
    private ImageTargetTracker detectingTracker = null!;
    private TargetDetector detector = null!;
    private TargetImage target = null!;
    private Mat gray = null!;
    private int next;
    private int lostFrames;

    [GlobalSetup]
    public void Setup()
    {
        Cv2.SetNumThreads(1);
        var k = CameraIntrinsics.FromVerticalFov(640, 480, 50);
        using var picture = Posters.Demo(1);
        using var scene = new SyntheticScene(picture, 0.4f);
        // A closed loop: the camera circles the poster at a steady tilt, so the sequence repeats seamlessly.
        sequence = Enumerable.Range(0, SequenceLength)
            .Select(i => scene.Render(PoseMath.Orbit(0.6 + 0.1 * Math.Sin(2 * Math.PI * i / SequenceLength), 35,
                360.0 * i / SequenceLength, 10), k, conditions: new ViewConditions(0.8, 2.5), number: i))
            .ToArray();
        var png = scene.PosterPng();
        tracker = new ImageTargetTracker(new TrackerOptions { DetectOnWorker = false });
        tracker.AddTarget("poster", png, 0.4f);
        tracker.Start();
        if (!tracker.Process(sequence[0]).IsTracked) throw new InvalidOperationException("poster not found in the first frame");
        next = 1;

        detectingTracker = new ImageTargetTracker(new TrackerOptions { DetectOnWorker = false });
        detectingTracker.AddTarget("poster", png, 0.4f);
        target = TargetImage.FromEncoded("poster", png, 0.4f);
        detector = new TargetDetector(new TrackerOptions());
        gray = new Mat();
        using var rgba = Mat.FromPixelData(480, 640, MatType.CV_8UC4, sequence[0].Rgba);
        Cv2.CvtColor(rgba, gray, ColorConversionCodes.RGBA2GRAY);
    }

    /// <summary>Process() of the next frame while the poster is tracked: colour conversion, flow, homography, pose.</summary>
    [Benchmark]
    public bool TrackFrame()
    {
        var result = tracker.Process(sequence[next]);
        next = (next + 1) % SequenceLength;
        if (!result.IsTracked) lostFrames++;
        return result.IsTracked;
    }

    /// <summary>The worker's detection of the poster in a whole frame.</summary>
    [Benchmark]
    public bool DetectFrame() => detector.Detect(gray, new[] { target }, 0) != null;

    /// <summary>Detection plus the flow refinement that makes it a tracked pose, as a first Process() sees it.</summary>
    [Benchmark]
    public bool DetectAndAcquire()
    {
        detectingTracker.Stop();
        detectingTracker.Start();
        return detectingTracker.Process(sequence[0]).IsTracked;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        if (lostFrames > 0) Console.WriteLine($"warning: {lostFrames} frames of the tracked sequence were lost");
        tracker.Dispose();
        detectingTracker.Dispose();
        detector.Dispose();
        target.Dispose();
        gray.Dispose();
    }

    private sealed class CostConfig : ManualConfig
    {
        public CostConfig()
        {
            AddJob(Job.Default.WithToolchain(InProcessEmitToolchain.Instance).WithWarmupCount(3).WithIterationCount(15));
            AddColumn(StatisticColumn.Median, StatisticColumn.P95);
        }
    }
}
