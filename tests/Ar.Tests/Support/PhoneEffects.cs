using System.Numerics;
using ArView.Ar.Tracking;
using ArView.Media.Camera;
using OpenCvSharp;

namespace ArView.Ar.Tests.Support;

/// <summary>
/// What a phone camera adds to a view of a print: a specular glare spot that clips to white, a hand over
/// part of the print. Each covers a given share of the print's area in the frame, centred on a point of the
/// print, and is drawn onto a rendered frame in place.
/// </summary>
public static class PhoneEffects
{
    /// <summary>The frame pixel (origin at the top-left pixel corner) of a print point, x along its width and z towards its top.</summary>
    public static Vector2 ToPixel(TargetPose pose, CameraIntrinsics k, Vector3 point)
    {
        var (r, t) = CameraPoseConversion.ToOpenCv(pose);
        double px = point.X, py = -point.Z;
        double cx = r[0] * px + r[1] * py + t[0], cy = r[3] * px + r[4] * py + t[1], cz = r[6] * px + r[7] * py + t[2];
        return new Vector2((float)(k.Fx * cx / cz + k.Cx), (float)(k.Fy * cy / cz + k.Cy));
    }

    /// <summary>The print's corners in the frame: top-left, top-right, bottom-right, bottom-left.</summary>
    public static Vector2[] Corners(TargetPose pose, CameraIntrinsics k, float width, float height)
    {
        float hw = width / 2, hh = height / 2;
        return new[] { new Vector3(-hw, 0, hh), new Vector3(hw, 0, hh), new Vector3(hw, 0, -hh), new Vector3(-hw, 0, -hh) }
            .Select(p => ToPixel(pose, k, p)).ToArray();
    }

    /// <summary>The largest distance, in pixels, between the print's corners as two poses project them.</summary>
    public static double CornerError(TargetPose estimate, TargetPose truth, CameraIntrinsics k, float width, float height)
    {
        var a = Corners(estimate, k, width, height);
        var b = Corners(truth, k, width, height);
        return Enumerable.Range(0, 4).Max(i => Vector2.Distance(a[i], b[i]));
    }

    /// <summary>
    /// A specular spot: a disc clipped to white over <paramref name="share"/> of the print's area, with a
    /// halo that brightens the print around it, centred on the print point (<paramref name="u"/>, <paramref name="v"/>)
    /// given as shares of its width and height from its top-left corner.
    /// </summary>
    public static void Glare(CameraFrame frame, TargetPose pose, float width, float height, double share, double u, double v)
    {
        var (centre, radius) = Disc(frame, pose, width, height, share, u, v);
        Apply(frame, (x, y, px) =>
        {
            double d = Math.Sqrt((x - centre.X) * (x - centre.X) + (y - centre.Y) * (y - centre.Y));
            double add = d <= radius ? 255 : 255 * Math.Exp(-Math.Pow((d - radius) / (0.4 * radius), 2));
            for (int c = 0; c < 3; c++) px[c] = (byte)Math.Min(255, px[c] + add);
        });
    }

    /// <summary>A flat, skin-coloured blob over <paramref name="share"/> of the print's area, placed as <see cref="Glare"/>.</summary>
    public static void Hand(CameraFrame frame, TargetPose pose, float width, float height, double share, double u, double v)
    {
        var (centre, radius) = Disc(frame, pose, width, height, share, u, v);
        Apply(frame, (x, y, px) =>
        {
            double d = Math.Sqrt((x - centre.X) * (x - centre.X) + (y - centre.Y) * (y - centre.Y));
            if (d > radius) return;
            double shade = 1 - 0.25 * d / radius;
            px[0] = (byte)(205 * shade);
            px[1] = (byte)(160 * shade);
            px[2] = (byte)(135 * shade);
        });
    }

    /// <summary>The disc about the print point whose overlap with the print is <paramref name="share"/> of the print's area in the frame.</summary>
    public static (Vector2 Centre, double Radius) Disc(CameraFrame frame, TargetPose pose, float width, float height, double share, double u, double v)
    {
        var quad = Corners(pose, frame.Intrinsics, width, height);
        var centre = ToPixel(pose, frame.Intrinsics, new Vector3((float)((u - 0.5) * width), 0, (float)((0.5 - v) * height)));
        using var print = new Mat(frame.Height, frame.Width, MatType.CV_8UC1, Scalar.All(0));
        Cv2.FillConvexPoly(print, quad.Select(p => new Point((int)Math.Round(p.X), (int)Math.Round(p.Y))).ToArray(), Scalar.All(255));
        double area = Cv2.CountNonZero(print);
        if (area == 0) return (centre, 0);
        double lo = 0, hi = Math.Sqrt(frame.Width * frame.Width + frame.Height * frame.Height);
        using var disc = new Mat(frame.Height, frame.Width, MatType.CV_8UC1);
        for (int i = 0; i < 30; i++)
        {
            double r = (lo + hi) / 2;
            disc.SetTo(Scalar.All(0));
            Cv2.Circle(disc, new Point((int)Math.Round(centre.X), (int)Math.Round(centre.Y)), (int)Math.Round(r), Scalar.All(255), -1);
            Cv2.BitwiseAnd(disc, print, disc);
            if (Cv2.CountNonZero(disc) / area < share) lo = r; else hi = r;
        }
        return (centre, (lo + hi) / 2);
    }

    /// <summary>One pixel's change, given the pixel centre's position.</summary>
    private delegate void PixelChange(double x, double y, Span<byte> rgba);

    private static void Apply(CameraFrame frame, PixelChange change)
    {
        for (int y = 0; y < frame.Height; y++)
            for (int x = 0; x < frame.Width; x++)
                change(x + 0.5, y + 0.5, frame.Rgba.AsSpan((y * frame.Width + x) * 4, 4));
    }
}
