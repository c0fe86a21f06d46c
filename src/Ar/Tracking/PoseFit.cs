namespace ArView.Ar.Tracking;

/// <summary>A plane pose in OpenCV's terms (rotation row-major, translation) with its RMS reprojection error in pixels.</summary>
internal sealed record PoseFit(double[] Rotation, double[] Translation, double Rms)
{
    public TargetPose ToTargetPose() => CameraPoseConversion.FromOpenCv(Rotation, Translation);
}
