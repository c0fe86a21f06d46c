/*
 * Compares feature extractors on generated posters, each with a near-duplicate twin. For every
 * extractor, Run takes features from both posters and from one view of each kind, and Inliers
 * counts the matches that agree on one homography with either poster. One line per extractor goes
 * to the log. The descriptor Mats belong to Run, which disposes them.
 */
using System.Diagnostics;
using ArView.Cloud.Recognition;
using ArView.Testing;
using OpenCvSharp;

namespace ArView.Cloud.Bench;

/// <summary>
/// The measurement behind the choice of detector: for ORB, AKAZE and BRISK, the time to compute the
/// features of a target and of a frame, and how often a view verifies against its own poster
/// (homography inliers at least the acceptance threshold) and by how much it beats a near-duplicate.
/// </summary>
internal static class DetectorComparison
{
    public static int Run(int posters, TextWriter log)
    {
        // Each entry pairs a target extractor with a frame extractor. The library detectors are
        // created anew on each call because Detect disposes them, so their creation is part of the
        // measured time.
        var detectors = new (string Name, Func<Mat, (Point2f[] Points, Mat Descriptors)> Target, Func<Mat, (Point2f[], Mat)> Query)[]
        {
            ("ORB (as used: grid, 12 levels, blurred copy)", g => FromFeatures(RecognitionFeatureExtractor.ExtractTarget(g)), g => FromFeatures(RecognitionFeatureExtractor.ExtractQuery(g))),
            ("ORB (plain, 1000)", g => Detect(ORB.Create(1000), g), g => Detect(ORB.Create(1000), g)),
            ("AKAZE", g => Detect(AKAZE.Create(), g), g => Detect(AKAZE.Create(), g)),
            ("BRISK", g => Detect(BRISK.Create(), g), g => Detect(BRISK.Create(), g)),
        };
        foreach (var d in detectors)
        {
            var targetMs = new List<double>();
            var queryMs = new List<double>();
            var verified = new Dictionary<PosterView, int>();
            var margins = new List<double>();
            for (int p = 0; p < posters; p++)
            {
                using Mat own = Gray(PosterGenerator.Poster(1000 + p, 0));
                using Mat twin = Gray(PosterGenerator.Poster(1000 + p, 1));
                var t = Stopwatch.StartNew();
                var ownFeatures = d.Target(own);
                targetMs.Add(t.Elapsed.TotalMilliseconds);
                // The twin's features are extracted after the time is recorded, so they do not
                // count towards the target figure.
                var twinFeatures = d.Target(twin);
                foreach (PosterView kind in Enum.GetValues<PosterView>())
                {
                    using Mat poster = PosterGenerator.Poster(1000 + p, 0);
                    using Mat view = Gray(PosterGenerator.View(poster, kind, p * 3 + (int)kind));
                    // Restarting here leaves the rendering and grey conversion of the view out of
                    // the frame time.
                    t.Restart();
                    var q = d.Query(view);
                    queryMs.Add(t.Elapsed.TotalMilliseconds);
                    int inliers = Inliers(q, ownFeatures);
                    int twinInliers = Inliers(q, twinFeatures);
                    // A view must reach the index's threshold and also beat the twin; a tie does
                    // not count as verified.
                    if (inliers >= RecognitionIndex.MinInliers && inliers > twinInliers)
                        verified[kind] = verified.GetValueOrDefault(kind) + 1;
                    // Margins are kept for unverified views too, so they can be zero or negative.
                    margins.Add(inliers - twinInliers);
                    q.Item2.Dispose();
                }
                ownFeatures.Descriptors.Dispose();
                twinFeatures.Descriptors.Dispose();
            }
            // Each view kind occurs once per poster, so the poster count is the denominator for
            // each percentage.
            log.WriteLine($"{d.Name,-48} target {Median(targetMs):F1} ms, frame {Median(queryMs):F1} ms, verified " +
                string.Join(", ", Enum.GetValues<PosterView>().Select(k => $"{k} {100.0 * verified.GetValueOrDefault(k) / posters:F0} %")) +
                $", median margin over near-duplicate {Median(margins):F0} inliers");
        }
        return 0;
    }

    /// <summary>
    /// Takes ownership of the colour image and disposes it, so callers pass a Mat they will not use
    /// again and dispose only the result.
    /// </summary>
    private static Mat Gray(Mat bgr)
    {
        var gray = new Mat();
        Cv2.CvtColor(bgr, gray, ColorConversionCodes.BGR2GRAY);
        bgr.Dispose();
        return gray;
    }

    /// <summary>
    /// Disposes the detector it is given, so an instance cannot be used for a second call; the
    /// caller owns the returned descriptors.
    /// </summary>
    private static (Point2f[], Mat) Detect(Feature2D detector, Mat gray)
    {
        using (detector)
        {
            var descriptors = new Mat();
            detector.DetectAndCompute(gray, null, out KeyPoint[] kps, descriptors);
            return (kps.Select(k => k.Pt).ToArray(), descriptors);
        }
    }

    private static (Point2f[], Mat) FromFeatures(TargetFeatures f)
    {
        // Coordinates are stored as x, y pairs in one flat array: feature 3 is at indices 6 and 7.
        var points = Enumerable.Range(0, f.Count).Select(i => new Point2f(f.Points[2 * i], f.Points[2 * i + 1])).ToArray();
        var descriptors = new Mat(f.Count, TargetFeatures.DescriptorBytes, MatType.CV_8UC1);
        if (f.Count > 0)
            descriptors.SetArray(f.Descriptors);
        return (points, descriptors);
    }

    private static int Inliers((Point2f[] Points, Mat Descriptors) query, (Point2f[] Points, Mat Descriptors) target)
    {
        // A homography needs at least four point pairs, so fewer points count as no agreement; the
        // check is repeated after the matches are filtered.
        if (query.Points.Length < 4 || target.Points.Length < 4)
            return 0;
        // Hamming distance counts differing bits, which suits the binary descriptors that all the
        // compared detectors produce.
        using var matcher = new BFMatcher(NormTypes.Hamming);
        var src = new List<Point2f>();
        var dst = new List<Point2f>();
        foreach (DMatch[] pair in matcher.KnnMatch(query.Descriptors, target.Descriptors, 2))
        {
            // Keeps a match only if it is clearly better than the runner-up: against a second
            // distance of 60, a best of 40 passes (limit 48) and 50 does not.
            if (pair.Length == 2 && pair[0].Distance < 0.8 * pair[1].Distance)
            {
                // Points map from target to frame, so the tolerance of 5 below is in frame pixels.
                src.Add(target.Points[pair[0].TrainIdx]);
                dst.Add(query.Points[pair[0].QueryIdx]);
            }
        }
        if (src.Count < 4)
            return 0;
        using var mask = new Mat();
        using Mat h = Cv2.FindHomography(InputArray.Create(src), InputArray.Create(dst), HomographyMethods.Rho, 5.0, mask);
        // No homography means no inliers; otherwise the mask has a non-zero entry for each match
        // that fits it.
        return h.Empty() ? 0 : Cv2.CountNonZero(mask);
    }

    private static double Median(List<double> values) => LatencyBench.Percentile(values, 0.5);
}
