namespace ArView.Cloud.Recognition;

/// <summary>
/// Rates how well a target will track, 0 to 5, from its feature richness: how many features it has
/// and how evenly they cover the image (a poster whose features all sit in one corner tracks badly
/// however many there are).
/// </summary>
public static class TrackingRating
{
    public static int FromFeatures(TargetFeatures features, int imageWidth, int imageHeight)
    {
        if (features.Count < 30 || imageWidth <= 0 || imageHeight <= 0)
            return 0;
        const int grid = 8;
        var cellCounts = new int[grid * grid];
        for (int i = 0; i < features.Count; i++)
        {
            int cx = Math.Clamp((int)(features.Points[2 * i] * grid / imageWidth), 0, grid - 1);
            int cy = Math.Clamp((int)(features.Points[2 * i + 1] * grid / imageHeight), 0, grid - 1);
            cellCounts[cy * grid + cx]++;
        }
        double coverage = cellCounts.Count(c => c >= 3) / (double)cellCounts.Length;
        double richness = Math.Min(1.0, features.Count / 600.0);
        double score = 0.5 * richness + 0.5 * coverage;
        return Math.Clamp((int)Math.Round(score * 5), 1, 5);
    }
}
