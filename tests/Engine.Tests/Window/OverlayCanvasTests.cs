/*
 * Draws UI graphics on a screen overlay canvas in a real window and checks the pixels read back.
 * OverlayCanvas makes the root, OnCanvas places a graphic on it by a pixel rectangle, and a few
 * frames run before the screen is read. The image test probes chosen points, while the text test
 * compares a whole rectangle with a bitmap that Reference draws directly through SkiaSharp.
 */
using System.Numerics;
using SkiaSharp;
using ArView.Engine.Tests.Support;

namespace ArView.Engine.Tests.Window;

public sealed class OverlayCanvasTests(WindowFixture fixture) : WindowTest(fixture)
{
    private static readonly Color Background = new(0.1f, 0.2f, 0.3f);

    /// <summary>
    /// Anchors and pivot at zero make the rectangle's X and Y plain offsets from the canvas's
    /// bottom-left corner, and SizeDelta its full size. With other anchors the same numbers would
    /// place the graphic elsewhere.
    /// </summary>
    private static T OnCanvas<T>(SceneObject canvas, string name, UiRect rect) where T : UiGraphic, new()
    {
        var o = new SceneObject(name);
        o.Transform.SetParent(canvas.Transform, false);
        var t = o.AddComponent<RectTransform>();
        t.AnchorMin = t.AnchorMax = Vector2.Zero;
        t.Pivot = Vector2.Zero;
        t.AnchoredPosition = new Vector2(rect.X, rect.Y);
        t.SizeDelta = new Vector2(rect.Width, rect.Height);
        return o.AddComponent<T>();
    }

    private static SceneObject OverlayCanvas()
    {
        var o = new SceneObject("Canvas");
        o.AddComponent<RectTransform>();
        o.AddComponent<Canvas>().Mode = CanvasMode.ScreenOverlay;
        return o;
    }

    [Fact]
    public void An_overlay_image_covers_the_scene_in_its_rectangle_only()
    {
        var camera = MainCamera(Background);
        Show("Cube", Mesh.Cube(), Vector3.Zero, NewMaterial("Unlit/Color", Color.Red));
        var canvas = OverlayCanvas();
        // Over the left half of the cube's centre, so the right half must still show the cube.
        Vector3 centre = camera.WorldToScreenPoint(Vector3.Zero);
        // The image spans centre.X - 60 to centre.X - 10, so the probe at -35 falls in its middle
        // and the one at +20 lies 30 pixels beyond its right edge.
        var image = OnCanvas<UiImage>(canvas, "Panel", new UiRect(centre.X - 60, centre.Y - 30, 50, 60));
        image.Color = Color.Green;
        Frames(3);

        var screen = ReadScreen("overlay-image");
        AssertColor(Color.Green, screen.At(centre.X - 35, centre.Y), "inside the image, over the cube");
        AssertColor(Color.Red, screen.At(centre.X + 20, centre.Y), "beside the image, the cube");
        AssertColor(Background, screen.At(20, 20), "background");
        Assert.Empty(Errors);
    }

    [Fact]
    public void Text_is_drawn_in_the_shipped_font_where_its_rectangle_is()
    {
        MainCamera(Color.Black);
        var canvas = OverlayCanvas();
        var rect = new UiRect(40, 400, 460, 120);
        var text = OnCanvas<UiText>(canvas, "Label", rect);
        text.Text = "ArView 42";
        text.FontSize = 72f;
        Frames(3);
        var screen = ReadScreen("overlay-text");

        // The same text rasterised by SkiaSharp in DejaVu Sans: glyph coverage must match pixel for pixel
        // (within antialiasing): one glyph of another shape, another font or a misplaced rectangle fails it.
        string? fontPath = EngineAssets.FontPath;
        Assert.NotNull(fontPath);
        Assert.EndsWith("DejaVuSans.ttf", fontPath);
        using var reference = Reference(text.Text, text.FontSize, fontPath, (int)rect.Width, (int)rect.Height);
        int lit = 0, disagreeing = 0;
        for (int y = 0; y < (int)rect.Height; y++)
        {
            for (int x = 0; x < (int)rect.Width; x++)
            {
                // Reference rows run from the top; the screen is addressed from the bottom.
                byte expected = reference.GetPixel(x, y).Alpha;
                // Row y = 0 reads screen row 400 + 120 - 1 = 519 and row 119 reads 400. Red alone
                // serves as coverage, as the text is expected white on black.
                byte actual = screen.At(rect.X + x, rect.Y + rect.Height - 1 - y).R;
                if (expected > 200) lit++;
                // Expected values from 30 to 200 are glyph edges and are not judged, since two
                // rasterisers may smooth them differently.
                if ((expected > 200 && actual < 100) || (expected < 30 && actual > 150)) disagreeing++;
            }
        }
        Assert.True(lit > 2000, $"the reference text has only {lit} lit pixels");
        // Integer division sets the allowance: 2500 lit pixels permit 5 disagreements.
        Assert.True(disagreeing <= lit / 500, $"{disagreeing} of {lit} glyph pixels disagree with DejaVu Sans");
        AssertColor(Color.Black, screen.At(rect.X - 10, rect.Y + 60), "left of the text rectangle");
        Assert.Empty(Errors);
    }

    /// <summary>
    /// The caller owns the returned bitmap and must dispose it. White on a transparent ground makes
    /// alpha equal to glyph coverage.
    /// </summary>
    private static SKBitmap Reference(string text, float size, string fontPath, int width, int height)
    {
        var bitmap = new SKBitmap(new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Unpremul));
        using var canvas = new SKCanvas(bitmap);
        canvas.Clear(SKColors.Transparent);
        using var typeface = SKTypeface.FromFile(fontPath);
        using var font = new SKFont(typeface, size);
        using var paint = new SKPaint { Color = SKColors.White, IsAntialias = true };
        float x = (width - font.MeasureText(text)) / 2;
        // Ascent is negative in Skia, so subtracting it moves down from the top of the centred
        // line to the baseline.
        float baseline = (height - font.Spacing) / 2 - font.Metrics.Ascent;
        canvas.DrawText(text, x, baseline, SKTextAlign.Left, font, paint);
        return bitmap;
    }
}
