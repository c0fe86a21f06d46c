using OpenCvSharp;

namespace ArView.Cloud.Recognition;

/// <summary>
/// ORB keypoints and descriptors. ORB was chosen by measurement over AKAZE and BRISK on our posters:
/// it is several times faster to compute at equal recall once verification has its shortlist
/// (see docs/recognition-service.md). Detection spreads features over a grid so that a poster's text
/// block cannot take every feature and leave its pictures bare.
/// </summary>
public static class RecognitionFeatureExtractor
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
    /// A target's features: those of its tracking image (its grey levels normalised, see
    /// <see cref="NormalizedLevels"/>) plus those of a blurred copy. Frames from a hand-held camera are
    /// often out of focus, and their corners match a blurred poster's far better than a sharp one's
    /// (recall on blurred views went from about half to all in our measurements).
    /// </summary>
    public static TargetFeatures ExtractTarget(Mat original)
    {
        using Mat gray = NormalizedLevels(original);
        TargetFeatures sharp = Extract(gray, TargetFeatureBudget, TargetFastThreshold, TargetLevels);
        using var blurred = new Mat();
        Cv2.GaussianBlur(gray, blurred, new Size(0, 0), TargetBlurSigma);
        TargetFeatures soft = Extract(blurred, BlurredTargetFeatureBudget, QueryFastThreshold, TargetLevels);
        List<TargetFeatures> parts = [sharp, soft, .. ExtractViews(gray)];
        return new TargetFeatures([.. parts.SelectMany(p => p.Points)], [.. parts.SelectMany(p => p.Descriptors)])
        {
            FaceOnCount = sharp.Count + soft.Count,
        };
    }

    /// <summary>
    /// Steepest slope of <see cref="NormalizedLevels"/>' grey-level mapping: enough to lift a poster
    /// photographed five or six stops under to a usable range, not so steep that a flat picture's noise
    /// becomes corners.
    /// </summary>
    public const double LevelSlopeLimit = 4;

    /// <summary>A picture whose grey levels (but for the darkest and brightest half percent) span this share of the scale is left as it is.</summary>
    public const double WellExposedShare = 0.8;

    /// <summary>
    /// The picture with its grey levels equalised over the whole picture, the mapping's slope limited to
    /// <see cref="LevelSlopeLimit"/>, when they are bunched: a target photographed dark or washed out
    /// otherwise shows the fixed FAST threshold few corners, and keeps few features. The mapping is
    /// monotonic, so descriptors, which compare pixels with each other, stay those of the well-exposed
    /// poster. A well-exposed picture is left as it is: equalised, near-duplicate posters were told apart
    /// less well from views that are not.
    /// </summary>
    public static Mat NormalizedLevels(Mat gray)
    {
        var result = gray.Clone();
        if (LevelSpan(gray) >= WellExposedShare * 255)
            return result;
        using CLAHE equalizer = Cv2.CreateCLAHE(LevelSlopeLimit, new Size(1, 1));
        equalizer.Apply(gray, result);
        return result;
    }

    /// <summary>The grey levels spanned by all but the darkest and brightest half percent of the pixels.</summary>
    private static int LevelSpan(Mat gray)
    {
        using var histogram = new Mat();
        Cv2.CalcHist([gray], [0], null, histogram, 1, [256], [new Rangef(0, 256)]);
        histogram.GetArray(out float[] counts);
        double tail = 0.005 * gray.Rows * (double)gray.Cols, seen = 0;
        int lo = 0, hi = 255;
        for (; lo < 255 && (seen += counts[lo]) <= tail; lo++) { }
        seen = 0;
        for (; hi > 0 && (seen += counts[hi]) <= tail; hi--) { }
        return hi - lo;
    }

    /// <summary>
    /// Simulated views, as affine-invariant matching does: the poster seen at a slant (the angle between
    /// the camera's axis and the poster's normal) from several directions, approximated by an affine
    /// squeeze, each also reduced to a small size with a margin round it. A descriptor of a corner seen at
    /// 60° from the normal no longer resembles the corner seen face on, and at small sizes the pyramid's
    /// border leaves a poster's edges without features; these views supply both, positioned in the
    /// tracking image's pixels like all the others.
    /// </summary>
    public static IEnumerable<TargetFeatures> ExtractViews(Mat gray)
    {
        yield return ExtractView(gray, 0, 1, SmallFaceOnScale, SmallFaceOnBudget);
        foreach ((double slant, int directions) in ViewSlants)
        {
            double squeeze = Math.Cos(slant * Math.PI / 180);
            for (int k = 0; k < directions; k++)
            {
                double direction = 180.0 * k / directions;
                yield return ExtractView(gray, direction, squeeze, 1, SlantedViewBudget);
                yield return ExtractView(gray, direction, squeeze, SmallSlantedScale, SmallSlantedBudget);
            }
        }
    }

    /// <summary>Slants of the simulated views in degrees, with the number of directions each is seen from (over 180°).</summary>
    private static readonly (double Slant, int Directions)[] ViewSlants = [(45, 4), (65, 6)];

    /// <summary>Size of the small face-on view, as a share of the tracking image, and its features.</summary>
    private const double SmallFaceOnScale = 0.25;

    private const int SmallFaceOnBudget = 300;

    /// <summary>Features of a slanted view at full size, and at <see cref="SmallSlantedScale"/> of it.</summary>
    private const int SlantedViewBudget = 200;

    private const double SmallSlantedScale = 0.35;

    private const int SmallSlantedBudget = 100;

    private const int ViewLevels = 8;

    /// <summary>
    /// The features of the image turned by <paramref name="direction"/> degrees, squeezed along the turned
    /// vertical by <paramref name="squeeze"/> and scaled by <paramref name="scale"/>, on a canvas with a
    /// margin, mapped back to the image's own pixels. Only corners on the poster count.
    /// </summary>
    private static TargetFeatures ExtractView(Mat gray, double direction, double squeeze, double scale, int budget)
    {
        double a = direction * Math.PI / 180, c = Math.Cos(a), s = Math.Sin(a);
        double w = gray.Width, h = gray.Height;
        // Forward map: turn about the centre, then squeeze y and scale, then shift onto the canvas.
        double sx = scale, sy = scale * squeeze;
        double turnedW = Math.Abs(w * c) + Math.Abs(h * s), turnedH = Math.Abs(w * s) + Math.Abs(h * c);
        const int margin = 2 * EdgeThreshold;
        int canvasW = (int)Math.Ceiling(turnedW * sx) + 2 * margin, canvasH = (int)Math.Ceiling(turnedH * sy) + 2 * margin;
        if (Math.Min(turnedW * sx, turnedH * sy) < 2 * EdgeThreshold)
            return new TargetFeatures([], []);
        // x' = sx (c (x - w/2) + s (y - h/2)) + canvasW/2, y' = sy (-s (x - w/2) + c (y - h/2)) + canvasH/2
        double m00 = sx * c, m01 = sx * s, m10 = -sy * s, m11 = sy * c;
        double m02 = canvasW / 2.0 - m00 * w / 2 - m01 * h / 2, m12 = canvasH / 2.0 - m10 * w / 2 - m11 * h / 2;
        using var forward = Mat.FromPixelData(2, 3, MatType.CV_64FC1, new[] { m00, m01, m02, m10, m11, m12 });
        using var source = new Mat();
        // Anti-aliasing for the reduction: a blur as strong as the squeeze, before the warp samples.
        double shrink = Math.Min(sx, sy);
        if (shrink < 0.9)
            Cv2.GaussianBlur(gray, source, new Size(0, 0), 0.8 * Math.Sqrt(1 / (shrink * shrink) - 1));
        else
            gray.CopyTo(source);
        using var view = new Mat();
        Cv2.WarpAffine(source, view, forward, new Size(canvasW, canvasH), InterpolationFlags.Area, BorderTypes.Replicate);
        using var inside = new Mat(gray.Size(), MatType.CV_8UC1, Scalar.All(255));
        using var mask = new Mat();
        Cv2.WarpAffine(inside, mask, forward, new Size(canvasW, canvasH), InterpolationFlags.Nearest, BorderTypes.Constant, Scalar.All(0));

        int levels = Math.Min(ViewLevels, UsefulLevels(Math.Min(canvasW, canvasH)));
        using var orb = ORB.Create(budget * 2, ScaleFactor, levels, EdgeThreshold, 0, 2, ORBScoreType.Harris, 31, TargetFastThreshold);
        using var descriptors = new Mat();
        orb.DetectAndCompute(view, mask, out KeyPoint[] keypoints, descriptors);
        if (keypoints.Length == 0 || descriptors.Empty())
            return new TargetFeatures([], []);
        int[] kept = SpreadOverGrid(keypoints, canvasW, canvasH, budget);
        // Inverse of the 2 x 2 part (a rotation times a diagonal): back to the image's pixels.
        double det = m00 * m11 - m01 * m10;
        var points = new float[kept.Length * 2];
        var bytes = new byte[kept.Length * TargetFeatures.DescriptorBytes];
        for (int i = 0; i < kept.Length; i++)
        {
            KeyPoint kp = keypoints[kept[i]];
            double dx = kp.Pt.X - m02, dy = kp.Pt.Y - m12;
            points[2 * i] = (float)((m11 * dx - m01 * dy) / det);
            points[2 * i + 1] = (float)((-m10 * dx + m00 * dy) / det);
            unsafe
            {
                var row = new ReadOnlySpan<byte>((void*)descriptors.Ptr(kept[i]), TargetFeatures.DescriptorBytes);
                row.CopyTo(bytes.AsSpan(i * TargetFeatures.DescriptorBytes));
            }
        }
        return new TargetFeatures(points, bytes);
    }

    /// <summary>
    /// A frame's features, computed on the frame enlarged to <see cref="QueryDetectionLongSide"/> (at most
    /// twice its size), positioned in the frame's own pixels. A poster a metre or more away covers some
    /// 100 pixels of a 640 × 480 frame, and its corners are finer than ORB's smallest scale there: on the
    /// enlarged frame they are found and described (posters found at 1.3 m went from a quarter to nearly all).
    /// </summary>
    public static TargetFeatures ExtractQuery(Mat gray) => ExtractQueryScales(gray).Enlarged;

    /// <summary>
    /// A frame's features at its own size (what retrieval's words were trained on) and on the enlarged
    /// frame (see <see cref="ExtractQuery"/>); the same set twice when the frame is not enlarged.
    /// </summary>
    public static (TargetFeatures Frame, TargetFeatures Enlarged) ExtractQueryScales(Mat gray)
    {
        TargetFeatures frame = Extract(gray, QueryFeatureBudget, QueryFastThreshold, QueryLevels);
        double enlarge = Math.Min(2, (double)QueryDetectionLongSide / Math.Max(1, Math.Max(gray.Width, gray.Height)));
        if (enlarge <= 1.05)
            return (frame, frame);
        using var larger = new Mat();
        Cv2.Resize(gray, larger, new Size((int)Math.Round(gray.Width * enlarge), (int)Math.Round(gray.Height * enlarge)), 0, 0, InterpolationFlags.Linear);
        // More levels, so that the coarsest scale stays what it was on the frame itself.
        int levels = QueryLevels + (int)Math.Round(Math.Log(enlarge) / Math.Log(ScaleFactor));
        TargetFeatures found = Extract(larger, QueryFeatureBudget, QueryFastThreshold, levels);
        float[] points = found.Points;
        for (int i = 0; i < points.Length; i++)
            points[i] = (float)(points[i] / enlarge);
        return (frame, found);
    }

    /// <summary>
    /// How much <see cref="ExtractStretched"/> stretches a frame vertically: a poster on a table seen from
    /// 30° above is foreshortened to half its height, along the frame's vertical while the phone is held
    /// upright.
    /// </summary>
    public const double QueryStretch = 2;

    /// <summary>
    /// A frame's features computed on the frame stretched vertically by <see cref="QueryStretch"/>, positioned
    /// in the frame's own pixels. A poster lying on a table, seen from 30° above the table, looks nearly face
    /// on in the stretched frame, so its corners are described as in the target's own image; retrieval
    /// looks these up besides the frame's (at 10,000 targets they brought such views from 85 to 97 %
    /// recognised).
    /// </summary>
    public static TargetFeatures ExtractStretched(Mat gray) => ExtractResized(gray, 1, QueryStretch);

    /// <summary>
    /// How much <see cref="ExtractUntilted"/> stretches a frame vertically against its width: a poster on a
    /// table seen from 15° above (75° from face on) is foreshortened to a quarter of its height; stretched
    /// three times it looks as from 45°, which the targets' slanted views cover.
    /// </summary>
    public const double UntiltStretch = 3;

    /// <summary>
    /// How much <see cref="ExtractUntilted"/> enlarges the frame besides: a poster seen so low down is also
    /// narrow and far, and its corners are finer than ORB's smallest scale (at 0.8 to 1.0 m this found a
    /// third more such views than the stretch alone).
    /// </summary>
    public const double UntiltEnlarge = 1.5;

    /// <summary>
    /// A frame's features computed on the frame un-tilted: enlarged by <see cref="UntiltEnlarge"/> and
    /// stretched vertically by <see cref="UntiltStretch"/> more, positioned in the frame's own pixels.
    /// For frames in which nothing was found as they are.
    /// </summary>
    public static TargetFeatures ExtractUntilted(Mat gray) => ExtractResized(gray, UntiltEnlarge, UntiltEnlarge * UntiltStretch);

    private static TargetFeatures ExtractResized(Mat gray, double widen, double heighten)
    {
        using var resized = new Mat();
        Cv2.Resize(gray, resized, new Size((int)Math.Round(gray.Width * widen), (int)Math.Round(gray.Height * heighten)), 0, 0, InterpolationFlags.Linear);
        TargetFeatures found = Extract(resized, QueryFeatureBudget, QueryFastThreshold, QueryLevels);
        float[] points = found.Points;
        for (int i = 0; i < points.Length; i += 2)
        {
            points[i] = (float)(points[i] / widen);
            points[i + 1] = (float)(points[i + 1] / heighten);
        }
        return found;
    }

    /// <summary>Long side a frame is enlarged to before its features are computed.</summary>
    public const int QueryDetectionLongSide = 1280;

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
