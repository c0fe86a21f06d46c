/*
 * Builds RGBA pixel buffers by arithmetic alone, except for the generated poster, which is drawn
 * with Skia. Each surface method hands Paint a colour function; Paint calls it for every pixel,
 * and functions that need irregularity take it from Noise, which blends Hash values. No state is
 * kept between calls: each one fills a new array, and the seeds make equal arguments give equal
 * pictures.
 */
using SkiaSharp;

namespace ArView.Ar.Virtual;

/// <summary>
/// The room's surfaces, drawn by code so that nothing outside the repository is needed: wood for the desk,
/// planks for the floor, plaster for the walls, and the things lying about. Deterministic, thread-safe.
/// </summary>
internal static class RoomPictures
{
    public static Picture Wood(int size = 512) => Paint(size, size, (x, y) =>
    {
        float u = x / (float)size, v = y / (float)size;
        // The sine makes 19 light and dark pairs across the width, and the noise shifts them by up
        // to three half-waves either way. That noise changes more slowly along v than along u, so
        // the streaks run down the picture and only waver.
        float grain = MathF.Sin((u * 38 + 3 * Noise(u * 4, v * 0.6f, 11)) * MathF.PI);
        float fine = Noise(u * 90, v * 6, 12);
        float k = 0.78f + 0.12f * grain + 0.12f * fine;
        return (0.55f * k, 0.36f * k, 0.2f * k);
    });

    public static Picture Floor(int size = 512) => Paint(size, size, (x, y) =>
    {
        // Eight planks of size / 8 rows, 64 at the default size; a size below 8 would divide by
        // zero.
        int plank = y / (size / 8);
        float shift = plank * 0.37f % 1f;
        float u = (x / (float)size + shift) % 1f;
        // Two dark rows part the planks, and the second test marks butt joints at each third of u.
        // One joint lies at u = 0, where the noise jumps as u wraps, so it hides the break.
        bool seam = y % (size / 8) < 2 || (int)(u * 3 * size) % size < 3;
        float tone = 0.8f + 0.15f * Noise(plank * 3.1f, u * 2, 21) + 0.08f * Noise(u * 60, y / (float)size * 8, 22);
        if (seam) tone *= 0.45f;
        return (0.62f * tone, 0.5f * tone, 0.38f * tone);
    });

    public static Picture Plaster(int size = 256) => Paint(size, size, (x, y) =>
    {
        float n = 0.9f + 0.06f * Noise(x / 24f, y / 24f, 31) + 0.04f * Noise(x / 4f, y / 4f, 32);
        return (0.86f * n, 0.84f * n, 0.78f * n);
    });

    /// <summary>A keyboard seen from above: dark keys on a grey frame.</summary>
    public static Picture Keyboard(int width = 512, int height = 160) => Paint(width, height, (x, y) =>
    {
        // At 512 × 160 a cell is 34 × 32 pixels and its key covers columns 4 to 31 and rows 4 to
        // 29. The two columns left over on the right fall on the frame.
        int kw = width / 15, kh = height / 5;
        bool key = x % kw > 3 && y % kh > 3 && x % kw < kw - 2 && y % kh < kh - 2;
        float g = key ? 0.16f + 0.05f * Noise(x / 3f, y / 3f, 41) : 0.42f;
        return (g, g, g * 1.05f);
    });

    /// <summary>A book cover: a colour with a band and some lines of "text".</summary>
    public static Picture Cover(float r, float g, float b, int seed, int size = 256) => Paint(size, size, (x, y) =>
    {
        float v = y / (float)size;
        bool band = v > 0.18f && v < 0.3f;
        // y / 9 is an integer division, so a line is nine rows high and every second one stays
        // blank. The noise is equal over those nine rows and cuts the line into word-like pieces
        // with straight ends.
        bool text = v > 0.55f && v < 0.85f && (y / 9) % 2 == 0 && Noise(x / 14f, y / 9, seed) > -0.1f && x > size / 8 && x < size * 7 / 8;
        float k = band ? 1.35f : text ? 0.5f : 1f;
        return (Math.Min(1, r * k), Math.Min(1, g * k), Math.Min(1, b * k));
    });

    public static Picture Plain(float r, float g, float b) => Paint(8, 8, (_, _) => (r, g, b));

    /// <summary>
    /// A rich, printable stand-in for a missing poster: overlapping shapes, lines and text on a gradient, with
    /// enough corners and texture for the tracker.
    /// </summary>
    public static Picture GeneratedPoster(int width = 1200, int height = 900)
    {
        var info = new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        using var surface = SKSurface.Create(info);
        var canvas = surface.Canvas;
        // The opaque gradient covers the whole canvas, so the translucent shapes drawn over it
        // leave alpha at 255.
        using (var shader = SKShader.CreateLinearGradient(new SKPoint(0, 0), new SKPoint(width, height),
                   [new SKColor(250, 236, 200), new SKColor(120, 180, 220)], SKShaderTileMode.Clamp))
        using (var background = new SKPaint { Shader = shader })
            canvas.DrawRect(0, 0, width, height, background);
        // All shapes draw from this one sequence: adding, removing or reordering a Next call
        // changes every shape after it.
        var random = new Random(20240601);
        using var paint = new SKPaint { IsAntialias = true };
        for (int i = 0; i < 140; i++)
        {
            paint.Color = new SKColor((byte)random.Next(256), (byte)random.Next(256), (byte)random.Next(256), (byte)random.Next(140, 256));
            paint.Style = random.Next(3) == 0 ? SKPaintStyle.Stroke : SKPaintStyle.Fill;
            paint.StrokeWidth = random.Next(2, 9);
            float x = random.Next(width), y = random.Next(height), s = random.Next(12, 120);
            switch (random.Next(3))
            {
                case 0: canvas.DrawCircle(x, y, s / 2, paint); break;
                case 1: canvas.DrawRect(x, y, s, s * (0.4f + (float)random.NextDouble()), paint); break;
                default:
                    paint.Style = SKPaintStyle.Stroke;
                    canvas.DrawLine(x, y, x + random.Next(-200, 200), y + random.Next(-200, 200), paint);
                    break;
            }
        }
        using var font = new SKFont(SKTypeface.Default, height / 7f);
        // The last shape may have left the paint on Stroke, which would draw the letters as
        // outlines.
        paint.Style = SKPaintStyle.Fill;
        paint.Color = new SKColor(30, 30, 60);
        canvas.DrawText("ArView", width * 0.08f, height * 0.22f, SKTextAlign.Left, font, paint);
        using var small = new SKFont(SKTypeface.Default, height / 26f);
        for (int line = 0; line < 6; line++)
            canvas.DrawText($"virtual poster {line + 1}: printed pictures become anchors", width * 0.08f,
                height * (0.62f + line * 0.055f), SKTextAlign.Left, small, paint);
        var rgba = new byte[info.BytesSize];
        unsafe
        {
            // The array is pinned while Skia writes to its address.
            fixed (byte* p = rgba) surface.ReadPixels(info, (IntPtr)p, info.RowBytes, 0, 0);
        }
        return new Picture(width, height, rgba);
    }

    private static Picture Paint(int width, int height, Func<int, int, (float R, float G, float B)> colour)
    {
        var rgba = new byte[width * height * 4];
        for (int y = 0; y < height; y++)
            for (int x = 0; x < width; x++)
            {
                var (r, g, b) = colour(x, y);
                int i = (y * width + x) * 4;
                rgba[i] = ToByte(r);
                rgba[i + 1] = ToByte(g);
                rgba[i + 2] = ToByte(b);
                rgba[i + 3] = 255;
            }
        return new Picture(width, height, rgba);
    }

    /// <summary>
    /// Clamped before the cast, which would otherwise wrap 256 to 0.
    /// </summary>
    private static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255), 0, 255);

    /// <summary>Smooth value noise in [-1, 1].</summary>
    private static float Noise(float x, float y, int seed)
    {
        int xi = (int)MathF.Floor(x), yi = (int)MathF.Floor(y);
        float fx = x - xi, fy = y - yi;
        // These weights are flat at 0 and 1, so neighbouring cells join without a crease; at whole
        // coordinates the result is that point's Hash.
        float sx = fx * fx * (3 - 2 * fx), sy = fy * fy * (3 - 2 * fy);
        float a = Hash(xi, yi, seed), b = Hash(xi + 1, yi, seed), c = Hash(xi, yi + 1, seed), d = Hash(xi + 1, yi + 1, seed);
        return a + (b - a) * sx + (c - a) * sy + (a - b - c + d) * sx * sy;
    }

    private static float Hash(int x, int y, int seed)
    {
        // The products overflow int, for x from 6 on, and must wrap; checked arithmetic would
        // throw here.
        uint h = (uint)(x * 374761393 + y * 668265263 + seed * 982451653);
        h = (h ^ (h >> 13)) * 1274126177;
        h ^= h >> 16;
        // Maps 0 to -1 and the largest uint to 1.
        return h / (float)uint.MaxValue * 2 - 1;
    }
}
