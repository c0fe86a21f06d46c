using ArView.Media.Camera;
using OpenCvSharp;

namespace ArView.Ar.Tracking;

/// <summary>
/// Geometry shared by detection and flow: the camera matrix, target pixels to plane metres, and 3 × 3
/// homographies as row-major double arrays. Pixel coordinates here put pixel centres on integers, as
/// OpenCV does; <see cref="CameraIntrinsics"/> puts the origin at the top-left pixel corner.
/// </summary>
internal static class PlanarGeometry
{
    public static double[,] CameraMatrix(CameraIntrinsics k) => new double[,]
    {
        { k.Fx, 0, k.Cx - 0.5 },
        { 0, k.Fy, k.Cy - 0.5 },
        { 0, 0, 1 },
    };

    /// <summary>The plane point (metres, picture frame) of a target pixel.</summary>
    public static Point3f PlanePoint(TargetImage target, Point2f pixel) => new(
        (float)(((pixel.X + 0.5) / target.PixelWidth - 0.5) * target.PrintedWidth),
        (float)(((pixel.Y + 0.5) / target.PixelHeight - 0.5) * target.PrintedHeight),
        0f);

    /// <summary>The homography from target pixels to frame pixels of a plane pose (OpenCV R row-major, t).</summary>
    public static double[] HomographyFromPose(TargetImage target, CameraIntrinsics k, double[] r, double[] t)
    {
        double sx = target.PrintedWidth / target.PixelWidth, sy = target.PrintedHeight / target.PixelHeight;
        double ox = (0.5 / target.PixelWidth - 0.5) * target.PrintedWidth;
        double oy = (0.5 / target.PixelHeight - 0.5) * target.PrintedHeight;
        // [r1 r2 t] · A, where A takes a target pixel to plane metres.
        double[] a = { sx, 0, ox, 0, sy, oy, 0, 0, 1 };
        double[] rt = { r[0], r[1], t[0], r[3], r[4], t[1], r[6], r[7], t[2] };
        double[] kk = { k.Fx, 0, k.Cx - 0.5, 0, k.Fy, k.Cy - 0.5, 0, 0, 1 };
        return Normalise(Multiply(kk, Multiply(rt, a)));
    }

    public static double[] Multiply(double[] a, double[] b)
    {
        var m = new double[9];
        for (int i = 0; i < 3; i++)
            for (int j = 0; j < 3; j++)
                m[i * 3 + j] = a[i * 3] * b[j] + a[i * 3 + 1] * b[3 + j] + a[i * 3 + 2] * b[6 + j];
        return m;
    }

    public static double[]? Invert(double[] m)
    {
        double c00 = m[4] * m[8] - m[5] * m[7], c01 = m[5] * m[6] - m[3] * m[8], c02 = m[3] * m[7] - m[4] * m[6];
        double det = m[0] * c00 + m[1] * c01 + m[2] * c02;
        if (Math.Abs(det) < 1e-15) return null;
        double d = 1 / det;
        return new[]
        {
            c00 * d, (m[2] * m[7] - m[1] * m[8]) * d, (m[1] * m[5] - m[2] * m[4]) * d,
            c01 * d, (m[0] * m[8] - m[2] * m[6]) * d, (m[2] * m[3] - m[0] * m[5]) * d,
            c02 * d, (m[1] * m[6] - m[0] * m[7]) * d, (m[0] * m[4] - m[1] * m[3]) * d,
        };
    }

    public static double[] Normalise(double[] m)
    {
        double s = Math.Abs(m[8]) > 1e-12 ? 1 / m[8] : 1;
        return m.Select(v => v * s).ToArray();
    }

    /// <summary>The image of a point, or null when it lies behind the camera (or at infinity).</summary>
    public static Point2f? Project(double[] h, double x, double y)
    {
        double w = h[6] * x + h[7] * y + h[8];
        if (w < 1e-9) return null;
        return new Point2f((float)((h[0] * x + h[1] * y + h[2]) / w), (float)((h[3] * x + h[4] * y + h[5]) / w));
    }

    /// <summary>The target's corners in the frame (top-left, top-right, bottom-right, bottom-left), or null.</summary>
    public static Point2f[]? Corners(double[] h, TargetImage target)
    {
        float w = target.PixelWidth - 0.5f, hh = target.PixelHeight - 0.5f;
        var corners = new[] { Project(h, -0.5, -0.5), Project(h, w, -0.5), Project(h, w, hh), Project(h, -0.5, hh) };
        if (corners.Any(c => c == null)) return null;
        return corners.Select(c => c!.Value).ToArray();
    }

    /// <summary>Whether a quadrilateral is convex with the same turning sense as the target (not mirrored).</summary>
    public static bool IsPlausibleQuad(Point2f[] q, double minArea)
    {
        for (int i = 0; i < 4; i++)
        {
            var a = q[i];
            var b = q[(i + 1) % 4];
            var c = q[(i + 2) % 4];
            // Every turn the same way as the target's own corners (clockwise on screen, y down).
            if ((b.X - a.X) * (c.Y - b.Y) - (b.Y - a.Y) * (c.X - b.X) <= 0) return false;
        }
        return Math.Abs(Area(q)) >= minArea;
    }

    public static double Area(Point2f[] q)
    {
        double s = 0;
        for (int i = 0; i < q.Length; i++)
        {
            var a = q[i];
            var b = q[(i + 1) % q.Length];
            s += a.X * b.Y - b.X * a.Y;
        }
        return s / 2;
    }

    /// <summary>Share of the quadrilateral's area inside the frame rectangle.</summary>
    public static double VisibleShare(Point2f[] quad, int width, int height)
    {
        double area = Math.Abs(Area(quad));
        if (area < 1e-6) return 0;
        var clipped = ClipToRect(quad, width, height);
        return clipped.Length < 3 ? 0 : Math.Abs(Area(clipped)) / area;
    }

    private static Point2f[] ClipToRect(Point2f[] polygon, int width, int height)
    {
        var points = polygon.ToList();
        // Sutherland–Hodgman against the four edges of [-0.5, w - 0.5] × [-0.5, h - 0.5].
        points = Clip(points, p => p.X + 0.5f, (a, b) => Lerp(a, b, (-0.5f - a.X) / (b.X - a.X)));
        points = Clip(points, p => width - 0.5f - p.X, (a, b) => Lerp(a, b, (width - 0.5f - a.X) / (b.X - a.X)));
        points = Clip(points, p => p.Y + 0.5f, (a, b) => Lerp(a, b, (-0.5f - a.Y) / (b.Y - a.Y)));
        points = Clip(points, p => height - 0.5f - p.Y, (a, b) => Lerp(a, b, (height - 0.5f - a.Y) / (b.Y - a.Y)));
        return points.ToArray();
    }

    private static List<Point2f> Clip(List<Point2f> points, Func<Point2f, float> inside, Func<Point2f, Point2f, Point2f> cut)
    {
        var result = new List<Point2f>();
        for (int i = 0; i < points.Count; i++)
        {
            var a = points[i];
            var b = points[(i + 1) % points.Count];
            bool ina = inside(a) >= 0, inb = inside(b) >= 0;
            if (ina) result.Add(a);
            if (ina != inb) result.Add(cut(a, b));
        }
        return result;
    }

    private static Point2f Lerp(Point2f a, Point2f b, float t) => new(a.X + (b.X - a.X) * t, a.Y + (b.Y - a.Y) * t);
}
