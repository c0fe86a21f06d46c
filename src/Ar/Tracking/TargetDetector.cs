using OpenCvSharp;

namespace ArView.Ar.Tracking;

/// <summary>
/// Finds targets in a whole frame: features of the frame, matched against each target's features with a
/// ratio test, then a RANSAC homography. The heavy part of tracking; runs on one thread at a time.
/// A pass looks at the frame as it is, or enlarged (<see cref="TrackerOptions.DetectionMagnification"/>)
/// for far targets: a poster a hundred pixels across holds only a few dozen keypoints at the frame's own
/// scale, too few to match, and many more once enlarged. The enlarged pass keeps only the top of its
/// pyramid, since its lower levels are what the plain pass already sees.
/// </summary>
internal sealed class TargetDetector : IDisposable
{
    private const float Ratio = 0.8f;
    private const int MagnifiedLevels = 3;
    private readonly TrackerFeatureExtractor extractor;
    private readonly TrackerFeatureExtractor? magnifiedExtractor;
    private readonly TrackerOptions options;
    private readonly Dictionary<TargetImage, DescriptorMatcher> matchers = new();
    private readonly Dictionary<TargetImage, HammingMatcher> hamming = new();

    public TargetDetector(TrackerOptions options)
    {
        this.options = options;
        extractor = new TrackerFeatureExtractor(options.Features, options.FrameFeatures);
        if (options.DetectionMagnification > 1)
            magnifiedExtractor = new TrackerFeatureExtractor(options.Features, options.FrameFeatures, MagnifiedLevels);
    }

    /// <summary>Whether <see cref="Detect"/> has an enlarged pass.</summary>
    public bool CanMagnify => magnifiedExtractor != null;

    /// <summary>The target with the most inliers, or null when none passes.</summary>
    /// <param name="magnified">Look at the frame enlarged, for far targets (the plain pass when there is no enlarged one).</param>
    public Detection? Detect(Mat gray, IReadOnlyList<TargetImage> targets, long frameNumber, bool magnified = false)
    {
        if (targets.Count == 0) return null;
        var (frameKeys, frameDescriptors) = magnified && magnifiedExtractor != null ? ExtractMagnified(gray) : extractor.Extract(gray);
        using (frameDescriptors)
        {
            if (frameKeys.Length < options.MinDetectionInliers) return null;
            Detection? best = null;
            foreach (var target in targets)
            {
                if (target.Features != options.Features || target.Descriptors.Empty()) continue;
                var found = Match(target, frameKeys, frameDescriptors, gray.Size(), frameNumber);
                if (found != null && (best == null || found.Inliers > best.Inliers)) best = found;
            }
            ForgetRemoved(targets);
            return best;
        }
    }

    /// <summary>Features of the enlarged frame, their positions back in frame pixels.</summary>
    private (KeyPoint[], Mat) ExtractMagnified(Mat gray)
    {
        float m = options.DetectionMagnification;
        using var large = new Mat();
        Cv2.Resize(gray, large, new Size(0, 0), m, m, InterpolationFlags.Linear);
        var (keys, descriptors) = magnifiedExtractor!.Extract(large);
        for (int i = 0; i < keys.Length; i++)
            keys[i] = keys[i] with { Pt = new Point2f((keys[i].Pt.X + 0.5f) / m - 0.5f, (keys[i].Pt.Y + 0.5f) / m - 0.5f), Size = keys[i].Size / m };
        return (keys, descriptors);
    }

    private Detection? Match(TargetImage target, KeyPoint[] frameKeys, Mat frameDescriptors, Size frameSize, long frameNumber)
    {
        // Three neighbours: the same printed spot is often in the target twice (two scales), so the ratio is
        // taken against the nearest neighbour that lies elsewhere on the target.
        var (index, distance) = Neighbours(target, frameDescriptors, 3);
        var from = new List<Point2f>();
        var to = new List<Point2f>();
        for (int i = 0; i < frameKeys.Length; i++)
        {
            int best = index[i * 3];
            if (best < 0) continue;
            var p = target.KeyPoints[best].Pt;
            float other = float.MaxValue;
            for (int n = 1; n < 3; n++)
            {
                int j = index[i * 3 + n];
                if (j < 0) break;
                var q = target.KeyPoints[j].Pt;
                if ((p.X - q.X) * (p.X - q.X) + (p.Y - q.Y) * (p.Y - q.Y) > 64) { other = distance[i * 3 + n]; break; }
            }
            if (distance[i * 3] > Ratio * other) continue;
            from.Add(p);
            to.Add(frameKeys[i].Pt);
        }
        if (from.Count < options.MinDetectionInliers) return null;

        using var fromMat = Mat.FromArray(from.ToArray());
        using var toMat = Mat.FromArray(to.ToArray());
        using var inlierMask = new Mat();
        // MAGSAC++ measured both faster and more often right than plain RANSAC on low inlier shares (far, tilted views).
        using var h = Cv2.FindHomography(fromMat, toMat, HomographyMethods.USAC_MAGSAC, 4.0, inlierMask, 2000, 0.995);
        if (h.Empty()) return null;
        int inliers = Cv2.CountNonZero(inlierMask);
        if (inliers < options.MinDetectionInliers) return null;
        h.GetArray(out double[] hd);
        double[] homography = PlanarGeometry.Normalise(hd);
        var corners = PlanarGeometry.Corners(homography, target);
        double minArea = 0.002 * frameSize.Width * frameSize.Height;
        if (corners == null || !PlanarGeometry.IsPlausibleQuad(corners, minArea)) return null;
        return new Detection(target, homography, inliers, from.Count, frameNumber);
    }

    /// <summary>Indices into the target's keypoints and distances of each frame descriptor's k nearest, nearest first (-1: none).</summary>
    private (int[] Index, float[] Distance) Neighbours(TargetImage target, Mat frameDescriptors, int k)
    {
        if (extractor.Norm == NormTypes.Hamming)
        {
            if (!hamming.TryGetValue(target, out var matcher)) hamming[target] = matcher = new HammingMatcher(target.Descriptors);
            var (hi, hd) = matcher.Knn(frameDescriptors, k);
            return (hi, hd.Select(d => (float)d).ToArray());
        }
        if (!matchers.TryGetValue(target, out var bf))
        {
            bf = extractor.CreateMatcher();
            bf.Add(new[] { target.Descriptors });
            matchers[target] = bf;
        }
        var knn = bf.KnnMatch(frameDescriptors, k);
        var index = new int[frameDescriptors.Rows * k];
        var distance = new float[index.Length];
        Array.Fill(index, -1);
        foreach (var row in knn)
            for (int n = 0; n < row.Length && n < k; n++)
            {
                index[row[n].QueryIdx * k + n] = row[n].TrainIdx;
                distance[row[n].QueryIdx * k + n] = row[n].Distance;
            }
        return (index, distance);
    }

    private void ForgetRemoved(IReadOnlyList<TargetImage> targets)
    {
        foreach (var gone in matchers.Keys.Where(t => !targets.Contains(t)).ToList())
        {
            matchers[gone].Dispose();
            matchers.Remove(gone);
        }
        foreach (var gone in hamming.Keys.Where(t => !targets.Contains(t)).ToList())
            hamming.Remove(gone);
    }

    public void Dispose()
    {
        foreach (var m in matchers.Values) m.Dispose();
        matchers.Clear();
        extractor.Dispose();
        magnifiedExtractor?.Dispose();
    }
}
