/*
 * Benchmarks descriptor matching between one poster and one view of it, with feature extraction
 * done once in the setup so that the timing leaves it out.
 */
using ArView.Cloud.Recognition;
using ArView.Testing;
using BenchmarkDotNet.Attributes;
using OpenCvSharp;

namespace ArView.Cloud.Bench;

/// <summary>Verification's descriptor matching alone: an oblique view's frame features against its poster's 4,800.</summary>
public class MatchBenchmarks
{
    private TargetFeatures _frame = null!;
    private TargetFeatures _target = null!;

    [GlobalSetup]
    public void Setup()
    {
        using Mat poster = PosterGenerator.Poster(7, 1);
        using var gray = new Mat();
        Cv2.CvtColor(poster, gray, ColorConversionCodes.BGR2GRAY);
        _target = RecognitionFeatureExtractor.ExtractTarget(gray);
        using Mat view = PosterGenerator.View(poster, PosterView.Oblique, 3);
        using var grayView = new Mat();
        Cv2.CvtColor(view, grayView, ColorConversionCodes.BGR2GRAY);
        _frame = RecognitionFeatureExtractor.ExtractQuery(grayView);
    }

    /// <summary>
    /// Returning the length hands BenchmarkDotNet a result to consume, so the matching cannot be
    /// optimised away as unused.
    /// </summary>
    [Benchmark]
    public int Match() => GeometricVerifier.Match(_frame, _target).Target.Length;
}
