namespace ArView.Cloud.Recognition;

/// <summary>
/// What the service tells about a target: width and height are the printed size in metres (height
/// follows from the image's aspect), the image size is that of its tracking image in pixels.
/// </summary>
public sealed record TargetInfo(
    string Id,
    string Name,
    string Metadata,
    double Width,
    double Height,
    int TrackingRating,
    bool Active,
    int ImageWidth,
    int ImageHeight,
    int FeatureCount);
