namespace ArView.Media.Camera;

/// <summary>
/// One camera image: tightly packed RGBA bytes, rows from the top, with the capture time in seconds
/// and the intrinsics of the lens that took it. Frames are immutable once handed over. A frame from a
/// <see cref="FramePool"/> has a <see cref="Lease"/>: its pixels are reused once every holder released it.
/// </summary>
public sealed record CameraFrame(int Width, int Height, byte[] Rgba, double Time, CameraIntrinsics Intrinsics)
{
    /// <summary>Sequence number given by the source; increases by one per delivered frame.</summary>
    public long Number { get; init; }

    /// <summary>The holders of the pooled pixels; null for a frame whose pixels are never reused.</summary>
    public FrameLease? Lease { get; init; }

    /// <summary>Takes a lease on the pixels (nothing for an unpooled frame) and returns the frame.</summary>
    public CameraFrame Retain()
    {
        Lease?.Retain();
        return this;
    }

    /// <summary>Gives a lease back (nothing for an unpooled frame).</summary>
    public void Release() => Lease?.Release();
}
