namespace ArView.Ar.Cloud;

/// <summary>
/// A recognised target. <see cref="MetaData"/> is the text stored with the target, unchanged; the
/// tracking image is already fetched (once per target id, then cached) when a result is delivered.
/// </summary>
public sealed record CloudSearchResult(
    string TargetName,
    string UniqueTargetId,
    string? MetaData,
    int TrackingRating,
    double Width,
    double Height,
    CloudTrackingImage TrackingImage);
