using System.Numerics;
using System.Runtime.InteropServices;
using OpenCvSharp;

namespace ArView.Cloud.Recognition;

/// <summary>
/// Confirms a candidate in two steps: descriptor matching (nearest two, ratio test), then a
/// homography from the target's image to the frame fitted robustly; the score is the number of
/// inliers. Since inliers never exceed matches, a candidate with fewer matches than the best score so
/// far is not fitted at all. A fit whose projected target outline is folded or tiny counts as no fit:
/// such homographies come from chance matches, not from a poster in view.
/// </summary>
internal static class GeometricVerifier
{
    public const double RatioTest = 0.8;
    public const double ReprojectionThreshold = 5.0;

    /// <summary>
    /// Ratio-test matches as (target point, frame point) pairs: each frame descriptor's nearest target
    /// descriptor by Hamming distance, kept when clearly nearer than the second nearest. Written with
    /// the processor's popcount rather than OpenCV's brute-force matcher, which measured eight times
    /// slower per comparison in the OpenCV build we use.
    /// </summary>
    public static (Point2f[] Target, Point2f[] Frame) Match(TargetFeatures query, TargetFeatures target) =>
        Match(query, target.Points, target.Descriptors);

    /// <summary>As above, against a target's positions and descriptors wherever they are held (a read buffer).</summary>
    public static (Point2f[] Target, Point2f[] Frame) Match(TargetFeatures query, ReadOnlySpan<float> targetPoints, ReadOnlySpan<byte> targetDescriptors)
    {
        int targets = targetPoints.Length / 2;
        if (targets < 2 || query.Count < 2)
            return ([], []);
        ReadOnlySpan<ulong> t = MemoryMarshal.Cast<byte, ulong>(targetDescriptors[..(targets * TargetFeatures.DescriptorBytes)]);
        ReadOnlySpan<ulong> q = MemoryMarshal.Cast<byte, ulong>(query.Descriptors);
        var src = new List<Point2f>();
        var dst = new List<Point2f>();
        // Four frame descriptors at a time against each target descriptor: the target's is read once for
        // the four, and their popcounts are independent of each other.
        var best = new int[4];
        var second = new int[4];
        var bestIndex = new int[4];
        for (int i = 0; i < query.Count; i += 4)
        {
            int block = Math.Min(4, query.Count - i);
            NearestFour(q.Slice(4 * i, 4 * block), t, targets, best, second, bestIndex);
            for (int b = 0; b < block; b++)
            {
                if (bestIndex[b] < 0 || best[b] >= RatioTest * second[b])
                    continue;
                src.Add(new Point2f(targetPoints[2 * bestIndex[b]], targetPoints[2 * bestIndex[b] + 1]));
                dst.Add(new Point2f(query.Points[2 * (i + b)], query.Points[2 * (i + b) + 1]));
            }
        }
        return (src.ToArray(), dst.ToArray());
    }

    /// <summary>
    /// Nearest and second nearest target descriptor by Hamming distance for up to four frame descriptors
    /// (a short block repeats its last one, whose results are then ignored).
    /// </summary>
    private static void NearestFour(ReadOnlySpan<ulong> q, ReadOnlySpan<ulong> t, int targets, int[] best, int[] second, int[] bestIndex)
    {
        int last = q.Length / 4 - 1;
        ulong a0 = q[0], a1 = q[1], a2 = q[2], a3 = q[3];
        int o = 4 * Math.Min(1, last);
        ulong b0 = q[o], b1 = q[o + 1], b2 = q[o + 2], b3 = q[o + 3];
        o = 4 * Math.Min(2, last);
        ulong c0 = q[o], c1 = q[o + 1], c2 = q[o + 2], c3 = q[o + 3];
        o = 4 * Math.Min(3, last);
        ulong d0 = q[o], d1 = q[o + 1], d2 = q[o + 2], d3 = q[o + 3];
        int bestA = int.MaxValue, secondA = int.MaxValue, indexA = -1;
        int bestB = int.MaxValue, secondB = int.MaxValue, indexB = -1;
        int bestC = int.MaxValue, secondC = int.MaxValue, indexC = -1;
        int bestD = int.MaxValue, secondD = int.MaxValue, indexD = -1;
        for (int j = 0, k = 0; j < targets; j++, k += 4)
        {
            ulong t0 = t[k], t1 = t[k + 1], t2 = t[k + 2], t3 = t[k + 3];
            int da = BitOperations.PopCount(a0 ^ t0) + BitOperations.PopCount(a1 ^ t1) + BitOperations.PopCount(a2 ^ t2) + BitOperations.PopCount(a3 ^ t3);
            int db = BitOperations.PopCount(b0 ^ t0) + BitOperations.PopCount(b1 ^ t1) + BitOperations.PopCount(b2 ^ t2) + BitOperations.PopCount(b3 ^ t3);
            int dc = BitOperations.PopCount(c0 ^ t0) + BitOperations.PopCount(c1 ^ t1) + BitOperations.PopCount(c2 ^ t2) + BitOperations.PopCount(c3 ^ t3);
            int dd = BitOperations.PopCount(d0 ^ t0) + BitOperations.PopCount(d1 ^ t1) + BitOperations.PopCount(d2 ^ t2) + BitOperations.PopCount(d3 ^ t3);
            if (da < secondA)
            {
                if (da < bestA) { secondA = bestA; bestA = da; indexA = j; }
                else secondA = da;
            }
            if (db < secondB)
            {
                if (db < bestB) { secondB = bestB; bestB = db; indexB = j; }
                else secondB = db;
            }
            if (dc < secondC)
            {
                if (dc < bestC) { secondC = bestC; bestC = dc; indexC = j; }
                else secondC = dc;
            }
            if (dd < secondD)
            {
                if (dd < bestD) { secondD = bestD; bestD = dd; indexD = j; }
                else secondD = dd;
            }
        }
        (best[0], second[0], bestIndex[0]) = (bestA, secondA, indexA);
        (best[1], second[1], bestIndex[1]) = (bestB, secondB, indexB);
        (best[2], second[2], bestIndex[2]) = (bestC, secondC, indexC);
        (best[3], second[3], bestIndex[3]) = (bestD, secondD, indexD);
    }

    public static int CountInliers((Point2f[] Target, Point2f[] Frame) matches, int imageWidth, int imageHeight)
    {
        if (matches.Target.Length < 4)
            return 0;
        using var srcMat = Mat.FromArray(matches.Target);
        using var dstMat = Mat.FromArray(matches.Frame);
        using var mask = new Mat();
        using Mat h = Cv2.FindHomography(srcMat, dstMat, HomographyMethods.Rho, ReprojectionThreshold, mask, 2000, 0.995);
        if (h.Empty() || !IsPlausible(h, imageWidth, imageHeight))
            return 0;
        return Cv2.CountNonZero(mask);
    }

    private static bool IsPlausible(Mat h, int width, int height)
    {
        Point2f[] corners = [new(0, 0), new(width, 0), new(width, height), new(0, height)];
        Point2f[] projected = Cv2.PerspectiveTransform(corners, h);
        // Convex and consistently oriented: the cross products of successive edges share a sign.
        int sign = 0;
        for (int i = 0; i < 4; i++)
        {
            Point2f a = projected[i], b = projected[(i + 1) % 4], c = projected[(i + 2) % 4];
            double cross = (b.X - a.X) * (c.Y - b.Y) - (b.Y - a.Y) * (c.X - b.X);
            int s = Math.Sign(cross);
            if (s == 0 || (sign != 0 && s != sign))
                return false;
            sign = s;
        }
        double area = 0;
        for (int i = 0; i < 4; i++)
        {
            Point2f a = projected[i], b = projected[(i + 1) % 4];
            area += a.X * b.Y - b.X * a.Y;
        }
        return Math.Abs(area) / 2 >= 40 * 40;
    }
}
