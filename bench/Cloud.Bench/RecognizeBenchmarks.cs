/*
 * Measures Recognize against an index filled in memory, so neither a database nor JPEG decoding
 * takes part. Setup runs once for each target count and leaves the index and one gray view for the
 * timed method to reuse.
 */
using ArView.Cloud.Recognition;
using ArView.Testing;
using BenchmarkDotNet.Attributes;
using OpenCvSharp;

namespace ArView.Cloud.Bench;

/// <summary>In-process recognition of one perspective view (features, shortlist, verification), without HTTP.</summary>
[MemoryDiagnoser]
public class RecognizeBenchmarks
{
    private RecognitionIndex _index = null!;
    private Mat _view = null!;

    [Params(200, 2000)]
    public int Targets { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        // Each parallel step writes only its own slot, so no lock is needed and the order stays
        // that of i.
        var targets = new (TargetInfo, TargetFeatures)[Targets];
        Parallel.For(0, Targets, i =>
        {
            using Mat poster = PosterGenerator.Poster(i / 4, i % 4);
            using var gray = new Mat();
            Cv2.CvtColor(poster, gray, ColorConversionCodes.BGR2GRAY);
            TargetFeatures features = RecognitionFeatureExtractor.ExtractTarget(gray);
            targets[i] = (new TargetInfo($"{i:x32}", $"p{i}", "", 0.2, 0.27, 5, true, gray.Width, gray.Height, features.Count), features);
        });
        _index = BenchIndex.Create();
        _index.Add(targets);
        using Mat own = PosterGenerator.Poster(7, 1);
        using Mat view = PosterGenerator.View(own, PosterView.Perspective, 3);
        // The view shows poster (7, 1), which is target 7 * 4 + 1 = 29 and thus in the index at
        // both sizes.
        _view = new Mat();
        Cv2.CvtColor(view, _view, ColorConversionCodes.BGR2GRAY);
    }

    [Benchmark]
    public RecognitionOutcome Recognize() => _index.Recognize(_view);

    [GlobalCleanup]
    public void Cleanup() => _view.Dispose();
}
