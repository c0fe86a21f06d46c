namespace ArView.Cloud.Recognition;

/// <summary>
/// Rates how well a target will track, 0 to 5, from its feature richness: how many features it has
/// and how evenly they cover the image (a poster whose features all sit in one corner tracks badly
/// however many there are). Only the features of the image seen face on count: tracking follows that image.
/// </summary>
public static class TrackingRating
{
    public static int FromFeatures(TargetFeatures features, int imageWidth, int imageHeight)
    {
        int count = features.FaceOnCount;
        if (count < 30 || imageWidth <= 0 || imageHeight <= 0)
            return 0;
        const int grid = 8;
        var cellCounts = new int[grid * grid];
        for (int i = 0; i < count; i++)
        {
            int cx = Math.Clamp((int)(features.Points[2 * i] * grid / imageWidth), 0, grid - 1);
            int cy = Math.Clamp((int)(features.Points[2 * i + 1] * grid / imageHeight), 0, grid - 1);
            cellCounts[cy * grid + cx]++;
        }
        double coverage = cellCounts.Count(c => c >= 3) / (double)cellCounts.Length;
        double richness = Math.Min(1.0, count / 600.0);
        double score = 0.5 * richness + 0.5 * coverage;
        return Math.Clamp((int)Math.Round(score * 5), 1, 5);
    }
}
