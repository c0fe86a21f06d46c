using OpenCvSharp;

namespace ArView.Cloud.Recognition;

/// <summary>
/// ORB keypoints and descriptors. ORB was chosen by measurement over AKAZE and BRISK on our posters:
/// it is several times faster to compute at equal recall once verification has its shortlist
/// (see docs/recognition-service.md). Detection spreads features over a grid so that a poster's text
/// block cannot take every feature and leave its pictures bare.
/// </summary>
public static class FeatureExtractor
{
    public const int TargetFeatureBudget = 1000;
    public const int QueryFeatureBudget = 1000;

    /// <summary>Longest side of the tracking image, the image target features are computed on.</summary>
    public const int TrackingLongSide = 640;

    /// <summary>Longest side a query frame is reduced to before features are computed.</summary>
    public const int QueryLongSide = 800;

    /// <summary>FAST threshold for target images, which are sharp.</summary>
    public const int TargetFastThreshold = 12;

    /// <summary>Lower for camera frames, so that blurred frames still yield corners.</summary>
    public const int QueryFastThreshold = 7;

    /// <summary>Pyramid levels for targets: deeper than for frames, so a poster far from the camera still finds its scale.</summary>
    public const int TargetLevels = 12;

    public const int QueryLevels = 8;

    /// <summary>Blur of the target's second feature set, which stands in for out-of-focus frames.</summary>
    public const double TargetBlurSigma = 2.5;

    public const int BlurredTargetFeatureBudget = 500;

    /// <summary>
    /// A target's features: those of its tracking image plus those of a blurred copy. Frames from a
    /// hand-held camera are often out of focus, and their corners match a blurred poster's far better
    /// than a sharp one's (recall on blurred views went from about half to all in our measurements).
    /// </summary>
    public static TargetFeatures ExtractTarget(Mat gray)
    {
        TargetFeatures sharp = Extract(gray, TargetFeatureBudget, TargetFastThreshold, TargetLevels);
        using var blurred = new Mat();
        Cv2.GaussianBlur(gray, blurred, new Size(0, 0), TargetBlurSigma);
        TargetFeatures soft = Extract(blurred, BlurredTargetFeatureBudget, QueryFastThreshold, TargetLevels);
        return new TargetFeatures([.. sharp.Points, .. soft.Points], [.. sharp.Descriptors, .. soft.Descriptors]);
    }

    public static TargetFeatures ExtractQuery(Mat gray) => Extract(gray, QueryFeatureBudget, QueryFastThreshold, QueryLevels);

    /// <summary>Pixels ORB leaves free at a pyramid level's border; a level narrower than twice that holds no keypoint.</summary>
    private const int EdgeThreshold = 19;

    private const float ScaleFactor = 1.2f;

    public static TargetFeatures Extract(Mat gray, int budget, int fastThreshold, int levels)
    {
        // Levels too small to hold a keypoint add nothing, and one that rounds to no pixels at all makes
        // OpenCV fail (1 x 4096 frames, 5000 x 16 posters): the pyramid stops before them.
        levels = Math.Min(levels, UsefulLevels(Math.Min(gray.Width, gray.Height)));
        if (levels < 1)
            return new TargetFeatures([], []);
        using var orb = ORB.Create(budget * 2, ScaleFactor, levels, EdgeThreshold, 0, 2, ORBScoreType.Harris, 31, fastThreshold);
        using var descriptors = new Mat();
        orb.DetectAndCompute(gray, null, out KeyPoint[] keypoints, descriptors);
        if (keypoints.Length == 0 || descriptors.Empty())
            return new TargetFeatures([], []);
        int[] kept = SpreadOverGrid(keypoints, gray.Width, gray.Height, budget);
        var points = new float[kept.Length * 2];
        var bytes = new byte[kept.Length * TargetFeatures.DescriptorBytes];
        for (int i = 0; i < kept.Length; i++)
        {
            KeyPoint kp = keypoints[kept[i]];
            points[2 * i] = kp.Pt.X;
            points[2 * i + 1] = kp.Pt.Y;
            unsafe
            {
                var row = new ReadOnlySpan<byte>((void*)descriptors.Ptr(kept[i]), TargetFeatures.DescriptorBytes);
                row.CopyTo(bytes.AsSpan(i * TargetFeatures.DescriptorBytes));
            }
        }
        return new TargetFeatures(points, bytes);
    }

    private static int UsefulLevels(int shortSide)
    {
        int levels = 0;
        for (double side = shortSide; side >= 2 * EdgeThreshold + 1; side /= ScaleFactor)
            levels++;
        return levels;
    }

    /// <summary>Keeps the strongest keypoints of each cell of a 8 × 8 grid, round-robin, up to the budget.</summary>
    private static int[] SpreadOverGrid(KeyPoint[] keypoints, int width, int height, int budget)
    {
        if (keypoints.Length <= budget)
            return Enumerable.Range(0, keypoints.Length).ToArray();
        const int grid = 8;
        var cells = new List<int>[grid * grid];
        for (int c = 0; c < cells.Length; c++)
            cells[c] = [];
        for (int i = 0; i < keypoints.Length; i++)
        {
            int cx = Math.Clamp((int)(keypoints[i].Pt.X * grid / Math.Max(1, width)), 0, grid - 1);
            int cy = Math.Clamp((int)(keypoints[i].Pt.Y * grid / Math.Max(1, height)), 0, grid - 1);
            cells[cy * grid + cx].Add(i);
        }
        foreach (List<int> cell in cells)
            cell.Sort((a, b) => keypoints[b].Response.CompareTo(keypoints[a].Response));
        var kept = new List<int>(budget);
        for (int rank = 0; kept.Count < budget; rank++)
        {
            bool any = false;
            foreach (List<int> cell in cells)
            {
                if (rank < cell.Count && kept.Count < budget)
                {
                    kept.Add(cell[rank]);
                    any = true;
                }
            }
            if (!any)
                break;
        }
        return kept.ToArray();
    }
}
