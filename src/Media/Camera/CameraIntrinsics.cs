namespace ArView.Media.Camera;

/// <summary>Pinhole intrinsics of a camera frame, in pixels, origin at the top-left pixel corner.</summary>
public readonly record struct CameraIntrinsics(float Fx, float Fy, float Cx, float Cy)
{
    /// <summary>Intrinsics of an ideal camera with the given vertical field of view (degrees), centred.</summary>
    public static CameraIntrinsics FromVerticalFov(int width, int height, float fovDegrees)
    {
        float f = height / 2f / MathF.Tan(fovDegrees * MathF.PI / 360f);
        return new CameraIntrinsics(f, f, width / 2f, height / 2f);
    }

    /// <summary>Vertical field of view in degrees for an image of the given height.</summary>
    public float VerticalFov(int height) => 2f * MathF.Atan(height / 2f / Fy) * 180f / MathF.PI;
}
