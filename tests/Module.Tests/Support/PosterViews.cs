using ArView.Engine;
using ArView.Media.Camera;
using OpenCvSharp;

namespace ArView.Module.Tests.Support;

/// <summary>Camera frames (640 × 480) of a demo poster lying on a desk in perspective, and of a desk without one.</summary>
internal static class PosterViews
{
    public const int Width = 640, Height = 480;

    public static string PosterPath(int n) => Path.Combine(EngineAssets.Root, "posters", $"poster{n}.png");

    public static CameraFrame Of(int poster)
    {
        using var desk = Desk(seed: 7);
        using var picture = Cv2.ImRead(PosterPath(poster), ImreadModes.Color);
        // Listed clockwise from the top left, the same order as onDesk: the transform pairs the
        // points by index, so reordering only one list would twist or mirror the poster.
        Point2f[] corners = [new(0, 0), new(picture.Width, 0), new(picture.Width, picture.Height), new(0, picture.Height)];
        Point2f[] onDesk = [new(110, 70), new(540, 55), new(590, 420), new(70, 440)];
        using var h = Cv2.GetPerspectiveTransform(corners, onDesk);
        using var warped = new Mat();
        Cv2.WarpPerspective(picture, warped, h, new Size(Width, Height));
        // The warped picture is black outside the poster, so only the pixels inside the
        // quadrilateral are copied; without the mask the black would cover the desk.
        using var mask = new Mat(Height, Width, MatType.CV_8UC1, Scalar.All(0));
        Cv2.FillConvexPoly(mask, onDesk.Select(p => new Point((int)p.X, (int)p.Y)).ToArray(), Scalar.All(255));
        warped.CopyTo(desk, mask);
        return Frame(desk);
    }

    /// <summary>A demo poster seen straight on, filling the middle of the frame (420 × 315 pixels) of a desk: easy to track.</summary>
    public static CameraFrame FacingPoster(int poster)
    {
        using var desk = Desk(seed: 5);
        using var picture = Cv2.ImRead(PosterPath(poster), ImreadModes.Color);
        using var scaled = new Mat();
        Cv2.Resize(picture, scaled, new Size(420, 315), 0, 0, InterpolationFlags.Area);
        // The target is a view into the desk's own pixels, centred at (110, 82), so the copy
        // writes straight into the desk.
        scaled.CopyTo(new Mat(desk, new Rect((Width - 420) / 2, (Height - 315) / 2, 420, 315)));
        return Frame(desk);
    }

    /// <summary>A cluttered desk with plenty of features and none of the posters.</summary>
    public static CameraFrame Elsewhere(int seed = 3)
    {
        using var desk = Desk(seed);
        var random = new Random(seed);
        for (int i = 0; i < 60; i++)
        {
            var colour = new Scalar(random.Next(256), random.Next(256), random.Next(256));
            var at = new Point(random.Next(Width), random.Next(Height));
            if (i % 2 == 0) Cv2.Rectangle(desk, new Rect(at.X, at.Y, random.Next(10, 90), random.Next(10, 90)), colour, -1);
            else Cv2.PutText(desk, $"{random.Next(1000)}", at, HersheyFonts.HersheySimplex, 0.6 + random.NextDouble(), colour, 2);
        }
        return Frame(desk);
    }

    private static Mat Desk(int seed)
    {
        var desk = new Mat(Height, Width, MatType.CV_8UC3);
        // A generator of its own: OpenCV's shared one is one per thread, so the desk depended on what ran before.
        var noise = new RNG((ulong)(seed + 1));
        noise.Fill(desk, DistributionType.Uniform, Scalar.All(90), Scalar.All(150));
        Cv2.GaussianBlur(desk, desk, new Size(0, 0), 3);
        Cv2.Add(desk, new Scalar(seed * 3 % 40, 20, 0), desk);
        return desk;
    }

    private static CameraFrame Frame(Mat bgr)
    {
        using var rgba = new Mat();
        Cv2.CvtColor(bgr, rgba, ColorConversionCodes.BGR2RGBA);
        var bytes = new byte[Width * Height * 4];
        // The converted Mat has no padding between rows, so one copy takes all 640 × 480 × 4
        // bytes.
        System.Runtime.InteropServices.Marshal.Copy(rgba.Data, bytes, 0, bytes.Length);
        return new CameraFrame(Width, Height, bytes, 0, CameraIntrinsics.FromVerticalFov(Width, Height, 45));
    }
}
