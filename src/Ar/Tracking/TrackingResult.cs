using System.Numerics;

namespace ArView.Ar.Tracking;

/// <summary>
/// The tracker's answer for one frame. While <see cref="Status"/> is tracked, <see cref="Pose"/> is the
/// camera's pose in the frame of target <see cref="TargetId"/>; otherwise the pose is the identity.
/// </summary>
public sealed record TrackingResult
{
    public required TrackingStatus Status { get; init; }

    /// <summary>The tracked target, or null when none is tracked.</summary>
    public string? TargetId { get; init; }

    public TargetPose Pose { get; init; } = TargetPose.Identity;

    /// <summary>Correspondences that agree with the pose.</summary>
    public int Inliers { get; init; }

    /// <summary>RMS reprojection error of the inliers, in pixels.</summary>
    public float ReprojectionError { get; init; }

    /// <summary>The poster's corners in the frame (top-left, top-right, bottom-right, bottom-left), in pixels; empty when not tracked.</summary>
    public IReadOnlyList<Vector2> Corners { get; init; } = Array.Empty<Vector2>();

    /// <summary>Sequence number and time of the frame this result is for.</summary>
    public long FrameNumber { get; init; }

    public double Time { get; init; }

    public bool IsTracked => Status == TrackingStatus.Tracked;

    public static TrackingResult NotTracked(long frameNumber, double time) =>
        new() { Status = TrackingStatus.NotTracked, FrameNumber = frameNumber, Time = time };
}
