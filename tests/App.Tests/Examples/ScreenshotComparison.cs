using System.Globalization;
using SkiaSharp;

namespace ArView.App.Tests.Examples;

/// <summary>
/// A screenshot against its reference, in two figures: the mean absolute difference per channel over the
/// whole picture, which the camera's sensor noise and rendering differences keep small, and the largest
/// difference between the mean colours of a coarse grid's cells, which noise averages away but which content
/// that is missing or has moved shows in the cells it left or came to.
/// </summary>
internal sealed record ScreenshotComparison(double MeanDifference, double WorstCell, string WorstCellAt)
{
    /// <summary>Cells of about 30 pixels on the 270 × 480 example screen.</summary>
    public const int Columns = 9, Rows = 16;

    public const double MeanLimit = 6, CellLimit = 16;

    public bool Matches => MeanDifference <= MeanLimit && WorstCell <= CellLimit;

    public static ScreenshotComparison Of(SKBitmap reference, SKBitmap shot)
    {
        if ((reference.Width, reference.Height) != (shot.Width, shot.Height))
            throw new InvalidDataException($"the screenshot is {shot.Width}x{shot.Height}, its reference {reference.Width}x{reference.Height}");
        double sum = 0;
        var cells = new double[Columns, Rows, 3];
        var counts = new int[Columns, Rows];
        for (int y = 0; y < reference.Height; y++)
        for (int x = 0; x < reference.Width; x++)
        {
            SKColor a = reference.GetPixel(x, y), b = shot.GetPixel(x, y);
            sum += Math.Abs(a.Red - b.Red) + Math.Abs(a.Green - b.Green) + Math.Abs(a.Blue - b.Blue);
            int cx = x * Columns / reference.Width, cy = y * Rows / reference.Height;
            cells[cx, cy, 0] += a.Red - b.Red;
            cells[cx, cy, 1] += a.Green - b.Green;
            cells[cx, cy, 2] += a.Blue - b.Blue;
            counts[cx, cy]++;
        }
        double worst = 0;
        string at = "";
        for (int cx = 0; cx < Columns; cx++)
        for (int cy = 0; cy < Rows; cy++)
        for (int c = 0; c < 3; c++)
        {
            double d = Math.Abs(cells[cx, cy, c]) / counts[cx, cy];
            if (d <= worst) continue;
            worst = d;
            at = $"column {cx}, row {cy}";
        }
        return new ScreenshotComparison(sum / (3.0 * reference.Width * reference.Height), worst, at);
    }

    public static ScreenshotComparison Of(string referencePath, string shotPath)
    {
        using var reference = SKBitmap.Decode(referencePath) ?? throw new InvalidDataException($"{referencePath} is not a picture");
        using var shot = SKBitmap.Decode(shotPath) ?? throw new InvalidDataException($"{shotPath} is not a picture");
        return Of(reference, shot);
    }

    public override string ToString() => string.Create(CultureInfo.InvariantCulture,
        $"mean difference {MeanDifference:F2} (limit {MeanLimit}), worst cell {WorstCell:F1} at {WorstCellAt} (limit {CellLimit})");
}
