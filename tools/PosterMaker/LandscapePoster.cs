/*
 * Builds the picture in two passes over one bitmap. The first gives each pixel its colour from
 * noise: Land above the shore line, a tinted mirror of Land for the lake, and a grass pattern
 * below that, with grain added last. The second draws pines, cabin, boat and flowers with a
 * canvas, so later shapes cover earlier ones. Pixels are computed in parallel and only read the
 * noise tables; the Random is used only in the sequential second pass. The caller owns the
 * returned bitmap.
 */
using SkiaSharp;

namespace ArView.Tools.PosterMaker;

/// <summary>Poster 2: a photograph-like mountain lake, made of noise, with no text and soft edges.</summary>
internal static class LandscapePoster
{
    public static SKBitmap Paint()
    {
        const int w = Program.Width, h = Program.Height;
        var noise = new Noise(22);
        var grain = new Noise(23);
        const float shore = h * 0.62f;

        // Gives the y of a layer's skyline, with y growing downwards. Fractal stays in [0, 1], so
        // layer 0 lies at 198 ± 170, layer 1 at 306 ± 119 and layer 2 at 414 ± 68. The lowest
        // possible skyline, 482, is still above the shore at 558, so no sky shows at the
        // waterline.
        float Ridge(float x, int layer) =>
            h * (0.22f + 0.12f * layer) + 170 * (1 - layer * 0.3f) * (noise.Fractal(x, 50 + layer * 97, 260 - 60 * layer, 6, 0.55f) - 0.5f) * 2;

        SKColor Land(float x, float y)
        {
            for (int layer = 2; layer >= 0; layer--)
            {
                // Nearer layers are drawn last, so look from the nearest one back.
                if (y < Ridge(x, layer)) continue;
                float depth = (y - Ridge(x, layer)) / 200f;
                float shade = noise.Fractal(x + 400 * layer, y, 40, 5);
                // The skyline's change over 6 pixels decides the lighting: where it drops to the
                // right, the slope is positive and the land gets lighter.
                float slope = Ridge(x + 3, layer) - Ridge(x - 3, layer);
                float light = Math.Clamp(0.55f + slope * 0.008f + (shade - 0.5f) * 0.9f, 0.1f, 1.2f);
                // Snow reaches 70 to 130 pixels below the skyline, as depth counts in units of 200
                // pixels and shade makes the lower edge uneven.
                if (layer == 0 && depth < 0.35f + 0.3f * shade)
                    return Rgb(230 * light, 235 * light, 245 * light); // snow on the far peaks
                float fog = 0.45f - 0.18f * layer;
                float r = 70 + 40 * layer, g = 95 + 30 * layer - 20 * depth, b = 120 - 30 * layer;
                if (layer == 2) { r = 40 + 50 * shade; g = 80 + 70 * shade; b = 40; }
                return Rgb(Mix(r * light, 150, fog), Mix(g * light, 170, fog), Mix(b * light, 200, fog));
            }
            float t = y / shore;
            // Noise up to 0.48 leaves clear sky; 0.6 gives a cloud share of 0.36.
            float cloud = MathF.Max(0, noise.Fractal(x * 0.6f, y * 1.8f, 120, 6) - 0.48f) * 3;
            return Rgb(Mix(90 + 110 * t, 250, cloud), Mix(140 + 80 * t, 250, cloud), Mix(220 + 20 * t, 252, cloud));
        }

        // The qualified name is needed because Paint alone means this class's own method here.
        var bitmap = PosterMaker.Paint.Pixels(w, h, (x, y) =>
        {
            SKColor c;
            if (y < shore)
                c = Land(x, y);
            else if (y < h * 0.86f)
            {
                // The lake mirrors the land with ripples that grow towards the viewer.
                float d = (y - shore) / (h * 0.24f);
                float ripple = (noise.Fractal(x * 0.3f, y * 3, 30, 3) - 0.5f) * (8 + 30 * d);
                // Reflects about the shore: y = 700 reads row 416 before the ripple is added. The
                // clamp keeps the sample on land, at row 557 or above.
                float my = Math.Clamp(2 * shore - y + ripple * 0.4f, 0, shore - 1);
                var m = Land(x + ripple, my);
                c = Rgb(m.Red * 0.7f + 10, m.Green * 0.75f + 20, m.Blue * 0.8f + 35);
            }
            else
            {
                float n = noise.Fractal(x, y, 25, 6);
                float blade = MathF.Sin(x * 0.9f + 20 * n) * 0.5f + 0.5f;
                c = Rgb(60 + 80 * n * blade, 100 + 90 * n, 30 + 30 * blade);
            }
            // The same offset of up to 9 levels goes to all three channels, so grain changes
            // brightness rather than hue.
            float g = (grain.Value(x * 0.9f, y * 0.9f) - 0.5f) * 18;
            return Rgb(c.Red + g, c.Green + g, c.Blue + g);
        });

        using var canvas = new SKCanvas(bitmap);
        // The loops below share this generator, so an added or removed draw shifts the trees and
        // flowers that come after it.
        var random = new Random(2202);
        // Pines along the shore, of many sizes, and their reflections.
        for (int i = 0; i < 140; i++)
        {
            // The product of two random numbers favours small trees: sizes run from 18 to 68 but
            // average about 30.
            float x = w * random.NextSingle(), size = 18 + 50 * random.NextSingle() * random.NextSingle();
            float baseY = shore - 2 + 10 * random.NextSingle();
            var color = PosterMaker.Paint.Hsv(110 + 40 * random.NextSingle(), 0.6f, 0.12f + 0.25f * random.NextSingle());
            using var tree = new SKPathBuilder();
            tree.MoveTo(x, baseY - size * 2.2f); tree.LineTo(x + size * 0.5f, baseY); tree.LineTo(x - size * 0.5f, baseY); tree.Close();
            using var paint = PosterMaker.Paint.Fill(color);
            canvas.DrawPath(tree, paint);
            using var mirror = new SKPathBuilder();
            mirror.MoveTo(x, baseY + size * 2f); mirror.LineTo(x + size * 0.5f, baseY); mirror.LineTo(x - size * 0.5f, baseY); mirror.Close();
            using var mirrorPaint = PosterMaker.Paint.Fill(color.WithAlpha(110));
            canvas.DrawPath(mirror, mirrorPaint);
        }
        // A cabin on the shore and a boat on the water.
        using (var wall = PosterMaker.Paint.Fill(new SKColor(150, 60, 40)))
            canvas.DrawRect(300, shore - 48, 90, 48, wall);
        using (var roof = new SKPathBuilder())
        {
            roof.MoveTo(290, shore - 48); roof.LineTo(345, shore - 88); roof.LineTo(400, shore - 48); roof.Close();
            using var roofPaint = PosterMaker.Paint.Fill(new SKColor(60, 40, 35));
            canvas.DrawPath(roof, roofPaint);
        }
        using (var window = PosterMaker.Paint.Fill(new SKColor(250, 220, 130)))
        {
            canvas.DrawRect(315, shore - 36, 18, 16, window);
            canvas.DrawRect(352, shore - 36, 18, 16, window);
        }
        using (var boat = new SKPathBuilder())
        {
            boat.MoveTo(780, 660); boat.LineTo(880, 660); boat.LineTo(860, 680); boat.LineTo(800, 680); boat.Close();
            using var boatPaint = PosterMaker.Paint.Fill(new SKColor(200, 190, 170));
            canvas.DrawPath(boat, boatPaint);
        }
        // Meadow flowers in the foreground.
        for (int i = 0; i < 500; i++)
        {
            float x = w * random.NextSingle(), y = h * 0.87f + h * 0.13f * random.NextSingle();
            using var flower = PosterMaker.Paint.Fill(PosterMaker.Paint.Hsv(random.Next(6) * 55 + 10, 0.7f, 0.95f));
            canvas.DrawCircle(x, y, 1.5f + 3.5f * random.NextSingle() * (y / h), flower);
        }
        return bitmap;
    }

    private static float Mix(float a, float b, float t) => a + (b - a) * Math.Clamp(t, 0, 1);

    /// <summary>
    /// Clamping comes before the cast because grain can push a channel below 0 or above 255, which
    /// a byte can't hold.
    /// </summary>
    private static SKColor Rgb(float r, float g, float b) =>
        new((byte)Math.Clamp(r, 0, 255), (byte)Math.Clamp(g, 0, 255), (byte)Math.Clamp(b, 0, 255));
}
