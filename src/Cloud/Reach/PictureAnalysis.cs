using ArView.Cloud.Recognition;
using ArView.Cloud.Storage;
using OpenCvSharp;

namespace ArView.Cloud.Reach;

/// <summary>
/// What a picture offers recognition before it is printed: its features as the service computes them, their
/// spread over the picture's thirds, the star rating, and the areas with too few features, drawn on the picture.
/// </summary>
internal sealed class PictureAnalysis
{
    public const int Thirds = 3;

    /// <summary>A cell with fewer features than this share of the picture's mean cell is too thin.</summary>
    public const double ThinCellShare = 0.25;

    /// <summary>A third (row or column) with fewer than this share of the mean third's features is too thin.</summary>
    public const double ThinThirdShare = 0.4;

    /// <summary>Below this many face-on features a picture is not found at all (the service's floor).</summary>
    public const int TooFewFeatures = 30;

    public required int Rating { get; init; }
    public required int FeatureCount { get; init; }
    public required int ImageWidth { get; init; }
    public required int ImageHeight { get; init; }

    /// <summary>Face-on feature counts by row (top first) and column (left first).</summary>
    public required int[,] CellCounts { get; init; }

    public required bool[,] ThinCells { get; init; }

    /// <summary>The picture at tracking resolution with its features and its thin areas drawn, as PNG.</summary>
    public required byte[] FeaturePicture { get; init; }

    public required IReadOnlyList<string> Advice { get; init; }

    /// <summary>The picture at tracking resolution, as the service keeps it (JPEG).</summary>
    internal required byte[] TrackingJpeg { get; init; }

    /// <summary>Features of the picture as a camera frame showing it face on, for finding look-alikes.</summary>
    internal required TargetFeatures QueryFeatures { get; init; }

    /// <exception cref="TargetRejectedException">The file is not a picture the service takes.</exception>
    public static PictureAnalysis Analyze(byte[] image, double printedWidth)
    {
        PreparedTarget prepared = TargetDatabase.Prepare(image, "check", printedWidth, "", true);
        using Mat color = Cv2.ImDecode(prepared.TrackingJpeg, ImreadModes.Color);
        using var gray = new Mat();
        Cv2.CvtColor(color, gray, ColorConversionCodes.BGR2GRAY);
        TargetFeatures features = RecognitionFeatureExtractor.ExtractTarget(gray);
        int faceOn = features.FaceOnCount;
        var counts = new int[Thirds, Thirds];
        for (int i = 0; i < faceOn; i++)
        {
            int c = Math.Clamp((int)(features.Points[2 * i] * Thirds / color.Width), 0, Thirds - 1);
            int r = Math.Clamp((int)(features.Points[2 * i + 1] * Thirds / color.Height), 0, Thirds - 1);
            counts[r, c]++;
        }
        double meanCell = faceOn / (double)(Thirds * Thirds);
        var thin = new bool[Thirds, Thirds];
        for (int r = 0; r < Thirds; r++)
            for (int c = 0; c < Thirds; c++)
                thin[r, c] = faceOn < TooFewFeatures || counts[r, c] < Math.Max(3, ThinCellShare * meanCell);

        return new PictureAnalysis
        {
            Rating = prepared.Info.TrackingRating,
            FeatureCount = faceOn,
            ImageWidth = color.Width,
            ImageHeight = color.Height,
            CellCounts = counts,
            ThinCells = thin,
            FeaturePicture = Draw(color, features.Points.AsSpan(0, 2 * faceOn).ToArray(), thin),
            Advice = AdviceFor(counts, faceOn, prepared.Info.TrackingRating),
            TrackingJpeg = prepared.TrackingJpeg,
            QueryFeatures = RecognitionFeatureExtractor.ExtractQuery(gray),
        };
    }

    /// <summary>Plain advice from the spread of the features over the picture's thirds.</summary>
    public static IReadOnlyList<string> AdviceFor(int[,] counts, int total, int rating)
    {
        var advice = new List<string>();
        if (total < TooFewFeatures)
        {
            advice.Add($"the picture has too few features ({total}) to be recognised: add detail with contrast (text, texture, edges, photographs) across the whole picture");
            return advice;
        }
        double meanThird = total / (double)Thirds;
        string[] rows = ["upper", "middle", "lower"];
        string[] columns = ["left", "middle", "right"];
        for (int r = 0; r < Thirds; r++)
        {
            int sum = Enumerable.Range(0, Thirds).Sum(c => counts[r, c]);
            if (sum >= ThinThirdShare * meanThird) continue;
            advice.Add(r switch
            {
                2 => "the lower third has too few features: recognition from below 30° depends on the upper part",
                0 => "the upper third has too few features: recognition from below 30° from beyond the top edge depends on the lower part",
                _ => "the middle third has too few features: close up, recognition depends on the edges of the picture",
            });
        }
        for (int c = 0; c < Thirds; c += 2)
        {
            int sum = Enumerable.Range(0, Thirds).Sum(r => counts[r, c]);
            if (sum >= ThinThirdShare * meanThird) continue;
            string other = c == 0 ? "right" : "left";
            advice.Add($"the {columns[c]} third has too few features: recognition from the {columns[c]} side at low angles depends on the {other} part");
        }
        if (rating <= 2)
            advice.Add($"the rating is {rating} of 5: tracking will be unsteady; more detail, spread evenly, raises it");
        return advice;
    }

    private static byte[] Draw(Mat color, float[] points, bool[,] thin)
    {
        using var canvas = color.Clone();
        using var shade = color.Clone();
        int w = color.Width, h = color.Height;
        for (int r = 0; r < Thirds; r++)
            for (int c = 0; c < Thirds; c++)
                if (thin[r, c])
                    Cv2.Rectangle(shade, new Rect(c * w / Thirds, r * h / Thirds, w / Thirds, h / Thirds), new Scalar(40, 40, 220), -1);
        Cv2.AddWeighted(shade, 0.45, canvas, 0.55, 0, canvas);
        for (int i = 1; i < Thirds; i++)
        {
            Cv2.Line(canvas, new Point(i * w / Thirds, 0), new Point(i * w / Thirds, h), new Scalar(255, 255, 255), 1);
            Cv2.Line(canvas, new Point(0, i * h / Thirds), new Point(w, i * h / Thirds), new Scalar(255, 255, 255), 1);
        }
        for (int i = 0; i + 1 < points.Length; i += 2)
            Cv2.Circle(canvas, new Point(points[i], points[i + 1]), 3, new Scalar(40, 200, 40), 1, LineTypes.AntiAlias);
        return canvas.ImEncode(".png");
    }
}
