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
        for (int i = 0; i < query.Count; i++)
        {
            ulong q0 = q[4 * i], q1 = q[4 * i + 1], q2 = q[4 * i + 2], q3 = q[4 * i + 3];
            int best = int.MaxValue, second = int.MaxValue, bestIndex = -1;
            for (int j = 0, k = 0; j < targets; j++, k += 4)
            {
                int d = BitOperations.PopCount(q0 ^ t[k]) + BitOperations.PopCount(q1 ^ t[k + 1])
                      + BitOperations.PopCount(q2 ^ t[k + 2]) + BitOperations.PopCount(q3 ^ t[k + 3]);
                if (d < second)
                {
                    if (d < best)
                    {
                        second = best;
                        best = d;
                        bestIndex = j;
                    }
                    else
                    {
                        second = d;
                    }
                }
            }
            if (bestIndex < 0 || best >= RatioTest * second)
                continue;
            src.Add(new Point2f(targetPoints[2 * bestIndex], targetPoints[2 * bestIndex + 1]));
            dst.Add(new Point2f(query.Points[2 * i], query.Points[2 * i + 1]));
        }
        return (src.ToArray(), dst.ToArray());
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
