namespace ArView.Ar.Tracking;

/// <summary>A target found in a frame by feature matching: the homography from target pixels to frame pixels.</summary>
internal sealed record Detection(TargetImage Target, double[] Homography, int Inliers, int Matches, long FrameNumber);
