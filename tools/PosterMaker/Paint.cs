/*
 * Wraps the SkiaSharp calls that the posters share: typefaces, paints, text, colours, closed
 * shapes and per-pixel pictures. Fill, Stroke, Star, Polygon and Pixels hand back new objects that
 * the caller must dispose. The typefaces are created once and shared, so callers must not dispose
 * them. The extension methods let a canvas take a path builder directly.
 */
using SkiaSharp;

namespace ArView.Tools.PosterMaker;

/// <summary>Small drawing helpers shared by the posters.</summary>
internal static class Paint
{
    public static SKTypeface Sans { get; } = Typeface("DejaVu Sans", SKFontStyle.Bold);
    public static SKTypeface Serif { get; } = Typeface("DejaVu Serif", SKFontStyle.Normal);
    public static SKTypeface SerifItalic { get; } = Typeface("DejaVu Serif", SKFontStyle.Italic);

    public static SKPaint Fill(SKColor color) => new() { Color = color, IsAntialias = true, Style = SKPaintStyle.Fill };

    /// <summary>
    /// Round caps lengthen an open line by half its width at each end.
    /// </summary>
    public static SKPaint Stroke(SKColor color, float width) =>
        new() { Color = color, IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = width, StrokeCap = SKStrokeCap.Round };

    public static void Text(SKCanvas canvas, string text, float x, float y, SKTypeface face, float size, SKColor color,
        SKTextAlign align = SKTextAlign.Left)
    {
        using var font = new SKFont(face, size);
        using var paint = Fill(color);
        canvas.DrawText(text, x, y, align, font, paint);
    }

    /// <summary>
    /// The double modulo brings the hue into the range from 0 to 360 for negative input too: -30
    /// becomes 330. Saturation and value come in as 0 to 1.
    /// </summary>
    public static SKColor Hsv(float h, float s, float v) => SKColor.FromHsv(((h % 360) + 360) % 360, s * 100, v * 100);

    public static SKColor RandomColor(Random random, float minValue = 0.35f) =>
        Hsv(random.NextSingle() * 360, 0.45f + 0.55f * random.NextSingle(), minValue + (1 - minValue) * random.NextSingle());

    public static SKPath Star(float cx, float cy, float outer, float inner, int points, float turn)
    {
        using var path = new SKPathBuilder();
        for (int i = 0; i < points * 2; i++)
        {
            float r = i % 2 == 0 ? outer : inner;
            // Corners alternate between the two radii at half a point's angle: 4 points give 8
            // corners, 45 degrees apart.
            float a = turn + i * MathF.PI / points;
            var p = new SKPoint(cx + r * MathF.Cos(a), cy + r * MathF.Sin(a));
            if (i == 0) path.MoveTo(p); else path.LineTo(p);
        }
        path.Close();
        return path.Detach();
    }

    public static SKPath Polygon(float cx, float cy, float radius, int sides, float turn)
    {
        using var path = new SKPathBuilder();
        for (int i = 0; i < sides; i++)
        {
            float a = turn + i * 2 * MathF.PI / sides;
            var p = new SKPoint(cx + radius * MathF.Cos(a), cy + radius * MathF.Sin(a));
            if (i == 0) path.MoveTo(p); else path.LineTo(p);
        }
        path.Close();
        return path.Detach();
    }

    public static void DrawPath(this SKCanvas canvas, SKPathBuilder builder, SKPaint paint)
    {
        using var path = builder.Snapshot();
        // The argument is an SKPath here, so this calls the canvas's own method and does not
        // recurse.
        canvas.DrawPath(path, paint);
    }

    public static void ClipPath(this SKCanvas canvas, SKPathBuilder builder)
    {
        using var path = builder.Snapshot();
        // The clip stays on the canvas until a Restore, so callers need a Save before it to draw
        // outside again.
        canvas.ClipPath(path);
    }

    /// <summary>Per-pixel picture from a colour function, for the noise-made parts.</summary>
    public static SKBitmap Pixels(int width, int height, Func<int, int, SKColor> color)
    {
        var bitmap = new SKBitmap(width, height, SKColorType.Rgba8888, SKAlphaType.Premul);
        var pixels = new SKColor[width * height];
        // Rows run in parallel, so color must not change shared state or draw from a common
        // Random. Each row writes its own part of the array, so no lock is needed.
        Parallel.For(0, height, y =>
        {
            for (int x = 0; x < width; x++) pixels[y * width + x] = color(x, y);
        });
        bitmap.Pixels = pixels;
        return bitmap;
    }

    private static SKTypeface Typeface(string family, SKFontStyle style) =>
        SKTypeface.FromFamilyName(family, style) ?? SKTypeface.Default;
}
