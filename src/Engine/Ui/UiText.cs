/*
 * Draws a string into a texture the size of its rectangle and keeps that texture until something
 * it depends on changes. Reading DrawTexture does the work: it compares a key of text, font size,
 * alignment and pixel size with the last one, and calls TextRasterizer only on a difference.
 * UiText owns the texture and destroys it when replacing it or when destroyed itself.
 */
using SkiaSharp;

namespace ArView.Engine;

/// <summary>Text drawn in a real font within its rectangle, rasterised when it changes.</summary>
public sealed class UiText : UiGraphic
{
    public string Text = "";
    public float FontSize = 24f;
    public TextAlignment Alignment = TextAlignment.MiddleCenter;

    [NotCopied] private Texture2D? raster;
    [NotCopied] private (string, float, TextAlignment, int, int) rasterKey;

    public UiText()
    {
        // Lets the pointer through to the graphic behind, such as a button under its label.
        RaycastTarget = false;
    }

    internal override Texture? DrawTexture
    {
        get
        {
            var rect = RectTransform?.Rect ?? new UiRect(0, 0, 100, 30);
            // Rounds up to whole pixels, so a width of 100.2 gives 101, and resizing within the
            // same pixel causes no new raster.
            int w = Math.Clamp((int)MathF.Ceiling(rect.Width), 1, 4096);
            int h = Math.Clamp((int)MathF.Ceiling(rect.Height), 1, 4096);
            var key = (Text, FontSize, Alignment, w, h);
            if (raster is null || raster.IsDestroyed || key != rasterKey)
            {
                if (raster is not null) DestroyImmediate(raster);
                raster = TextRasterizer.Rasterize(Text, FontSize, Alignment, w, h);
                rasterKey = key;
            }
            return raster;
        }
    }

    protected internal override void OnDestroyed()
    {
        if (raster is not null) DestroyImmediate(raster);
        raster = null;
    }
}

/// <summary>Rasterises text in white with alpha, so a colour tints it.</summary>
internal static class TextRasterizer
{
    private static SKTypeface? typeface;

    /// <summary>
    /// Loaded at first use and then shared; without a font path, or if the file yields no typeface,
    /// the default one serves.
    /// </summary>
    private static SKTypeface Typeface =>
        typeface ??= (EngineAssets.FontPath is { } path ? SKTypeface.FromFile(path) : null) ?? SKTypeface.Default;

    public static Texture2D Rasterize(string text, float fontSize, TextAlignment alignment, int width, int height)
    {
        var info = new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        using var bitmap = new SKBitmap(info);
        using (var canvas = new SKCanvas(bitmap))
        {
            canvas.Clear(SKColors.Transparent);
            using var font = new SKFont(Typeface, fontSize);
            using var paint = new SKPaint { Color = SKColors.White, IsAntialias = true };
            var lines = (text ?? "").Split('\n');
            float lineHeight = font.Spacing;
            float total = lineHeight * lines.Length;
            // Alignment values count row by row, three to a row: 5 gives row 1 and column 2, which
            // is middle right.
            int row = (int)alignment / 3, col = (int)alignment % 3;
            // Text taller than the box makes top negative when centred or bottom-aligned, so its
            // first lines are cut off.
            float top = row switch { 0 => 0, 1 => (height - total) / 2, _ => height - total };
            for (int i = 0; i < lines.Length; i++)
            {
                float lineWidth = font.MeasureText(lines[i]);
                float x = col switch { 0 => 2, 1 => (width - lineWidth) / 2, _ => width - lineWidth - 2 };
                // Skia's ascent is negative (upwards), so subtracting it moves the baseline down
                // from the line's top.
                float baseline = top + i * lineHeight - font.Metrics.Ascent;
                canvas.DrawText(lines[i], x, baseline, SKTextAlign.Left, font, paint);
            }
        }
        var texture = new Texture2D(width, height);
        texture.SetPixelData(bitmap.GetPixelSpan());
        texture.Apply();
        texture.HideFlags = HideFlags.DontUnloadUnusedAsset;
        texture.entry!.Untracked = true;
        return texture;
    }
}
