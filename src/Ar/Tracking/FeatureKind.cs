namespace ArView.Ar.Tracking;

/// <summary>The keypoint detector and descriptor pairs the detection stage can use.</summary>
public enum FeatureKind
{
    Orb,
    Akaze,
    Brisk,
    Sift,
    Kaze,
    FastFreak,
    StarBrief,
    GfttLatch,
}
