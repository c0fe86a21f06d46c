/*
 * Draws synthetic posters and camera pictures of them. Poster paints one from seeded random
 * streams; View then lays it on a background from Desk, either with a loosely random warp or, for
 * Oblique, through the pinhole geometry of CameraView, and Png and Jpeg encode an image. The order
 * of draws from a Random is part of the picture: adding or moving one changes what is drawn after
 * it. Texture and grain come from OpenCV's own generator instead. Returned images belong to the
 * caller, who disposes them.
 */
using OpenCvSharp;

namespace ArView.Testing;

/// <summary>How a generated camera view of a poster is degraded.</summary>
public enum PosterView
{
    Perspective,
    Blurred,
    Noisy,

    /// <summary>Seen by a camera 30° above the poster's plane, from any side, a little blurred and noisy.</summary>
    Oblique,
}

/// <summary>
/// Generated posters for recognition tests and benchmarks, drawn with OpenCV: a family fixes the
/// layout (background, decoration, where pictures and text go), a variant fixes the text and the
/// pictures. Posters of one family are near-duplicates: variant bit 0 changes the text, bit 1 the
/// pictures, so variants 1 and 2 each differ from variant 0 in one respect only.
/// </summary>
public static class PosterGenerator
{
    public const int Width = 480;
    public const int Height = 640;

    /// <summary>
    /// Sentence picks by index, so adding, removing or reordering words changes the text on the
    /// posters.
    /// </summary>
    private static readonly string[] Words =
    [
        "ALPHA", "river", "Summer", "museum", "ORBIT", "garden", "festival", "NORTH", "coffee", "harbour",
        "Lantern", "violet", "engine", "CANYON", "meadow", "signal", "Quartz", "ember", "planet", "WINTER",
        "market", "echo", "Forest", "silver", "HORIZON", "pixel", "island", "tango", "Copper", "velvet",
    ];

    /// <summary>A BGR poster, <see cref="Width"/> × <see cref="Height"/>.</summary>
    public static Mat Poster(int family, int variant)
    {
        // Three streams keep the parts apart: layout depends on the family alone, text and
        // pictures on the variant only when their bit is set. Variant 2 has bit 0 clear and so
        // keeps the text seed of variant 0. Variant 3 sets both bits, but its text term is 3 * 131
        // + 1 = 394 against 132 for variant 1, so those two have different text seeds.
        var layout = new Random(family * 7919 + 17);
        var text = new Random((family * 31 + ((variant & 1) != 0 ? variant * 131 + 1 : 0)) * 977 + 3);
        var pictures = new Random((family * 37 + ((variant & 2) != 0 ? variant * 137 + 2 : 0)) * 1013 + 5);
        var img = new Mat(Height, Width, MatType.CV_8UC3);

        Scalar top = RandomColor(layout), bottom = RandomColor(layout);
        for (int y = 0; y < Height; y++)
        {
            double t = y / (double)(Height - 1);
            Cv2.Line(img, new Point(0, y), new Point(Width - 1, y),
                new Scalar(Mix(top.Val0, bottom.Val0, t), Mix(top.Val1, bottom.Val1, t), Mix(top.Val2, bottom.Val2, t)));
        }
        for (int i = 0; i < 8; i++)
        {
            var c = new Point(layout.Next(Width), layout.Next(Height));
            Scalar color = RandomColor(layout);
            if (layout.Next(2) == 0)
                Cv2.Circle(img, c, layout.Next(15, 60), color, layout.Next(2) == 0 ? -1 : 3, LineTypes.AntiAlias);
            else
                Cv2.FillPoly(img, [[c, new Point(c.X + layout.Next(-60, 60), c.Y + layout.Next(20, 70)),
                    new Point(c.X + layout.Next(-60, 60), c.Y - layout.Next(20, 70))]], color, LineTypes.AntiAlias);
        }

        int frames = layout.Next(2, 4);
        for (int f = 0; f < frames; f++)
        {
            int w = layout.Next(140, 220), h = layout.Next(110, 170);
            // Starting at 90 keeps pictures below the 80-pixel title bar, and the upper bounds
            // keep them at least 10 pixels from the right and bottom edges; DrawPicture needs a
            // rectangle wholly within the image.
            var rect = new Rect(layout.Next(10, Width - w - 10), layout.Next(90, Height - h - 10), w, h);
            DrawPicture(img, rect, pictures);
            Cv2.Rectangle(img, rect, new Scalar(20, 20, 20), 3);
        }

        Cv2.Rectangle(img, new Rect(0, 0, Width, 80), RandomColor(layout), -1);
        Cv2.PutText(img, Sentence(text, 2), new Point(14, 55), HersheyFonts.HersheyDuplex, 1.4, new Scalar(250, 250, 250), 2, LineTypes.AntiAlias);
        int lines = layout.Next(3, 6);
        // At most 399, so even a fifth line, 4 * 34 = 136 pixels lower at 535, stays on the
        // poster.
        int lineTop = layout.Next(100, 400);
        for (int l = 0; l < lines; l++)
        {
            Cv2.PutText(img, Sentence(text, 3), new Point(layout.Next(10, 60), lineTop + l * 34),
                HersheyFonts.HersheySimplex, 0.85, new Scalar(15, 15, 15), 2, LineTypes.AntiAlias);
        }
        Cv2.Rectangle(img, new Rect(0, 0, Width, Height), new Scalar(10, 10, 10), 6);
        return img;
    }

    /// <summary>Vertical field of view of <see cref="CameraView"/>'s camera, in degrees (a phone's, and the virtual camera's).</summary>
    public const double CameraVerticalFov = 45;

    /// <summary>A 640 × 480 camera view of a poster lying on a textured desk.</summary>
    public static Mat View(Mat poster, PosterView kind, int seed)
    {
        var r = new Random(seed);
        if (kind == PosterView.Oblique)
            return CameraView(poster, 0.21, 30, r.NextDouble() * 360, 0.45 + 0.15 * r.NextDouble(), r, blur: 1.0, noise: 6);
        const int fw = 640, fh = 480;
        using Mat frame = Desk(fw, fh, r);
        double strength = kind == PosterView.Perspective ? 0.22 : 0.12;
        // Before warping, the poster takes 60 to 90 % of the frame's height: 640 pixels at 0.6
        // gives a scale of 0.45 and 288 pixels.
        double scale = fh * (0.6 + 0.3 * r.NextDouble()) / poster.Height;
        double w = poster.Width * scale, h = poster.Height * scale;
        // Shifts the centre by up to 30 % of the free width each way, which is 60 % of the margin
        // on either side.
        double cx = fw / 2.0 + (r.NextDouble() - 0.5) * (fw - w) * 0.6;
        double cy = fh / 2.0 + (r.NextDouble() - 0.5) * (fh - h) * 0.3;
        double angle = (r.NextDouble() - 0.5) * 0.5;
        Point2f[] src = [new(0, 0), new(poster.Width, 0), new(poster.Width, poster.Height), new(0, poster.Height)];
        var dst = new Point2f[4];
        (double, double)[] unit = [(-0.5, -0.5), (0.5, -0.5), (0.5, 0.5), (-0.5, 0.5)];
        // A tilt away from the camera shrinks one edge: the same factor on both corners of that edge.
        double tiltX = (r.NextDouble() - 0.5) * 2 * strength, tiltY = (r.NextDouble() - 0.5) * 2 * strength;
        for (int i = 0; i < 4; i++)
        {
            (double ux, double uy) = unit[i];
            // With tiltX 0.1 and tiltY 0, the top corners get 1.1 and the bottom ones 0.9, so the
            // top edge looks nearer.
            double shrink = 1 - tiltX * Math.Sign(uy) - tiltY * Math.Sign(ux);
            double x = ux * w * shrink, y = uy * h * (1 - tiltY * Math.Sign(ux) * 0.5);
            x += (r.NextDouble() - 0.5) * w * strength * 0.3;
            y += (r.NextDouble() - 0.5) * h * strength * 0.3;
            dst[i] = new Point2f((float)(cx + x * Math.Cos(angle) - y * Math.Sin(angle)), (float)(cy + x * Math.Sin(angle) + y * Math.Cos(angle)));
        }
        using Mat hmat = Cv2.GetPerspectiveTransform(src, dst);
        var view = frame.Clone();
        // Transparent leaves pixels outside the poster untouched, which is why the target starts
        // as a copy of the desk.
        Cv2.WarpPerspective(poster, view, hmat, new Size(fw, fh), InterpolationFlags.Linear, BorderTypes.Transparent);
        switch (kind)
        {
            case PosterView.Blurred:
                Cv2.GaussianBlur(view, view, new Size(0, 0), 2.0);
                break;
            case PosterView.Noisy:
                // The sum is made in signed 16-bit values because noise may be negative;
                // converting back clamps to 0 to 255, so 250 + 20 ends as 255.
                using (var noise = new Mat(view.Size(), MatType.CV_16SC3))
                using (var wide = new Mat())
                {
                    Cv2.Randn(noise, new Scalar(0, 0, 0), new Scalar(14, 14, 14));
                    view.ConvertTo(wide, MatType.CV_16SC3);
                    Cv2.Add(wide, noise, wide);
                    wide.ConvertTo(view, MatType.CV_8UC3);
                }
                break;
        }
        return view;
    }

    /// <summary>
    /// A 640 × 480 view through a pinhole camera <paramref name="distance"/> metres from the centre of a
    /// poster <paramref name="posterWidth"/> metres wide lying on a desk, <paramref name="elevation"/>
    /// degrees above the desk, coming from <paramref name="azimuth"/> degrees round from the poster's
    /// bottom edge, aimed at the centre give or take a few centimetres; then blurred and noisy.
    /// </summary>
    public static Mat CameraView(Mat poster, double posterWidth, double elevation, double azimuth, double distance, Random r,
        double blur, double noise)
    {
        const int fw = 640, fh = 480;
        double posterHeight = posterWidth * poster.Height / poster.Width;
        double e = elevation * Math.PI / 180, a = azimuth * Math.PI / 180;
        // Poster plane: x along its width, z towards its top edge, y up from the desk.
        double horizontal = distance * Math.Cos(e);
        // Azimuth 0 puts the eye on the bottom edge's side: at 0.5 m and 30° it is (0, 0.25,
        // -0.433). Azimuth 90 moves it round to the left.
        double[] eye = [-horizontal * Math.Sin(a), distance * Math.Sin(e), -horizontal * Math.Cos(a)];
        double[] look = [(r.NextDouble() - 0.5) * posterWidth * 0.3, 0, (r.NextDouble() - 0.5) * posterHeight * 0.3];
        double[] forward = Normalize([look[0] - eye[0], look[1] - eye[1], look[2] - eye[2]]);
        // Straight overhead, the vertical is parallel to the view and their cross product would
        // vanish, so the horizontal direction from the camera's side across the poster serves as
        // up.
        double[] up = elevation > 89.9 ? [Math.Sin(a), 0, Math.Cos(a)] : [0, 1, 0];
        // The operand order matters here and in the next line: swapping it would flip the image
        // axes.
        double[] right = Normalize(Cross(up, forward));
        double[] cameraUp = Cross(forward, right);
        // Focal length in pixels: 240 / tan 22.5° is about 579, so a point 0.1 m off the axis at a
        // depth of 0.5 m lands about 116 pixels from the centre.
        double f = fh / 2.0 / Math.Tan(CameraVerticalFov / 2 * Math.PI / 180);
        var dst = new Point2f[4];
        (double u, double v)[] corners = [(0, 0), (1, 0), (1, 1), (0, 1)];
        for (int i = 0; i < 4; i++)
        {
            double[] p = [(corners[i].u - 0.5) * posterWidth - eye[0], -eye[1], (0.5 - corners[i].v) * posterHeight - eye[2]];
            // Image rows grow downwards, hence the minus on y. Dividing by z needs the corner to
            // be in front of the camera.
            double x = Dot(p, right), y = -Dot(p, cameraUp), z = Dot(p, forward);
            dst[i] = new Point2f((float)(fw / 2.0 + f * x / z), (float)(fh / 2.0 + f * y / z));
        }
        // Reduced first to about its size in view (as a renderer's mipmaps do): warping alone would alias.
        double longestEdge = Enumerable.Range(0, 4).Max(i => Math.Sqrt(Math.Pow(dst[i].X - dst[(i + 1) % 4].X, 2) + Math.Pow(dst[i].Y - dst[(i + 1) % 4].Y, 2)));
        // Capped at 1 so the poster is not enlarged here: a longest edge of 320 pixels for a 480 ×
        // 640 poster gives 0.5 and a 240 × 320 copy.
        double reduce = Math.Min(1, longestEdge / Math.Max(poster.Width, poster.Height));
        using var small = new Mat();
        Cv2.Resize(poster, small, new Size(Math.Max(8, (int)Math.Round(poster.Width * reduce)), Math.Max(8, (int)Math.Round(poster.Height * reduce))),
            0, 0, InterpolationFlags.Area);
        Point2f[] src = [new(0, 0), new(small.Width, 0), new(small.Width, small.Height), new(0, small.Height)];
        using Mat hmat = Cv2.GetPerspectiveTransform(src, dst);
        Mat view = Desk(fw, fh, r);
        Cv2.WarpPerspective(small, view, hmat, new Size(fw, fh), InterpolationFlags.Linear, BorderTypes.Transparent);
        // The blur comes before the grain; the other way round it would smooth the grain away.
        if (blur > 0)
            Cv2.GaussianBlur(view, view, new Size(0, 0), blur);
        if (noise > 0)
        {
            using var grain = new Mat(view.Size(), MatType.CV_16SC3);
            using var wide = new Mat();
            Cv2.Randn(grain, new Scalar(0, 0, 0), new Scalar(noise, noise, noise));
            view.ConvertTo(wide, MatType.CV_16SC3);
            Cv2.Add(wide, grain, wide);
            wide.ConvertTo(view, MatType.CV_8UC3);
        }
        return view;
    }

    private static double[] Cross(double[] a, double[] b) =>
        [a[1] * b[2] - a[2] * b[1], a[2] * b[0] - a[0] * b[2], a[0] * b[1] - a[1] * b[0]];

    private static double Dot(double[] a, double[] b) => a[0] * b[0] + a[1] * b[1] + a[2] * b[2];

    /// <summary>
    /// The vector must not be zero: dividing by a length of 0 gives NaN.
    /// </summary>
    private static double[] Normalize(double[] v)
    {
        double n = Math.Sqrt(Dot(v, v));
        return [v[0] / n, v[1] / n, v[2] / n];
    }

    public static byte[] Png(Mat img) => img.ImEncode(".png");

    public static byte[] Jpeg(Mat img, int quality = 90) => img.ImEncode(".jpg", new ImageEncodingParam(ImwriteFlags.JpegQuality, quality));

    private static Mat Desk(int w, int h, Random r)
    {
        // A channel starts at 189 at most and the noise stays under 40, so their sum is not
        // clipped at 255.
        var desk = new Mat(h, w, MatType.CV_8UC3, new Scalar(90 + r.Next(60), 110 + r.Next(60), 130 + r.Next(60)));
        using var noise = new Mat(h, w, MatType.CV_8UC3);
        Cv2.Randu(noise, new Scalar(0, 0, 0), new Scalar(40, 40, 40));
        Cv2.GaussianBlur(noise, noise, new Size(0, 0), 3);
        Cv2.Add(desk, noise, desk);
        for (int i = 0; i < 6; i++)
            Cv2.Line(desk, new Point(r.Next(w), 0), new Point(r.Next(w), h), new Scalar(70, 80, 90), 1, LineTypes.AntiAlias);
        return desk;
    }

    /// <summary>
    /// Paints in place: roi is a window onto img's own pixels, so drawing reaches the poster and is
    /// cut off at the rectangle's edge.
    /// </summary>
    private static void DrawPicture(Mat img, Rect rect, Random r)
    {
        using Mat roi = new(img, rect);
        roi.SetTo(RandomColor(r));
        using (var noise = new Mat(rect.Height, rect.Width, MatType.CV_8UC3))
        {
            Cv2.Randu(noise, new Scalar(0, 0, 0), new Scalar(255, 255, 255));
            Cv2.GaussianBlur(noise, noise, new Size(0, 0), 2.5 + r.NextDouble() * 3);
            // Texture counts 60 % and flat colour 40 %: a colour of 200 with noise of 128 gives 80
            // + 76.8, about 157.
            Cv2.AddWeighted(roi, 0.4, noise, 0.6, 0, roi);
        }
        // Shapes go on after the blurred texture, which leaves their edges sharp.
        for (int i = 0; i < 10; i++)
        {
            var c = new Point(r.Next(rect.Width), r.Next(rect.Height));
            Scalar color = RandomColor(r);
            switch (r.Next(3))
            {
                case 0:
                    Cv2.Circle(roi, c, r.Next(5, 30), color, -1, LineTypes.AntiAlias);
                    break;
                case 1:
                    Cv2.Rectangle(roi, new Rect(c.X, c.Y, r.Next(8, 50), r.Next(8, 50)), color, -1);
                    break;
                default:
                    Cv2.Line(roi, c, new Point(r.Next(rect.Width), r.Next(rect.Height)), color, r.Next(2, 6), LineTypes.AntiAlias);
                    break;
            }
        }
    }

    /// <summary>
    /// The closing number is 10 to 98, as the upper bound is exclusive; two words might give "river
    /// ORBIT 42".
    /// </summary>
    private static string Sentence(Random r, int words) =>
        string.Join(' ', Enumerable.Range(0, words).Select(_ => Words[r.Next(Words.Length)])) + " " + r.Next(10, 99);

    private static double Mix(double a, double b, double t) => a * (1 - t) + b * t;

    private static Scalar RandomColor(Random r) => new(r.Next(256), r.Next(256), r.Next(256));
}
