namespace ArView.Media.Camera;

/// <summary>
/// One camera image: tightly packed RGBA bytes, rows from the top, with the capture time in seconds
/// and the intrinsics of the lens that took it. Frames are immutable once handed over.
/// </summary>
public sealed record CameraFrame(int Width, int Height, byte[] Rgba, double Time, CameraIntrinsics Intrinsics)
{
    /// <summary>Sequence number given by the source; increases by one per delivered frame.</summary>
    public long Number { get; init; }
}
