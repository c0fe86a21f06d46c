using OpenCvSharp;

namespace ArView.Ar.Tracking;

/// <summary>
/// The target followed into one frame: homography from target pixels to frame pixels, pose and support, and
/// the median remaining difference of the flow windows that were kept (in normalised contrast levels).
/// </summary>
internal sealed record FlowFit(double[] Homography, PoseFit Pose, int Inliers, int Tracked, Point2f[] Corners, double VisibleShare)
{
    public float Mismatch { get; init; }
}
