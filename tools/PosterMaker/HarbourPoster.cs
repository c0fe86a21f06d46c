/*
 * Paints the poster as layers on one bitmap, from back to front: the sky and sea pixel by pixel,
 * then sun, hills, pier, boats, scattered shapes, mosaic, hatching and text, with later layers
 * covering earlier ones. Shapes and colours come from the Paint helpers, and the small functions
 * at the end build two further shapes and clamp colour values. One seeded Random runs through the
 * layers in order, so adding, removing or moving a draw from it changes everything painted
 * afterwards.
 */
using SkiaSharp;

namespace ArView.Tools.PosterMaker;

/// <summary>Poster 1, the default target: a busy graphic poster of gradients, shapes, textures and text.</summary>
internal static class HarbourPoster
{
    /// <summary>
    /// The caller owns the returned bitmap and has to dispose it; the canvas that draws on it is
    /// disposed here.
    /// </summary>
    public static SKBitmap Paint()
    {
        const int w = Program.Width, h = Program.Height;
        var random = new Random(1101);
        var noise = new Noise(11);

        // Sky and sea from noise, so that even the background has texture to track.
        var bitmap = PosterMaker.Paint.Pixels(w, h, (x, y) =>
        {
            float n = noise.Fractal(x, y, 90, 5);
            if (y < h * 0.55f)
            {
                float t = y / (h * 0.55f);
                // Noise up to 0.45 leaves the sky clear. Noise of 0.65 gives 0.2 * 2.2 = 0.44 of
                // cloud, which adds about 53 to red; just above the horizon, where red is already
                // near 240, Byte cuts the sum to 255.
                float cloud = MathF.Max(0, n - 0.45f) * 2.2f;
                byte r = Byte(40 + 200 * t + 120 * cloud), g = Byte(60 + 110 * t + 110 * cloud), b = Byte(150 - 40 * t + 90 * cloud);
                return new SKColor(r, g, b);
            }
            // Brings the sine into 0 to 1. Adding the noise to the phase bends the stripes, which
            // would otherwise be straight and evenly spaced.
            float wave = MathF.Sin(x * 0.05f + 8 * n) * 0.5f + 0.5f;
            // Runs from 0 at the horizon towards 1 at the bottom edge, fading the waves out of the
            // green channel and adding a little blue.
            float s = (y - h * 0.55f) / (h * 0.45f);
            return new SKColor(Byte(20 + 40 * wave + 30 * n), Byte(70 + 60 * wave * (1 - s) + 40 * n), Byte(120 + 70 * wave + 20 * s));
        });
        using var canvas = new SKCanvas(bitmap);

        // Sun with rays of uneven length.
        using (var sun = PosterMaker.Paint.Fill(new SKColor(255, 214, 90)))
            canvas.DrawCircle(860, 250, 85, sun);
        for (int i = 0; i < 28; i++)
        {
            // Angles are even and lengths vary: a ray starts at radius 95, outside the sun's 85,
            // and ends between 110 and 170.
            float a = i * MathF.PI * 2 / 28, len = 110 + 60 * random.NextSingle();
            using var ray = PosterMaker.Paint.Stroke(new SKColor(255, 190, 60, 200), 3 + 4 * random.NextSingle());
            canvas.DrawLine(860 + 95 * MathF.Cos(a), 250 + 95 * MathF.Sin(a), 860 + len * MathF.Cos(a), 250 + len * MathF.Sin(a), ray);
        }

        // Hills as layered ridges.
        for (int layer = 0; layer < 3; layer++)
        {
            // A hill is a closed area: up from the base line, along the ridge, down at the right
            // edge and back. Later layers have a lower, brighter ridge and cover the foot of the
            // one before. Reading the noise 300 further down for each layer keeps the ridges from
            // having the same outline.
            using var path = new SKPathBuilder();
            path.MoveTo(0, h * 0.56f);
            for (int x = 0; x <= w; x += 8)
                path.LineTo(x, h * (0.36f + 0.07f * layer) + 90 * noise.Fractal(x, layer * 300, 160, 4));
            // Closes the ridge at the exact right edge, and the base at 0.56 h reaches slightly
            // below the horizon at 0.55 h, so no strip of sky shows between hill and sea.
            path.LineTo(w, h * 0.56f);
            path.Close();
            using var hill = PosterMaker.Paint.Fill(PosterMaker.Paint.Hsv(110 + 25 * layer, 0.6f, 0.25f + 0.15f * layer));
            canvas.DrawPath(path, hill);
        }

        // Harbour: a pier, boats with sails, lamp posts.
        using (var pier = PosterMaker.Paint.Fill(new SKColor(90, 60, 40)))
            canvas.DrawRect(60, h * 0.56f, 520, 26, pier);
        for (int i = 0; i < 9; i++)
        {
            float x = 80 + i * 58 + 10 * random.NextSingle();
            using var post = PosterMaker.Paint.Stroke(new SKColor(50, 30, 20), 6);
            canvas.DrawLine(x, h * 0.56f + 26, x, h * 0.56f + 80 + 30 * random.NextSingle(), post);
        }
        for (int i = 0; i < 6; i++)
        {
            // x, y and the size factor s are drawn in this order. Hull, sail and lettering all
            // scale with s, from 0.7 to 1.3, so a boat keeps its proportions.
            float x = 620 + i * 95 + 20 * random.NextSingle(), y = 560 + 60 * random.NextSingle(), s = 0.7f + 0.6f * random.NextSingle();
            using var hull = new SKPathBuilder();
            hull.MoveTo(x - 50 * s, y); hull.LineTo(x + 50 * s, y); hull.LineTo(x + 35 * s, y + 22 * s); hull.LineTo(x - 35 * s, y + 22 * s); hull.Close();
            using var hullPaint = PosterMaker.Paint.Fill(PosterMaker.Paint.RandomColor(random));
            canvas.DrawPath(hull, hullPaint);
            using var sail = new SKPathBuilder();
            // The sail swings to the right on even boats and to the left on odd ones.
            sail.MoveTo(x, y - 5); sail.LineTo(x, y - 95 * s); sail.LineTo(x + (i % 2 == 0 ? 45 : -45) * s, y - 5); sail.Close();
            using var sailPaint = PosterMaker.Paint.Fill(PosterMaker.Paint.Hsv(40 + 50 * i, 0.25f, 0.95f));
            canvas.DrawPath(sail, sailPaint);
            // Letter and number both rise with i, so the six boats read K3, L4 and so on to P8.
            PosterMaker.Paint.Text(canvas, $"{(char)('K' + i)}{i + 3}", x - 14 * s, y + 17 * s, PosterMaker.Paint.Sans, 14 * s, SKColors.White);
        }

        // Scattered shapes of every kind, each with its own colour, size and turn.
        for (int i = 0; i < 46; i++)
        {
            // The margin of 40 applies to the centre. A radius can reach 50, so a shape near the
            // edge may run slightly off the poster.
            float x = 40 + (w - 80) * random.NextSingle(), y = 40 + (h - 80) * random.NextSingle();
            float r = 12 + 38 * random.NextSingle(), turn = random.NextSingle() * 6.28f;
            using var fill = PosterMaker.Paint.Fill(PosterMaker.Paint.RandomColor(random).WithAlpha(230));
            using var edge = PosterMaker.Paint.Stroke(PosterMaker.Paint.RandomColor(random, 0.1f), 2 + 3 * random.NextSingle());
            using SKPath path = (i % 5) switch
            {
                0 => PosterMaker.Paint.Star(x, y, r, r * 0.45f, 5 + i % 4, turn),
                1 => PosterMaker.Paint.Polygon(x, y, r, 3 + i % 5, turn),
                2 => Circle(x, y, r),
                3 => RoundRect(x, y, r, turn),
                _ => PosterMaker.Paint.Star(x, y, r, r * 0.8f, 9, turn),
            };
            canvas.DrawPath(path, fill);
            canvas.DrawPath(path, edge);
        }

        // A mosaic block of unequal cells (no two rows alike) and a band of hatching at several angles.
        float mx = 40, my = 640;
        for (int row = 0; row < 5; row++)
        {
            float x = mx;
            while (x < mx + 420)
            {
                float cw = 14 + 40 * random.NextSingle();
                using var cell = PosterMaker.Paint.Fill(PosterMaker.Paint.RandomColor(random, 0.2f));
                // The last cell of a row is cut at the right edge of the block: at x = 450 with a
                // width of 30, 10 are drawn, up to 460. Advancing by the uncut width then ends the
                // row.
                canvas.DrawRect(x, my + row * 44, MathF.Min(cw, mx + 420 - x), 40, cell);
                x += cw + 4;
            }
        }
        for (int i = 0; i < 12; i++)
        {
            float bx = 500 + i * 55, a = i * 0.45f;
            using var clip = new SKPathBuilder();
            clip.AddRect(new SKRect(bx, 820, bx + 48, 880));
            // The clip must be undone after each tile. Clips on a canvas intersect, so without
            // Save and Restore the next tile and the text below would be cut away.
            canvas.Save();
            canvas.ClipPath(clip);
            using var hatch = PosterMaker.Paint.Stroke(PosterMaker.Paint.Hsv(i * 30, 0.7f, 0.9f), 2.5f);
            // Lines start well to the left and right of the tile, because they slant by up to 60
            // either way and must still fill it; the clip trims what sticks out.
            for (int k = -10; k < 20; k++)
                canvas.DrawLine(bx + k * 7, 820, bx + k * 7 + 60 * MathF.Cos(a), 880 + 60 * MathF.Sin(a), hatch);
            canvas.Restore();
        }

        // The light copy goes first, 4 to the right and below, so that the red one on top leaves
        // it showing as an edge.
        PosterMaker.Paint.Text(canvas, "ArView", 60, 150, PosterMaker.Paint.Sans, 130, new SKColor(255, 250, 235));
        PosterMaker.Paint.Text(canvas, "ArView", 56, 146, PosterMaker.Paint.Sans, 130, new SKColor(230, 60, 70));
        PosterMaker.Paint.Text(canvas, "Harbour Lights Festival  ·  poster 1", 64, 205, PosterMaker.Paint.SerifItalic, 34, SKColors.White);
        PosterMaker.Paint.Text(canvas, "Pier 7 · 19:30 · Lanterns, music & boats", 64, 245, PosterMaker.Paint.Serif, 26, new SKColor(255, 235, 170));
        PosterMaker.Paint.Text(canvas, "No. 0417", w - 40, h - 92, PosterMaker.Paint.Sans, 30, SKColors.White, SKTextAlign.Right);
        return bitmap;
    }

    /// <summary>
    /// The inner circle runs the other way round, so under Skia's default winding fill it cuts a
    /// hole. Its farthest point is about 0.67 r from the centre, so the hole stays inside the disc.
    /// The caller disposes the path.
    /// </summary>
    private static SKPath Circle(float x, float y, float r)
    {
        using var path = new SKPathBuilder();
        path.AddCircle(x, y, r);
        path.AddCircle(x + r * 0.2f, y - r * 0.1f, r * 0.45f, SKPathDirection.CounterClockwise);
        return path.Detach();
    }

    private static SKPath RoundRect(float x, float y, float r, float turn)
    {
        using var path = new SKPathBuilder();
        path.AddRoundRect(new SKRect(x - r, y - r * 0.6f, x + r, y + r * 0.6f), r * 0.3f, r * 0.3f);
        var shape = path.Detach();
        // Turned in radians about the rectangle's own centre, so that it stays at (x, y).
        shape.Transform(SKMatrix.CreateRotation(turn, x, y));
        return shape;
    }

    /// <summary>
    /// Clamped before the cast, because casting a float outside 0 to 255 gives no useful byte.
    /// Fractions are cut off, not rounded.
    /// </summary>
    private static byte Byte(float v) => (byte)Math.Clamp(v, 0, 255);
}
