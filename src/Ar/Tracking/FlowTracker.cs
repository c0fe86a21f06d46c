using ArView.Media.Camera;
using OpenCvSharp;

namespace ArView.Ar.Tracking;

/// <summary>
/// Follows a known target into a frame from a predicted homography. The target picture is warped by the
/// prediction into the frame's region of the poster, and pyramidal Lucas–Kanade flow carries the target's
/// own corner points from that rendering to the frame. Every point is anchored to the target picture, not
/// to the previous frame, so the pose does not drift. Owns scratch images: one instance per thread.
/// </summary>
internal sealed class FlowTracker : IDisposable
{
    private const int Window = 21;
    private const int Margin = 28;

    /// <summary>Grey level from which a pixel counts as clipped by glare.</summary>
    private const double ClippedLevel = 250;

    /// <summary>
    /// Points this close to a clipped pixel are left out: the glare's soft, blurred edge. Windows that only
    /// overlap clipped pixels are fine, since the template shows the frame's own pixels there.
    /// </summary>
    private static readonly Mat ClipGrowth = Cv2.GetStructuringElement(MorphShapes.Ellipse, new Size(2 * ClipMargin + 1, 2 * ClipMargin + 1));
    private const int ClipMargin = 4;

    /// <summary>
    /// A window's remaining difference counts as a mismatch above this many times that of the best-matching
    /// fifth of the windows, and never below <see cref="MinMismatch"/> levels of the normalised contrast
    /// (noise alone leaves a few).
    /// </summary>
    private const float MismatchOverTypical = 2f;
    private const float MinMismatch = 9f;

    /// <summary>
    /// Largest disagreement, in pixels, of two halves of the inliers on where the print's corners are. Each
    /// half has twice the variance of the whole, so the whole fit's corners are about half this far off.
    /// </summary>
    private const double MaxCornerSpread = 5;

    /// <summary>The neighbourhood of the contrast normalisation: about a flow window.</summary>
    private static readonly Size ContrastWindow = new(Window, Window);

    /// <summary>Grey levels of local contrast below which a neighbourhood counts as flat (noise is a few).</summary>
    private const double ContrastFloor = 4;

    /// <summary>Grey levels per unit of normalised contrast (mean absolute differences): ±3 units fill the 8-bit range.</summary>
    private const double ContrastScale = 40;
    private readonly TrackerOptions options;
    private readonly Mat warped = new();
    private readonly Mat mask = new();
    private readonly Mat template = new();
    private readonly Mat clipped = new();
    private readonly Mat templateContrast = new();
    private readonly Mat frameContrast = new();
    private readonly Mat level = new();
    private readonly Mat localMean = new();
    private readonly Mat localSpread = new();
    private readonly Mat spreadSmall = new();
    private readonly Mat spreadWide = new();
    private readonly Mat half = new();
    private readonly Mat linearTemplate = new();
    private readonly Mat linearFrame = new();
    private readonly Mat sharpTemplate = new();
    private readonly Mat laplacian = new();
    private bool halfReady;
    private bool clippedAny;

    public FlowTracker(TrackerOptions options) => this.options = options;

    /// <param name="pyramidLevels">Flow pyramid depth: deeper follows larger motion from a stale prediction.</param>
    /// <param name="usualMismatch">
    /// The windows' typical remaining difference on the frames before (<see cref="FlowFit.Mismatch"/>), or null
    /// when there were none: then the best-matching windows of this frame set the scale.
    /// </param>
    public FlowFit? Track(Mat gray, TargetImage target, double[] predicted, CameraIntrinsics intrinsics, int pyramidLevels = 3,
        float? usualMismatch = null)
    {
        var corners = PlanarGeometry.Corners(predicted, target);
        var region = corners == null ? default : RegionOf(corners, gray.Width, gray.Height);
        bool halve = corners != null && gray.Width % 2 == 0 && gray.Height % 2 == 0
            && (double)gray.Width * gray.Height > SmallFramePixels && (double)region.Width * region.Height > MaxRegionPixels;
        if (!halve) return TrackAt(gray, target, predicted, intrinsics, pyramidLevels, usualMismatch, 1);
        if (!halfReady)
        {
            Cv2.Resize(gray, half, new Size(gray.Width / 2, gray.Height / 2), 0, 0, InterpolationFlags.Area);
            halfReady = true;
        }
        var halfIntrinsics = new CameraIntrinsics(intrinsics.Fx / 2, intrinsics.Fy / 2, intrinsics.Cx / 2, intrinsics.Cy / 2);
        var fit = TrackAt(half, target, PlanarGeometry.Multiply(ToHalf, predicted), halfIntrinsics, pyramidLevels, usualMismatch, 2);
        if (fit == null) return null;
        return fit with
        {
            Homography = PlanarGeometry.Normalise(PlanarGeometry.Multiply(FromHalf, fit.Homography)),
            Corners = fit.Corners.Select(c => new Point2f(2 * c.X, 2 * c.Y)).ToArray(),
            Pose = fit.Pose with { Rms = 2 * fit.Pose.Rms },
        };
    }

    /// <summary>
    /// Largest region of a frame larger than <see cref="SmallFramePixels"/>, in pixels, that the flow works on
    /// at the frame's own resolution. A print covering more is followed on the frame halved: the region's
    /// pixels (the template, the contrast normalisation, the flow's pyramids) are most of a frame's cost,
    /// which grows with the camera mode, and a print still 200 pixels across in the halved frame holds all
    /// the detail the flow needs. On the orbit
    /// tour at 1280 × 720 this took the tracking time per frame from 12.9 to 8.4 ms (median).
    /// </summary>
    internal const int MaxRegionPixels = 400 * 400;

    /// <summary>
    /// Frames up to this size are always followed at their own resolution: a print large in a 640 × 480
    /// frame is still too small halved for the flow to hold it under a hand or glare.
    /// </summary>
    internal const int SmallFramePixels = 640 * 480;

    /// <summary>
    /// Frame pixels to those of the frame halved, and back: a plain scale (with the half-pixel shift of the
    /// pixels' centres that area averaging implies, the poses of a still print came out 1.2 px off, against
    /// 0.1 px without).
    /// </summary>
    private static readonly double[] ToHalf = [0.5, 0, 0, 0, 0.5, 0, 0, 0, 1];
    private static readonly double[] FromHalf = [2, 0, 0, 0, 2, 0, 0, 0, 1];

    /// <summary>The frame has changed since the halved copy was made.</summary>
    public void NewFrame() => halfReady = false;

    /// <param name="scale">Frame pixels per pixel of <paramref name="gray"/>: the pose's checks are in frame pixels.</param>
    private FlowFit? TrackAt(Mat gray, TargetImage target, double[] predicted, CameraIntrinsics intrinsics, int pyramidLevels,
        float? usualMismatch, double scale)
    {
        var corners = PlanarGeometry.Corners(predicted, target);
        if (corners == null || !PlanarGeometry.IsPlausibleQuad(corners, 400)) return null;
        if (PlanarGeometry.VisibleShare(corners, gray.Width, gray.Height) < options.MinVisibleShare) return null;

        var roi = RegionOf(corners, gray.Width, gray.Height);
        if (roi.Width < 2 * Window || roi.Height < 2 * Window) return null;
        using var frameRoi = new Mat(gray, roi);
        MarkClipped(frameRoi);
        int level = LevelFor(corners, target);
        var (targetPoints, predictedPoints) = PointsInView(target, level, predicted, roi);
        if (targetPoints.Count < options.MinFlowInliers) return null;

        RenderTemplate(gray, target, level, predicted, corners, roi);
        var start = predictedPoints.ToArray();
        var next = (Point2f[])start.Clone();
        if (Detail(frameRoi) < DefocusedDetailShare * Detail(template))
        {
            MatchDefocus(frameRoi);
            NormaliseContrast(linearTemplate, templateContrast, LinearLevels / 255.0);
            NormaliseContrast(linearFrame, frameContrast, LinearLevels / 255.0);
        }
        else
        {
            NormaliseContrast(template, templateContrast);
            NormaliseContrast(frameRoi, frameContrast);
        }
        Cv2.CalcOpticalFlowPyrLK(templateContrast, frameContrast, start, ref next, out byte[] status, out float[] error,
            new Size(Window, Window), pyramidLevels, new TermCriteria(CriteriaTypes.Count | CriteriaTypes.Eps, 20, 0.02),
            OpticalFlowFlags.UseInitialFlow, 1e-4);

        float limit = MismatchLimit(status, error, usualMismatch);
        var from = new List<Point2f>();
        var to = new List<Point2f>();
        var kept = new List<float>();
        for (int i = 0; i < next.Length; i++)
        {
            // A window whose pixels still differ after the fit sees something else than the print: a hand, a
            // reflection. It is left out rather than let it vote on the homography.
            if (status[i] == 0 || error[i] > limit) continue;
            from.Add(targetPoints[i]);
            to.Add(new Point2f(next[i].X + roi.X, next[i].Y + roi.Y));
            kept.Add(error[i]);
        }
        if (from.Count < options.MinFlowInliers) return null;
        kept.Sort();
        return Fit(target, intrinsics, from, to, gray.Width, gray.Height, scale) is { } fit ? fit with { Mismatch = kept[kept.Count / 2] } : null;
    }

    private FlowFit? Fit(TargetImage target, CameraIntrinsics intrinsics, List<Point2f> from, List<Point2f> to, int width, int height, double scale)
    {
        using var fromMat = Mat.FromArray(from.ToArray());
        using var toMat = Mat.FromArray(to.ToArray());
        using var inlierMask = new Mat();
        using var h = Cv2.FindHomography(fromMat, toMat, HomographyMethods.Ransac, 2.5, inlierMask, 500, 0.995);
        if (h.Empty()) return null;
        inlierMask.GetArray(out byte[] inlier);
        var plane = new List<Point3f>();
        var image = new List<Point2f>();
        for (int i = 0; i < inlier.Length; i++)
        {
            if (inlier[i] == 0) continue;
            plane.Add(PlanarGeometry.PlanePoint(target, from[i]));
            image.Add(to[i]);
        }
        if (plane.Count < options.MinFlowInliers || plane.Count < 0.4 * from.Count) return null;
        var pose = PoseSolver.Solve(plane, image, intrinsics);
        if (pose == null || pose.Rms * scale > options.MaxReprojectionError) return null;

        h.GetArray(out double[] hd);
        var homography = PlanarGeometry.Normalise(hd);
        var corners = PlanarGeometry.Corners(homography, target);
        if (corners == null || !PlanarGeometry.IsPlausibleQuad(corners, 400)) return null;
        if (CornerSpread(target, from, to, inlier) is not { } spread || spread * scale > MaxCornerSpread) return null;
        double visible = PlanarGeometry.VisibleShare(corners, width, height);
        if (visible < options.MinVisibleShare) return null;
        return new FlowFit(homography, pose, plane.Count, from.Count, corners, visible);
    }

    /// <summary>
    /// Marks the clipped (white) pixels of the frame's region, widened by a few pixels for the halo and the
    /// blur around them: light reflected off the print carries none of its texture there.
    /// </summary>
    private void MarkClipped(Mat frameRoi)
    {
        Cv2.Threshold(frameRoi, clipped, ClippedLevel, 255, ThresholdTypes.Binary);
        clippedAny = Cv2.CountNonZero(clipped) > 0;
        if (clippedAny) Cv2.Dilate(clipped, clipped, ClipGrowth);
    }

    /// <summary>
    /// Each pixel as its difference from the local mean over the local contrast: the print's texture with
    /// the light taken out, so that a glare's halo, a shadow or a hand that changes the brightness of part of
    /// the region does not pull the flow. Clipped and flat areas come out flat. The contrast (mean absolute
    /// difference) varies slowly, so it is taken at a quarter of the size; all in 8 and 16 bits, as this runs
    /// on two images every frame.
    /// </summary>
    /// <param name="levelScale">The source's grey levels per 8-bit level (linear light has more).</param>
    private void NormaliseContrast(Mat source, Mat result, double levelScale = 1)
    {
        Cv2.Blur(source, localMean, ContrastWindow);
        Cv2.Subtract(source, localMean, level, null, MatType.CV_16S);
        Cv2.Absdiff(source, localMean, localSpread);
        var small = new Size(Math.Max(1, source.Width / 4), Math.Max(1, source.Height / 4));
        Cv2.Resize(localSpread, spreadSmall, small, 0, 0, InterpolationFlags.Area);
        Cv2.Blur(spreadSmall, spreadSmall, new Size(ContrastWindow.Width / 4 + 1, ContrastWindow.Height / 4 + 1));
        Cv2.Resize(spreadSmall, localSpread, source.Size(), 0, 0, InterpolationFlags.Linear);
        localSpread.ConvertTo(spreadWide, MatType.CV_16S, 1, ContrastFloor * levelScale);
        Cv2.Divide(level, spreadWide, level, ContrastScale);
        level.ConvertTo(result, MatType.CV_8U, 1, 128);
    }

    /// <summary>
    /// A lens out of focus spreads each point of the print over a disc in linear light, so bright areas
    /// bloom into dark ones, and flow from the sharp rendering onto such a frame settles off the true
    /// positions, all the same way: the pose was off while every check passed (a disc of 8 px put the
    /// corners 3.4 px off, median, up to 6.4). Here both images go to linear light, where the spread is
    /// even, and the rendering is blurred until it has no more detail than the frame; the corners were then
    /// 0.8 px off (2.8 at most), and a disc of 12 px on a 1280 × 720 frame, lost before, was tracked.
    /// </summary>
    private void MatchDefocus(Mat frameRoi)
    {
        Cv2.LUT(template, ToLinear, sharpTemplate);
        Cv2.LUT(frameRoi, ToLinear, linearFrame);
        double frameDetail = Detail(linearFrame);
        sharpTemplate.CopyTo(linearTemplate);
        foreach (double sigma in TemplateBlurs)
        {
            if (Detail(linearTemplate) <= frameDetail) return;
            Cv2.GaussianBlur(sharpTemplate, linearTemplate, new Size(0, 0), sigma, sigma, BorderTypes.Replicate);
        }
    }

    /// <summary>
    /// The print's detail in an image of the region: the variance of its Laplacian over the print, against
    /// that of its levels, so that a dim or washed-out frame does not count as blurred.
    /// </summary>
    private double Detail(Mat image)
    {
        Cv2.Laplacian(image, laplacian, image.Depth() == MatType.CV_8U ? MatType.CV_16S : MatType.CV_32F, 3);
        Cv2.MeanStdDev(laplacian, out _, out Scalar edges, mask);
        Cv2.MeanStdDev(image, out _, out Scalar levels, mask);
        return edges.Val0 * edges.Val0 / Math.Max(1e-6, levels.Val0 * levels.Val0);
    }

    /// <summary>A frame whose print has less than this share of the rendering's detail counts as out of focus.</summary>
    private const double DefocusedDetailShare = 0.5;

    /// <summary>Blurs tried on the rendering in linear light, weakest first.</summary>
    private static readonly double[] TemplateBlurs = [1, 1.5, 2, 3, 4, 5, 6.5, 8];

    /// <summary>Levels of linear light: 12 bits, so that the darks, which the curve compresses, keep their steps.</summary>
    private const int LinearLevels = 4095;

    /// <summary>Grey level (sRGB-like, gamma 2.2) to linear light.</summary>
    private static readonly Mat ToLinear = Mat.FromArray(
        Enumerable.Range(0, 256).Select(v => (ushort)Math.Round(LinearLevels * Math.Pow(v / 255.0, 2.2))).ToArray());

    private bool IsClipped(float x, float y) =>
        clippedAny && clipped.At<byte>(Math.Clamp((int)y, 0, clipped.Rows - 1), Math.Clamp((int)x, 0, clipped.Cols - 1)) != 0;

    /// <summary>The remaining difference per pixel above which a flow window counts as seeing something else.</summary>
    private static float MismatchLimit(byte[] status, float[] error, float? usual)
    {
        if (usual is { } known) return Math.Max(MinMismatch, MismatchOverTypical * known);
        var found = new List<float>(error.Length);
        for (int i = 0; i < error.Length; i++)
            if (status[i] != 0) found.Add(error[i]);
        if (found.Count == 0) return float.MaxValue;
        found.Sort();
        // A low quantile, not the median: when a hand covers most of the print, most windows mismatch.
        float typical = found[found.Count / 5];
        return Math.Max(MinMismatch, MismatchOverTypical * typical);
    }

    /// <summary>
    /// How far apart, in frame pixels, two halves of the inliers put the print's corners, each fitting a
    /// homography of its own; null when a half fits none. Points that all lie in one part of the print (the
    /// rest hidden, or flow that settled off the texture of a blurred frame) fit their own neighbourhood
    /// well and the far corners badly: the halves then disagree, and such a pose is not held.
    /// </summary>
    private static double? CornerSpread(TargetImage target, List<Point2f> from, List<Point2f> to, byte[] inlier)
    {
        var halves = new[] { (new List<Point2f>(), new List<Point2f>()), (new List<Point2f>(), new List<Point2f>()) };
        int n = 0;
        for (int i = 0; i < inlier.Length; i++)
        {
            if (inlier[i] == 0) continue;
            // The points are in the target's order, spread over the picture: alternate ones give two like halves.
            var (a, b) = halves[n++ % 2];
            a.Add(from[i]);
            b.Add(to[i]);
        }
        var corners = new Point2f[2][];
        for (int k = 0; k < 2; k++)
        {
            var (a, b) = halves[k];
            if (a.Count < 6) return null;
            using var aMat = Mat.FromArray(a.ToArray());
            using var bMat = Mat.FromArray(b.ToArray());
            using var h = Cv2.FindHomography(aMat, bMat, 0);
            if (h.Empty()) return null;
            h.GetArray(out double[] hd);
            var c = PlanarGeometry.Corners(PlanarGeometry.Normalise(hd), target);
            if (c == null) return null;
            corners[k] = c;
        }
        double worst = 0;
        for (int i = 0; i < 4; i++)
        {
            double dx = corners[0][i].X - corners[1][i].X, dy = corners[0][i].Y - corners[1][i].Y;
            worst = Math.Max(worst, Math.Sqrt(dx * dx + dy * dy));
        }
        return worst;
    }

    private static Rect RegionOf(Point2f[] corners, int width, int height)
    {
        int x0 = (int)Math.Floor(corners.Min(c => c.X)) - Margin, y0 = (int)Math.Floor(corners.Min(c => c.Y)) - Margin;
        int x1 = (int)Math.Ceiling(corners.Max(c => c.X)) + Margin, y1 = (int)Math.Ceiling(corners.Max(c => c.Y)) + Margin;
        x0 = Math.Clamp(x0, 0, width); y0 = Math.Clamp(y0, 0, height);
        x1 = Math.Clamp(x1, 0, width); y1 = Math.Clamp(y1, 0, height);
        return new Rect(x0, y0, x1 - x0, y1 - y0);
    }

    /// <summary>The pyramid level whose resolution is closest above the poster's size in the frame.</summary>
    private static int LevelFor(Point2f[] corners, TargetImage target)
    {
        double scale = Math.Sqrt(Math.Abs(PlanarGeometry.Area(corners)) / ((double)target.PixelWidth * target.PixelHeight));
        int level = scale >= 1 ? 0 : (int)Math.Floor(Math.Log2(1 / scale));
        return Math.Clamp(level, 0, target.Levels - 1);
    }

    private (List<Point2f> Target, List<Point2f> Predicted) PointsInView(TargetImage target, int level, double[] h, Rect roi)
    {
        var targetPoints = new List<Point2f>();
        var predicted = new List<Point2f>();
        const int inset = Window / 2 + 2;
        foreach (var p in target.FlowPoints(level))
        {
            if (PlanarGeometry.Project(h, p.X, p.Y) is not { } q) continue;
            float x = q.X - roi.X, y = q.Y - roi.Y;
            if (x < inset || y < inset || x >= roi.Width - inset || y >= roi.Height - inset) continue;
            if (IsClipped(x, y)) continue;
            targetPoints.Add(p);
            predicted.Add(new Point2f(x, y));
        }
        if (targetPoints.Count <= options.FlowPoints) return (targetPoints, predicted);
        // Keep an even subset: the points are spread over the picture, so a stride keeps them spread.
        var keptTarget = new List<Point2f>();
        var keptPredicted = new List<Point2f>();
        double stride = (double)targetPoints.Count / options.FlowPoints;
        for (int i = 0; i < options.FlowPoints; i++)
        {
            int j = (int)(i * stride);
            keptTarget.Add(targetPoints[j]);
            keptPredicted.Add(predicted[j]);
        }
        return (keptTarget, keptPredicted);
    }

    /// <summary>
    /// The target as the prediction says it looks in the region, pasted over the frame's own pixels so that
    /// windows at the poster's edge see the real surroundings.
    /// </summary>
    private void RenderTemplate(Mat gray, TargetImage target, int level, double[] h, Point2f[] corners, Rect roi)
    {
        double f = 1 << level, o = 0.5 * f - 0.5;
        // Frame ROI pixel ← target pixel ← level pixel.
        double[] levelToTarget = { f, 0, o, 0, f, o, 0, 0, 1 };
        double[] shift = { 1, 0, -roi.X, 0, 1, -roi.Y, 0, 0, 1 };
        var m = PlanarGeometry.Multiply(shift, PlanarGeometry.Multiply(h, levelToTarget));
        using var transform = Mat.FromArray(new double[,] { { m[0], m[1], m[2] }, { m[3], m[4], m[5] }, { m[6], m[7], m[8] } });
        Cv2.WarpPerspective(target.Level(level), warped, transform, roi.Size, InterpolationFlags.Linear, BorderTypes.Replicate);

        mask.Create(roi.Size, MatType.CV_8UC1);
        mask.SetTo(Scalar.All(0));
        var quad = corners.Select(c => new Point((int)Math.Round(c.X - roi.X), (int)Math.Round(c.Y - roi.Y))).ToArray();
        Cv2.FillConvexPoly(mask, quad, Scalar.All(255), LineTypes.Link8);

        using var frameRoi = new Mat(gray, roi);
        // Glare is no part of the print: the frame's own pixels stay there. The flow runs on contrast-normalised
        // copies of both images, so the template's brightness need not match the frame's.
        if (clippedAny) mask.SetTo(Scalar.All(0), clipped);
        frameRoi.CopyTo(template);
        warped.CopyTo(template, mask);
    }

    public void Dispose()
    {
        warped.Dispose();
        half.Dispose();
        linearTemplate.Dispose();
        linearFrame.Dispose();
        sharpTemplate.Dispose();
        laplacian.Dispose();
        mask.Dispose();
        template.Dispose();
        clipped.Dispose();
        templateContrast.Dispose();
        frameContrast.Dispose();
        level.Dispose();
        localMean.Dispose();
        localSpread.Dispose();
        spreadSmall.Dispose();
        spreadWide.Dispose();
    }
}
