using ArView.Media.Camera;
using ArView.Testing;
using OpenCvSharp;

namespace ArView.Cloud.Tests.Support;

/// <summary>Camera frames as the viewer's recognition client sends them: a generated poster seen on a desk.</summary>
public static class ViewerFrames
{
    public static CameraFrame Of(int family, int variant, PosterView kind, int seed)
    {
        using Mat poster = PosterGenerator.Poster(family, variant);
        using Mat view = PosterGenerator.View(poster, kind, seed);
        using var rgba = new Mat();
        Cv2.CvtColor(view, rgba, ColorConversionCodes.BGR2RGBA);
        var bytes = new byte[rgba.Width * rgba.Height * 4];
        System.Runtime.InteropServices.Marshal.Copy(rgba.Data, bytes, 0, bytes.Length);
        return new CameraFrame(rgba.Width, rgba.Height, bytes, 0, CameraIntrinsics.FromVerticalFov(rgba.Width, rgba.Height, 45));
    }
}
