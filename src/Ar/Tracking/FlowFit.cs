using OpenCvSharp;

namespace ArView.Ar.Tracking;

/// <summary>The target followed into one frame: homography from target pixels to frame pixels, pose and support.</summary>
internal sealed record FlowFit(double[] Homography, PoseFit Pose, int Inliers, int Tracked, Point2f[] Corners, double VisibleShare);
