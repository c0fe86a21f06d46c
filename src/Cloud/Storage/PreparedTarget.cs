using ArView.Cloud.Recognition;

namespace ArView.Cloud.Storage;

/// <summary>A checked new target, ready to insert: its description, tracking image (JPEG) and serialised features.</summary>
public sealed record PreparedTarget(TargetInfo Info, byte[] TrackingJpeg, byte[] Features)
{
    /// <summary>How many of the features, from the first, are the face-on ones (the stored record does not keep it).</summary>
    public int? FaceOnCount { get; init; }
}
