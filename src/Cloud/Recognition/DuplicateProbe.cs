using OpenCvSharp;

namespace ArView.Cloud.Recognition;

/// <summary>
/// A new target's picture (gray, at tracking resolution) as the duplicate check looks at it: its features
/// at its own size and enlarged, as a frame's. Computed once per add and used against the index and
/// against the adds that ran beside it.
/// </summary>
public sealed record DuplicateProbe(TargetFeatures Frame, TargetFeatures Enlarged)
{
    public static DuplicateProbe Of(Mat gray)
    {
        (TargetFeatures frame, TargetFeatures enlarged) = RecognitionFeatureExtractor.ExtractQueryScales(gray);
        return new DuplicateProbe(frame, enlarged);
    }

    /// <summary>Inliers that make an existing target a duplicate of this picture.</summary>
    public int RequiredInliers =>
        Math.Max(2 * RecognitionIndex.MinInliers, (int)Math.Ceiling(RecognitionIndex.DuplicateInlierShare * Enlarged.Count));
}
