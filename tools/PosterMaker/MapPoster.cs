/*
 * Draws a map sheet back to front on one bitmap: noise-tinted paper, river, streets, street names,
 * buildings, sights, and last the frame, title panel, compass and scale bar, which cover what lies
 * under them. One seeded Random places waves, streets, names, buildings and sights in that order,
 * so an extra draw in one step moves what follows. Streets, buildings and sights are placed from y
 * = 290 down, which leaves the top band for the title and compass. The caller owns the returned
 * bitmap.
 */
using SkiaSharp;

namespace ArView.Tools.PosterMaker;

/// <summary>Poster 3: an ink drawing with much text, a walking map of an invented old town.</summary>
internal static class MapPoster
{
    private static readonly string[] Streets =
    {
        "Rope Walk", "Tanners Lane", "Clock St.", "Mill Race", "Quay Road", "Bell Alley", "Salt Row",
        "Friars Gate", "Weavers Way", "Lantern Hill", "Cooper St.", "Fish Steps", "Chapel Yard", "Dyers Bank",
    };

    /// <summary>
    /// The position in the array gives the printed number, counted from 1. The subtitle and legend
    /// say twelve and 1-12 in fixed text, so a change in length must be made there too.
    /// </summary>
    private static readonly string[] Sights =
    {
        "Old Mint", "Tide Mill", "Guild Hall", "North Bastion", "Glass Works", "Town Well", "Market Cross",
        "Boat House", "Printers' Yard", "St. Ives Gate", "Clock Tower", "Herb Garden",
    };

    public static SKBitmap Paint()
    {
        const int w = Program.Width, h = Program.Height;
        var random = new Random(3303);
        var noise = new Noise(33);
        var bitmap = PosterMaker.Paint.Pixels(w, h, (x, y) =>
        {
            float n = noise.Fractal(x, y, 60, 5);
            // With n in [0, 1] the channels reach at most 250, 240 and 208, so the byte casts need
            // no clamp.
            return new SKColor((byte)(236 + 14 * n), (byte)(226 + 14 * n), (byte)(196 + 12 * n));
        });
        using var canvas = new SKCanvas(bitmap);
        var ink = new SKColor(40, 36, 60);
        var blue = new SKColor(50, 100, 170);
        var red = new SKColor(190, 50, 40);

        // The river, as a wide blue band with a dark bank line.
        using (var river = new SKPathBuilder())
        {
            // The path starts and ends 20 pixels outside the sheet, so the round stroke ends stay
            // out of sight.
            river.MoveTo(-20, 520);
            river.CubicTo(250, 430, 420, 700, 650, 600);
            river.CubicTo(850, 510, 980, 700, 1220, 640);
            using var water = PosterMaker.Paint.Stroke(new SKColor(150, 190, 225), 60);
            canvas.DrawPath(river, water);
            using var bank = PosterMaker.Paint.Stroke(blue, 2);
            canvas.DrawPath(river, bank);
            for (int i = 0; i < 40; i++)
            {
                float x = 30 * i + 10 * random.NextSingle();
                using var wave = PosterMaker.Paint.Stroke(blue.WithAlpha(160), 1.5f);
                // This sine is separate from the river path, so a moved river needs these numbers
                // changed as well.
                float y = 540 + 60 * MathF.Sin(i * 0.35f) + 20 * random.NextSingle();
                canvas.DrawArc(new SKRect(x, y, x + 14, y + 8), 200, 140, false, wave);
            }
        }

        // Streets: irregular lines of several widths, each with its name along it.
        var ends = new List<(SKPoint A, SKPoint B)>();
        for (int i = 0; i < Streets.Length; i++)
        {
            // Even entries run left to right and odd ones top to bottom, seven of each, so the two
            // sets cross as an uneven grid.
            bool across = i % 2 == 0;
            var a = across ? new SKPoint(40, 300 + 560 * random.NextSingle()) : new SKPoint(80 + 1040 * random.NextSingle(), 290);
            var b = across ? new SKPoint(w - 40, 300 + 560 * random.NextSingle()) : new SKPoint(80 + 1040 * random.NextSingle(), h - 40);
            ends.Add((a, b));
            using var street = PosterMaker.Paint.Stroke(ink, 3 + 5 * random.NextSingle());
            canvas.DrawLine(a, b, street);
            // A thin pale line over the 3 to 8 pixel ink stroke leaves a dark edge on each side,
            // like a road on a map.
            using var inner = PosterMaker.Paint.Stroke(new SKColor(250, 245, 230), 1.5f);
            canvas.DrawLine(a, b, inner);
        }
        // Names wait for a second pass so that no street line is drawn over them. The list ends
        // has the same order as Streets, so index i matches in both.
        for (int i = 0; i < Streets.Length; i++)
        {
            var (a, b) = ends[i];
            float t = 0.2f + 0.5f * random.NextSingle();
            var p = new SKPoint(a.X + (b.X - a.X) * t, a.Y + (b.Y - a.Y) * t);
            canvas.Save();
            // Turning about p lays the text along the street, and the 8 pixels taken from y then
            // lift it off the line at a right angle. Without Save and Restore the rotations would
            // add up from name to name.
            canvas.RotateRadians(MathF.Atan2(b.Y - a.Y, b.X - a.X), p.X, p.Y);
            PosterMaker.Paint.Text(canvas, Streets[i], p.X, p.Y - 8, PosterMaker.Paint.SerifItalic, 17, ink);
            canvas.Restore();
        }

        // Buildings as hatched blocks and numbered sights with red markers.
        for (int i = 0; i < 38; i++)
        {
            float x = 60 + 1080 * random.NextSingle(), y = 310 + 540 * random.NextSingle();
            float bw = 18 + 40 * random.NextSingle(), bh = 14 + 30 * random.NextSingle();
            canvas.Save();
            canvas.RotateDegrees(-20 + 40 * random.NextSingle(), x, y);
            using var wall = PosterMaker.Paint.Stroke(ink, 1.6f);
            canvas.DrawRect(x, y, bw, bh, wall);
            using var hatch = PosterMaker.Paint.Stroke(ink.WithAlpha(150), 1);
            // Each hatch line joins two points whose x and y offsets add up to k, kept on the
            // block's edges by Min and Max. For bw = 20, bh = 14 and k = 24 it runs from offset
            // (20, 4) to (10, 14).
            for (float k = 4; k < bw + bh; k += 5)
                canvas.DrawLine(x + MathF.Min(k, bw), y + MathF.Max(0, k - bw), x + MathF.Max(0, k - bh), y + MathF.Min(k, bh), hatch);
            canvas.Restore();
        }
        for (int i = 0; i < Sights.Length; i++)
        {
            float x = 90 + 1000 * random.NextSingle(), y = 330 + 500 * random.NextSingle();
            using var marker = PosterMaker.Paint.Fill(red);
            canvas.DrawCircle(x, y, 13, marker);
            PosterMaker.Paint.Text(canvas, (i + 1).ToString(), x, y + 6, PosterMaker.Paint.Sans, 15, SKColors.White, SKTextAlign.Center);
            PosterMaker.Paint.Text(canvas, Sights[i], x + 18, y + 5, PosterMaker.Paint.Serif, 16, red);
        }

        // Title cartouche, legend and compass.
        using (var frame = PosterMaker.Paint.Stroke(ink, 4))
            canvas.DrawRect(18, 18, w - 36, h - 36, frame);
        using (var paper = PosterMaker.Paint.Fill(new SKColor(250, 244, 222)))
            canvas.DrawRect(40, 40, 700, 220, paper);
        using (var box = PosterMaker.Paint.Stroke(ink, 2))
            canvas.DrawRect(40, 40, 700, 220, box);
        PosterMaker.Paint.Text(canvas, "Old Town Walking Map", 64, 110, PosterMaker.Paint.Serif, 52, ink);
        PosterMaker.Paint.Text(canvas, "Twelve sights, two bridges and the river walk · poster 3", 66, 150, PosterMaker.Paint.SerifItalic, 22, ink);
        string[] legend = { "1-12  sights, see the numbers on the map", "~~~   river Wend, walk along the north bank",
            "▦     old houses (17th century)", "Start at the Market Cross, about 2 hours" };
        // The four rows sit at y = 185, 205, 225 and 245; the panel ends at 260, so a fifth would
        // fall outside.
        for (int i = 0; i < legend.Length; i++)
            PosterMaker.Paint.Text(canvas, legend[i], 66, 185 + 20 * i, PosterMaker.Paint.Serif, 16, ink);

        float cx = 1030, cy = 150;
        using (var rose = PosterMaker.Paint.Stroke(ink, 2))
        {
            canvas.DrawCircle(cx, cy, 80, rose);
            canvas.DrawCircle(cx, cy, 64, rose);
            for (int i = 0; i < 32; i++)
            {
                // The 32 ticks lie 11.25 degrees apart. Each fourth starts at radius 58 instead of
                // 70, so the eight main directions get longer marks.
                float a = i * MathF.PI / 16, r = i % 4 == 0 ? 58 : 70;
                canvas.DrawLine(cx + r * MathF.Cos(a), cy + r * MathF.Sin(a), cx + 80 * MathF.Cos(a), cy + 80 * MathF.Sin(a), rose);
            }
        }
        // The turn of -90 degrees puts the first of the four points at the top, since y grows
        // downwards.
        using (var needle = PosterMaker.Paint.Star(cx, cy, 60, 12, 4, -MathF.PI / 2))
        using (var needlePaint = PosterMaker.Paint.Fill(red))
            canvas.DrawPath(needle, needlePaint);
        PosterMaker.Paint.Text(canvas, "N", cx, cy - 88, PosterMaker.Paint.Sans, 24, ink, SKTextAlign.Center);
        PosterMaker.Paint.Text(canvas, "E", cx + 98, cy + 8, PosterMaker.Paint.Sans, 20, ink, SKTextAlign.Center);
        PosterMaker.Paint.Text(canvas, "W", cx - 98, cy + 8, PosterMaker.Paint.Sans, 20, ink, SKTextAlign.Center);

        // Scale bar with alternating blocks.
        for (int i = 0; i < 5; i++)
        {
            // Five blocks of 60 pixels fill the 300 pixel outline below, and the labels count 100
            // per block, so these numbers must change together.
            using var block = PosterMaker.Paint.Fill(i % 2 == 0 ? ink : new SKColor(250, 245, 230));
            canvas.DrawRect(820 + i * 60, 830, 60, 12, block);
        }
        using (var barEdge = PosterMaker.Paint.Stroke(ink, 1.5f))
            canvas.DrawRect(820, 830, 300, 12, barEdge);
        for (int i = 0; i <= 5; i++)
            PosterMaker.Paint.Text(canvas, $"{i * 100}", 820 + i * 60, 862, PosterMaker.Paint.Serif, 14, ink, SKTextAlign.Center);
        PosterMaker.Paint.Text(canvas, "metres", 1130, 841, PosterMaker.Paint.SerifItalic, 14, ink);
        return bitmap;
    }
}
