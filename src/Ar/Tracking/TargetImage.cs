using OpenCvSharp;

namespace ArView.Ar.Tracking;

/// <summary>
/// An image target made ready for tracking: the picture at tracking resolution, its detection features
/// (taken at several scales) and its optical-flow points per pyramid level. Preparing one takes tens of
/// milliseconds, so callers on the render thread make it on a worker and hand it to
/// <see cref="ImageTargetTracker.AddTarget(TargetImage)"/>. Immutable once made.
/// </summary>
public sealed class TargetImage : IDisposable
{
    // Down to an eighth: a poster 1.4 m away fills about 140 pixels of a 640-pixel frame.
    private static readonly float[] DetectionScales = { 1f, 0.62f, 0.38f, 0.24f, 0.17f, 0.12f };
    private const int MinPixels = 64;

    private readonly Mat[] pyramid;
    private readonly Point2f[][] flowPoints;

    private TargetImage(string id, Mat gray, float printedWidth, float printedHeight, FeatureKind features)
    {
        Id = id;
        PrintedWidth = printedWidth;
        PrintedHeight = printedHeight;
        PixelWidth = gray.Width;
        PixelHeight = gray.Height;
        Features = features;
        pyramid = BuildPyramid(gray);
        flowPoints = pyramid.Select((level, i) => FlowPointsOf(level, 1 << i)).ToArray();
        (KeyPoints, Descriptors) = DetectionFeatures(gray, features);
        if (KeyPoints.Length < 30 || flowPoints[0].Length < 30)
        {
            Dispose();
            throw new ArgumentException($"target image '{id}' has too few features to be tracked");
        }
    }

    public string Id { get; }

    /// <summary>Printed width in metres.</summary>
    public float PrintedWidth { get; }

    /// <summary>Printed height in metres.</summary>
    public float PrintedHeight { get; }

    /// <summary>Width of the picture at tracking resolution, in pixels.</summary>
    public int PixelWidth { get; }

    public int PixelHeight { get; }

    /// <summary>The detector and descriptor the detection features were made with.</summary>
    public FeatureKind Features { get; }

    /// <summary>Detection keypoints in tracking-resolution pixels, all scales pooled.</summary>
    internal KeyPoint[] KeyPoints { get; }

    internal Mat Descriptors { get; }

    internal int Levels => pyramid.Length;

    /// <summary>Level <paramref name="level"/> of the picture's pyramid (each level half the one before).</summary>
    internal Mat Level(int level) => pyramid[level];

    /// <summary>Flow points found at a pyramid level, in tracking-resolution pixels.</summary>
    internal Point2f[] FlowPoints(int level) => flowPoints[level];

    /// <summary>A target from an encoded picture (PNG, JPEG, ...).</summary>
    public static TargetImage FromEncoded(string id, byte[] image, float printedWidth, float? printedHeight = null,
        FeatureKind features = FeatureKind.Orb, int resolution = 800)
    {
        ArgumentNullException.ThrowIfNull(image);
        CheckId(id);
        Mat decoded;
        try
        {
            decoded = Cv2.ImDecode(image, ImreadModes.Grayscale);
        }
        catch (OpenCVException e)
        {
            throw new ArgumentException($"target image '{id}' could not be decoded: {e.Message}", nameof(image));
        }
        using (decoded)
        {
            if (decoded.Empty()) throw new ArgumentException($"target image '{id}' could not be decoded", nameof(image));
            return FromGray(id, decoded, printedWidth, printedHeight, features, resolution);
        }
    }

    /// <summary>A target from tightly packed RGBA pixels, rows from the top.</summary>
    public static TargetImage FromRgba(string id, int width, int height, byte[] rgba, float printedWidth,
        float? printedHeight = null, FeatureKind features = FeatureKind.Orb, int resolution = 800)
    {
        ArgumentNullException.ThrowIfNull(rgba);
        CheckId(id);
        if (width <= 0 || height <= 0 || rgba.Length != (long)width * height * 4)
            throw new ArgumentException($"target image '{id}': {rgba.Length} bytes do not make {width} × {height} RGBA pixels");
        using var color = Mat.FromPixelData(height, width, MatType.CV_8UC4, rgba);
        using var gray = new Mat();
        Cv2.CvtColor(color, gray, ColorConversionCodes.RGBA2GRAY);
        return FromGray(id, gray, printedWidth, printedHeight, features, resolution);
    }

    private static TargetImage FromGray(string id, Mat gray, float printedWidth, float? printedHeight,
        FeatureKind features, int resolution)
    {
        if (!(printedWidth > 0) || float.IsInfinity(printedWidth))
            throw new ArgumentOutOfRangeException(nameof(printedWidth), printedWidth, "the printed width must be a positive number of metres");
        if (printedHeight is { } given && (!(given > 0) || float.IsInfinity(given)))
            throw new ArgumentOutOfRangeException(nameof(printedHeight), given, "the printed height must be a positive number of metres");
        if (gray.Width < MinPixels || gray.Height < MinPixels)
            throw new ArgumentException($"target image '{id}' is {gray.Width} × {gray.Height}; at least {MinPixels} pixels a side are needed");
        if (resolution < MinPixels) throw new ArgumentOutOfRangeException(nameof(resolution), resolution, "too small");

        float height = printedHeight ?? printedWidth * gray.Height / gray.Width;
        double scale = Math.Min(1.0, (double)resolution / Math.Max(gray.Width, gray.Height));
        var working = new Mat();
        if (scale < 1)
            Cv2.Resize(gray, working, new Size(Math.Round(gray.Width * scale), Math.Round(gray.Height * scale)), 0, 0, InterpolationFlags.Area);
        else
            gray.CopyTo(working);
        return new TargetImage(id, working, printedWidth, height, features);
    }

    private static void CheckId(string id)
    {
        if (string.IsNullOrWhiteSpace(id)) throw new ArgumentException("a target needs a non-empty id", nameof(id));
    }

    private static Mat[] BuildPyramid(Mat gray)
    {
        var levels = new List<Mat> { gray };
        int longest = Math.Max(gray.Width, gray.Height);
        while (longest >= 160)
        {
            var next = new Mat();
            Cv2.PyrDown(levels[^1], next);
            levels.Add(next);
            longest = (longest + 1) / 2;
        }
        return levels.ToArray();
    }

    private static Point2f[] FlowPointsOf(Mat level, int factor)
    {
        const int border = 6;
        using var mask = new Mat(level.Size(), MatType.CV_8UC1, Scalar.All(0));
        if (level.Width <= 2 * border || level.Height <= 2 * border) return Array.Empty<Point2f>();
        mask[new Rect(border, border, level.Width - 2 * border, level.Height - 2 * border)].SetTo(Scalar.All(255));
        double spacing = Math.Max(5, Math.Max(level.Width, level.Height) / 36.0);
        var corners = Cv2.GoodFeaturesToTrack(level, 500, 0.005, spacing, mask, 5, false, 0.04);
        // Level pixel centres sit at (i + 0.5) · factor - 0.5 in full-resolution pixels.
        return corners.Select(c => new Point2f((c.X + 0.5f) * factor - 0.5f, (c.Y + 0.5f) * factor - 0.5f)).ToArray();
    }

    private static (KeyPoint[], Mat) DetectionFeatures(Mat gray, FeatureKind kind)
    {
        using var extractor = new TrackerFeatureExtractor(kind, 1000);
        var keyPoints = new List<KeyPoint>();
        var descriptors = new List<Mat>();
        foreach (float s in DetectionScales)
        {
            using var scaled = new Mat();
            if (s == 1f) gray.CopyTo(scaled);
            else Cv2.Resize(gray, scaled, new Size(Math.Round(gray.Width * s), Math.Round(gray.Height * s)), 0, 0, InterpolationFlags.Area);
            if (Math.Min(scaled.Width, scaled.Height) < 48) continue;
            // The edge pixels repeated outwards: the detector leaves a patch-wide border of any image bare, and at
            // the small scales a far view is matched against, that border is most of the picture (over half at 136
            // pixels across). Keypoints on the repeated border itself are dropped.
            const int pad = TrackerFeatureExtractor.OrbBorder;
            using var padded = new Mat();
            Cv2.CopyMakeBorder(scaled, padded, pad, pad, pad, pad, BorderTypes.Replicate);
            var (found, foundDescriptors) = extractor.Extract(padded, (int)(1000 * Math.Sqrt(s)));
            var (kp, desc) = Inside(found, foundDescriptors, pad, scaled.Width, scaled.Height);
            if (kp.Length == 0) { desc.Dispose(); continue; }
            float fx = (float)gray.Width / scaled.Width, fy = (float)gray.Height / scaled.Height;
            keyPoints.AddRange(kp.Select(k => new KeyPoint(
                new Point2f((k.Pt.X + 0.5f) * fx - 0.5f, (k.Pt.Y + 0.5f) * fy - 0.5f), k.Size * fx, k.Angle, k.Response, k.Octave, k.ClassId)));
            descriptors.Add(desc);
        }
        var all = new Mat();
        if (descriptors.Count > 0) Cv2.VConcat(descriptors.ToArray(), all);
        foreach (var d in descriptors) d.Dispose();
        return (keyPoints.ToArray(), all);
    }

    /// <summary>The keypoints on the picture inside a border of <paramref name="pad"/> pixels, shifted back, with their descriptor rows; disposes the given descriptors.</summary>
    private static (KeyPoint[], Mat) Inside(KeyPoint[] found, Mat descriptors, int pad, int width, int height)
    {
        using (descriptors)
        {
            var keep = Enumerable.Range(0, found.Length)
                .Where(i => found[i].Pt.X >= pad && found[i].Pt.Y >= pad && found[i].Pt.X < pad + width && found[i].Pt.Y < pad + height)
                .ToArray();
            var keys = keep.Select(i => found[i] with { Pt = new Point2f(found[i].Pt.X - pad, found[i].Pt.Y - pad) }).ToArray();
            if (keep.Length == 0) return (keys, new Mat());
            int cols = descriptors.Cols;
            var rows = new Mat(keep.Length, cols, descriptors.Type());
            if (descriptors.Type() == MatType.CV_8UC1)
            {
                descriptors.GetArray(out byte[] all);
                var kept = new byte[keep.Length * cols];
                for (int r = 0; r < keep.Length; r++) Buffer.BlockCopy(all, keep[r] * cols, kept, r * cols, cols);
                rows.SetArray(kept);
            }
            else
            {
                descriptors.GetArray(out float[] all);
                var kept = new float[keep.Length * cols];
                for (int r = 0; r < keep.Length; r++) Array.Copy(all, keep[r] * cols, kept, r * cols, cols);
                rows.SetArray(kept);
            }
            return (keys, rows);
        }
    }

    public void Dispose()
    {
        foreach (var level in pyramid ?? Array.Empty<Mat>()) level.Dispose();
        Descriptors?.Dispose();
    }
}
