using OpenCvSharp;
using OpenCvSharp.Features2D;
using OpenCvSharp.XFeatures2D;

namespace ArView.Ar.Tracking;

/// <summary>
/// The tracker's detector/descriptor pair of one <see cref="FeatureKind"/>. Not thread-safe: each thread
/// that extracts features owns its own instance.
/// </summary>
internal sealed class TrackerFeatureExtractor : IDisposable
{
    private readonly Feature2D detector;
    private readonly Feature2D? describer;

    /// <param name="orbLevels">Pyramid levels of the ORB detector (scale step 1.2); the other kinds keep their own.</param>
    public TrackerFeatureExtractor(FeatureKind kind, int maxFeatures, int orbLevels = 8)
    {
        Kind = kind;
        MaxFeatures = maxFeatures;
        (detector, describer) = Create(kind, maxFeatures, orbLevels);
        Norm = kind is FeatureKind.Sift or FeatureKind.Kaze ? NormTypes.L2 : NormTypes.Hamming;
    }

    public FeatureKind Kind { get; }

    /// <summary>Pixels next to an image's edge in which ORB finds no keypoints: its patch must fit inside.</summary>
    public const int OrbBorder = 31;

    private static (Feature2D Detector, Feature2D? Describer) Create(FeatureKind kind, int maxFeatures, int orbLevels) => kind switch
    {
        FeatureKind.Orb => (ORB.Create(maxFeatures, 1.2f, orbLevels, OrbBorder, 0, 2, ORBScoreType.Harris, 31, 10), null),
        FeatureKind.Akaze => (AKAZE.Create(threshold: 0.0005f), null),
        FeatureKind.Brisk => (BRISK.Create(20), null),
        FeatureKind.Sift => (SIFT.Create(maxFeatures), null),
        FeatureKind.Kaze => (KAZE.Create(threshold: 0.0005f), null),
        FeatureKind.FastFreak => (FastFeatureDetector.Create(12), FREAK.Create()),
        FeatureKind.StarBrief => (StarDetector.Create(32, 20), BriefDescriptorExtractor.Create(32)),
        FeatureKind.GfttLatch => (GFTTDetector.Create(maxFeatures, 0.005, 5), LATCH.Create()),
        _ => throw new ArgumentOutOfRangeException(nameof(kind), kind, "unknown feature kind"),
    };

    public int MaxFeatures { get; }

    public NormTypes Norm { get; }

    /// <summary>Keypoints (strongest first, at most <see cref="MaxFeatures"/>) and their descriptors, one row each.</summary>
    public (KeyPoint[] KeyPoints, Mat Descriptors) Extract(Mat gray, int? maxFeatures = null)
    {
        int limit = maxFeatures ?? MaxFeatures;
        var descriptors = new Mat();
        KeyPoint[] keyPoints;
        if (describer == null && Kind is FeatureKind.Orb or FeatureKind.Sift && limit == MaxFeatures)
        {
            detector.DetectAndCompute(gray, null, out keyPoints, descriptors);
            return (keyPoints, descriptors);
        }
        keyPoints = detector.Detect(gray);
        if (keyPoints.Length > limit) keyPoints = KeyPointsFilter.RetainBest(keyPoints, limit);
        (describer ?? detector).Compute(gray, ref keyPoints, descriptors);
        return (keyPoints, descriptors);
    }

    public DescriptorMatcher CreateMatcher() => new BFMatcher(Norm, crossCheck: false);

    public void Dispose()
    {
        detector.Dispose();
        describer?.Dispose();
    }
}
