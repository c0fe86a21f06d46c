/*
 * Loads the demo posters from the repository's assets and draws two more pictures in code, a
 * repeating tile pattern and a Mandelbrot detail. Demo gets its path from DemoPath, which asks
 * RepoRoot for the folder holding ArView.slnx, so it works only from inside a checkout. Each
 * picture is a new colour Mat in BGR order that the caller must dispose.
 */
using OpenCvSharp;

namespace ArView.Ar.Tests.Support;

/// <summary>The demo posters under assets/posters, and two extra kinds of picture made here for the hard cases.</summary>
public static class Posters
{
    public static string DemoPath(int number) => Path.Combine(RepoRoot(), "assets", "posters", $"poster{number}.png");

    public static Mat Demo(int number)
    {
        var image = Cv2.ImRead(DemoPath(number), ImreadModes.Color);
        // ImRead gives an empty Mat, not an exception, for a file it can't read, so without this
        // check the failure would surface later and far from its cause.
        if (image.Empty()) throw new FileNotFoundException("demo poster missing", DemoPath(number));
        return image;
    }

    /// <summary>A fine repeating tile pattern, with a small title block as the only unique part.</summary>
    public static Mat Repetitive()
    {
        var image = new Mat(900, 1200, MatType.CV_8UC3, new Scalar(235, 240, 245));
        // Every other row starts half a tile further right: y = 30 gives 30 / 30 % 2 * 15 = 15.
        for (int y = 0; y < 900; y += 30)
            for (int x = (y / 30 % 2) * 15; x < 1200; x += 30)
            {
                Cv2.Circle(image, new Point(x + 15, y + 15), 9, new Scalar(120, 60, 30), 2, LineTypes.AntiAlias);
                Cv2.Line(image, new Point(x + 9, y + 15), new Point(x + 21, y + 15), new Scalar(40, 40, 160), 2, LineTypes.AntiAlias);
                Cv2.Line(image, new Point(x + 15, y + 9), new Point(x + 15, y + 21), new Scalar(40, 40, 160), 2, LineTypes.AntiAlias);
            }
        Cv2.Rectangle(image, new Rect(420, 360, 360, 160), new Scalar(250, 250, 250), -1);
        Cv2.PutText(image, "Tiles", new Point(460, 460), HersheyFonts.HersheyTriplex, 2.6, new Scalar(30, 30, 30), 4, LineTypes.AntiAlias);
        return image;
    }

    /// <summary>A coloured Mandelbrot detail: texture that looks alike at every scale.</summary>
    public static Mat Fractal()
    {
        const int w = 1200, h = 900;
        var bgr = new byte[w * h * 3];
        Parallel.For(0, h, y =>
        {
            for (int x = 0; x < w; x++)
            {
                double cr = -0.7436 + (x - w / 2.0) * 0.0000045, ci = 0.1318 + (y - h / 2.0) * 0.0000045;
                double zr = 0, zi = 0;
                int n = 0;
                while (n < 400 && zr * zr + zi * zi < 4)
                {
                    double t = zr * zr - zi * zi + cr;
                    zi = 2 * zr * zi + ci;
                    zr = t;
                    n++;
                }
                // A point still bounded after 400 steps gets v = 0 and so pure red, bytes (0, 0,
                // 255). One that escapes at n = 100 gets v = 0.5.
                double v = n == 400 ? 0 : Math.Sqrt(n / 400.0);
                int i = (y * w + x) * 3;
                bgr[i] = (byte)(255 * v);
                bgr[i + 1] = (byte)(255 * Math.Abs(Math.Sin(9 * v)));
                bgr[i + 2] = (byte)(255 * (1 - v));
            }
        });
        using var wrapped = Mat.FromPixelData(h, w, MatType.CV_8UC3, bgr);
        // FromPixelData only wraps the managed array; the clone owns its pixels and outlives both
        // array and wrapper.
        return wrapped.Clone();
    }

    public static string RepoRoot()
    {
        // The search climbs from the binaries' folder first, and from the working directory only
        // if that reaches the drive's root without a match.
        foreach (var start in new[] { AppContext.BaseDirectory, Directory.GetCurrentDirectory() })
            for (var dir = new DirectoryInfo(start); dir != null; dir = dir.Parent)
                if (File.Exists(Path.Combine(dir.FullName, "ArView.slnx"))) return dir.FullName;
        throw new DirectoryNotFoundException("repository root (ArView.slnx) not found above " + AppContext.BaseDirectory);
    }
}
