/*
 * Renders camera frames of a poster on a desk from a pose the test already knows, so a tracker's
 * answer can be measured against it. Render converts the pose to OpenCV form, warps first the desk
 * and then the poster onto one canvas, shrinks it and adds the camera's defects. VisibleShare uses
 * the same plane-to-frame homography to tell how much of the poster a pose shows. The poster and
 * desk images are made once in the constructor, owned by the scene and reused for every frame
 * until Dispose.
 */
using System.Numerics;
using ArView.Ar.Tracking;
using ArView.Media.Camera;
using OpenCvSharp;

namespace ArView.Ar.Tests.Support;

/// <summary>Camera conditions of one synthetic frame.</summary>
public sealed record ViewConditions(double Blur = 0.6, double Noise = 2.0, int JpegQuality = 0, double Gain = 1.0);

/// <summary>
/// A poster lying on a textured desk, seen through a pinhole camera at a known pose: the poster and the
/// desk are warped by their exact homographies (rendered at twice the size and reduced, for smooth edges),
/// then blurred, noised and optionally JPEG-compressed. Ground truth for the tracker's tests and benchmarks.
/// </summary>
public sealed class SyntheticScene : IDisposable
{
    /// <summary>
    /// Metres. With the 1600 by 1200 desk picture this gives 2.25 mm a pixel in both directions, so
    /// the texture isn't stretched.
    /// </summary>
    private const double DeskWidth = 3.6, DeskHeight = 2.7;
    private readonly Mat poster;
    private readonly Mat desk;
    private readonly Random random;

    public SyntheticScene(Mat posterBgr, float printedWidth, int seed = 7)
    {
        // A private copy, so the caller may dispose its image, as FromFile does.
        poster = posterBgr.Clone();
        PrintedWidth = printedWidth;
        // Keeps the picture's proportions: 600 by 800 pixels printed 0.3 wide come out 0.4 high.
        PrintedHeight = printedWidth * poster.Height / poster.Width;
        random = new Random(seed);
        desk = MakeDesk(seed);
    }

    public float PrintedWidth { get; }

    public float PrintedHeight { get; }

    public static SyntheticScene FromFile(string path, float printedWidth, int seed = 7)
    {
        using var image = Cv2.ImRead(path, ImreadModes.Color);
        // ImRead reports an unreadable file by returning an empty image, not by throwing.
        if (image.Empty()) throw new FileNotFoundException("poster not readable", path);
        return new SyntheticScene(image, printedWidth, seed);
    }

    /// <summary>The poster as PNG bytes, as a recognition service would hand it over.</summary>
    public byte[] PosterPng()
    {
        Cv2.ImEncode(".png", poster, out byte[] png);
        return png;
    }

    public CameraFrame Render(TargetPose pose, CameraIntrinsics k, int width = 640, int height = 480,
        ViewConditions? conditions = null, long number = 0, double time = 0)
    {
        var c = conditions ?? new ViewConditions();
        var (r, t) = CameraPoseConversion.ToOpenCv(pose);
        const int ss = 2;
        // Focal lengths and centre grow with the canvas, so the larger picture shows exactly the
        // same view.
        var big = new CameraIntrinsics(k.Fx * ss, k.Fy * ss, k.Cx * ss, k.Cy * ss);
        using var canvas = new Mat(height * ss, width * ss, MatType.CV_8UC3, Scalar.All(0));
        // Order matters: the poster is drawn over the desk. What neither covers stays black.
        Warp(desk, DeskWidth, DeskHeight, big, r, t, canvas);
        using (var lit = new Mat())
        {
            // The gain brightens or darkens the poster only, not the desk; values above 255 are
            // clipped.
            poster.ConvertTo(lit, MatType.CV_8UC3, c.Gain, 0);
            Warp(lit, PrintedWidth, PrintedHeight, big, r, t, canvas);
        }
        using var frame = new Mat();
        // Area interpolation averages each 2 by 2 block, which is what smooths the edges.
        Cv2.Resize(canvas, frame, new Size(width, height), 0, 0, InterpolationFlags.Area);
        // A zero kernel size makes OpenCV derive it from the sigma.
        if (c.Blur > 0) Cv2.GaussianBlur(frame, frame, new Size(0, 0), c.Blur);
        if (c.Noise > 0)
        {
            // Signed 16-bit, because noise goes below zero. The sum is clipped only on the way
            // back to bytes: 250 + 10 becomes 255 and 3 - 5 becomes 0.
            using var noise = new Mat(frame.Size(), MatType.CV_16SC3);
            Cv2.Randn(noise, Scalar.All(0), Scalar.All(c.Noise));
            using var wide = new Mat();
            frame.ConvertTo(wide, MatType.CV_16SC3);
            Cv2.Add(wide, noise, wide);
            wide.ConvertTo(frame, MatType.CV_8UC3);
        }
        // Quality 0 means no compression at all. Otherwise the frame goes through a real encode
        // and decode, to pick up true JPEG artefacts.
        if (c.JpegQuality > 0)
        {
            Cv2.ImEncode(".jpg", frame, out byte[] jpeg, new ImageEncodingParam(ImwriteFlags.JpegQuality, c.JpegQuality));
            using var decoded = Cv2.ImDecode(jpeg, ImreadModes.Color);
            decoded.CopyTo(frame);
        }
        using var rgba = new Mat();
        Cv2.CvtColor(frame, rgba, ColorConversionCodes.BGR2RGBA);
        var bytes = new byte[width * height * 4];
        System.Runtime.InteropServices.Marshal.Copy(rgba.Data, bytes, 0, bytes.Length);
        return new CameraFrame(width, height, bytes, time, k) { Number = number };
    }

    /// <summary>The share of the poster's area that falls inside the frame at a pose.</summary>
    public double VisibleShare(TargetPose pose, CameraIntrinsics k, int width = 640, int height = 480)
    {
        var (r, t) = CameraPoseConversion.ToOpenCv(pose);
        var h = PlaneHomography(PrintedWidth, PrintedHeight, poster.Width, poster.Height, k, r, t);
        // Pixel centres lie on integers, so the picture's outer edges run from -0.5 to width -
        // 0.5.
        var corners = new[] { (0.0, 0.0), (poster.Width, 0.0), (poster.Width, poster.Height), (0.0, poster.Height) }
            .Select(p => Project(h, p.Item1 - 0.5, p.Item2 - 0.5)).ToArray();
        // A corner at or behind the camera plane has no image, and the pose then counts as showing
        // nothing.
        if (corners.Any(p => p == null)) return 0;
        var quad = corners.Select(p => p!.Value).ToArray();
        // The canvas is three frames wide and high with the real frame in the middle, so parts
        // outside the frame are counted too. For 640 by 480 it is 1920 by 1440, and the frame
        // starts at (640, 480). Poster area beyond even that canvas is left out of the total.
        using var full = new Mat(height * 3, width * 3, MatType.CV_8UC1, Scalar.All(0));
        var shifted = quad.Select(p => new Point((int)Math.Round(p.X + width), (int)Math.Round(p.Y + height))).ToArray();
        Cv2.FillConvexPoly(full, shifted, Scalar.All(255));
        double all = Cv2.CountNonZero(full);
        using var inside = new Mat(full, new Rect(width, height, width, height));
        return all == 0 ? 0 : Cv2.CountNonZero(inside) / all;
    }

    private static void Warp(Mat picture, double planeWidth, double planeHeight, CameraIntrinsics k, double[] r, double[] t, Mat canvas)
    {
        var h = PlaneHomography(planeWidth, planeHeight, picture.Width, picture.Height, k, r, t);
        using var m = Mat.FromArray(new double[,] { { h[0], h[1], h[2] }, { h[3], h[4], h[5] }, { h[6], h[7], h[8] } });
        // The matrix maps picture to canvas and OpenCV inverts it itself. The transparent border
        // leaves canvas pixels outside the picture untouched, which is how the desk survives
        // around the poster.
        Cv2.WarpPerspective(picture, canvas, m, canvas.Size(), InterpolationFlags.Linear, BorderTypes.Transparent);
    }

    /// <summary>Picture pixels (centres on integers) of a plane centred on the target origin to frame pixels.</summary>
    private static double[] PlaneHomography(double planeWidth, double planeHeight, int pixelsX, int pixelsY,
        CameraIntrinsics k, double[] r, double[] t)
    {
        double sx = planeWidth / pixelsX, sy = planeHeight / pixelsY;
        // Pixel x goes to planeWidth * ((x + 0.5) / pixelsX - 0.5): -0.5 lands on the left edge,
        // -planeWidth / 2, and pixelsX - 0.5 on the right one.
        double[] a = { sx, 0, (0.5 / pixelsX - 0.5) * planeWidth, 0, sy, (0.5 / pixelsY - 0.5) * planeHeight, 0, 0, 1 };
        // Points of the plane have Z = 0, so the rotation's third column drops out and the
        // translation takes its place.
        double[] rt = { r[0], r[1], t[0], r[3], r[4], t[1], r[6], r[7], t[2] };
        // The intrinsics put pixel centres at half values, OpenCV's warp at whole ones; the 0.5
        // converts between them.
        double[] kk = { k.Fx, 0, k.Cx - 0.5, 0, k.Fy, k.Cy - 0.5, 0, 0, 1 };
        return Multiply(kk, Multiply(rt, a));
    }

    /// <summary>
    /// Row-major 3 by 3 product; b is applied to a point first, then a.
    /// </summary>
    private static double[] Multiply(double[] a, double[] b)
    {
        var m = new double[9];
        for (int i = 0; i < 3; i++)
            for (int j = 0; j < 3; j++)
                m[i * 3 + j] = a[i * 3] * b[j] + a[i * 3 + 1] * b[3 + j] + a[i * 3 + 2] * b[6 + j];
        return m;
    }

    private static Point2d? Project(double[] h, double x, double y)
    {
        double w = h[6] * x + h[7] * y + h[8];
        if (w <= 1e-9) return null;
        return new Point2d((h[0] * x + h[1] * y + h[2]) / w, (h[3] * x + h[4] * y + h[5]) / w);
    }

    /// <summary>Wood-like grain with scattered papers and pens: texture that is not the poster.</summary>
    private Mat MakeDesk(int seed)
    {
        const int w = 1600, h = 1200;
        var desk = new Mat(h, w, MatType.CV_8UC3);
        // 150 rows by 800 columns, later stretched 8 times down but only twice across, which draws
        // the noise out into streaks.
        using (var grain = new Mat(h / 8, w / 2, MatType.CV_32FC1))
        {
            Cv2.Randu(grain, Scalar.All(0), Scalar.All(1));
            using var stretched = new Mat();
            Cv2.Resize(grain, stretched, new Size(w, h), 0, 0, InterpolationFlags.Cubic);
            Cv2.GaussianBlur(stretched, stretched, new Size(0, 0), 3, 1);
            using var b = new Mat(); using var g = new Mat(); using var rr = new Mat();
            // Each line scales 0 to 1 into one channel: blue from 40 to 90, green 70 to 140, red
            // 110 to 200, together a brown.
            stretched.ConvertTo(b, MatType.CV_8UC1, 50, 40);
            stretched.ConvertTo(g, MatType.CV_8UC1, 70, 70);
            stretched.ConvertTo(rr, MatType.CV_8UC1, 90, 110);
            Cv2.Merge(new[] { b, g, rr }, desk);
        }
        // The seed decides the papers and pens; the grain above comes from OpenCV's own generator.
        // Adding or reordering calls to rnd changes every desk for a given seed.
        var rnd = new Random(seed * 31 + 1);
        for (int i = 0; i < 14; i++)
        {
            var centre = new Point2f(rnd.Next(w), rnd.Next(h));
            var size = new Size2f(60 + rnd.Next(220), 40 + rnd.Next(160));
            var box = new RotatedRect(centre, size, rnd.Next(180));
            var pts = box.Points().Select(p => new Point((int)p.X, (int)p.Y)).ToArray();
            Cv2.FillConvexPoly(desk, pts, new Scalar(200 + rnd.Next(55), 200 + rnd.Next(55), 200 + rnd.Next(55)));
            for (int line = 0; line < 5; line++)
            {
                // The lines stand in for print: five of them, 9 pixels apart, horizontal whatever
                // the paper's turn.
                var p0 = pts[0] + new Point(10, 12 + line * 9);
                Cv2.Line(desk, p0, p0 + new Point((int)(size.Width * 0.5), 0), new Scalar(90, 90, 90), 1);
            }
        }
        for (int i = 0; i < 10; i++)
        {
            var p = new Point(rnd.Next(w), rnd.Next(h));
            // Half a turn covers every direction, since a pen has no front end. At 140 pixels it
            // is about 31 cm long.
            double a = rnd.NextDouble() * Math.PI;
            var q = p + new Point((int)(140 * Math.Cos(a)), (int)(140 * Math.Sin(a)));
            Cv2.Line(desk, p, q, new Scalar(rnd.Next(255), rnd.Next(255), rnd.Next(255)), 6 + rnd.Next(6));
        }
        return desk;
    }

    public void Dispose()
    {
        poster.Dispose();
        desk.Dispose();
    }
}
