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
    private readonly TrackerOptions options;
    private readonly Mat warped = new();
    private readonly Mat mask = new();
    private readonly Mat template = new();

    public FlowTracker(TrackerOptions options) => this.options = options;

    /// <param name="pyramidLevels">Flow pyramid depth: deeper follows larger motion from a stale prediction.</param>
    public FlowFit? Track(Mat gray, TargetImage target, double[] predicted, CameraIntrinsics intrinsics, int pyramidLevels = 3)
    {
        var corners = PlanarGeometry.Corners(predicted, target);
        if (corners == null || !PlanarGeometry.IsPlausibleQuad(corners, 400)) return null;
        if (PlanarGeometry.VisibleShare(corners, gray.Width, gray.Height) < options.MinVisibleShare) return null;

        var roi = RegionOf(corners, gray.Width, gray.Height);
        if (roi.Width < 2 * Window || roi.Height < 2 * Window) return null;
        int level = LevelFor(corners, target);
        var (targetPoints, predictedPoints) = PointsInView(target, level, predicted, roi);
        if (targetPoints.Count < options.MinFlowInliers) return null;

        RenderTemplate(gray, target, level, predicted, corners, roi);
        using var frameRoi = new Mat(gray, roi);
        var start = predictedPoints.ToArray();
        var next = (Point2f[])start.Clone();
        Cv2.CalcOpticalFlowPyrLK(template, frameRoi, start, ref next, out byte[] status, out _,
            new Size(Window, Window), pyramidLevels, new TermCriteria(CriteriaTypes.Count | CriteriaTypes.Eps, 20, 0.02),
            OpticalFlowFlags.UseInitialFlow, 1e-4);

        var from = new List<Point2f>();
        var to = new List<Point2f>();
        for (int i = 0; i < next.Length; i++)
        {
            if (status[i] == 0) continue;
            from.Add(targetPoints[i]);
            to.Add(new Point2f(next[i].X + roi.X, next[i].Y + roi.Y));
        }
        if (from.Count < options.MinFlowInliers) return null;
        return Fit(target, intrinsics, from, to, gray.Width, gray.Height);
    }

    private FlowFit? Fit(TargetImage target, CameraIntrinsics intrinsics, List<Point2f> from, List<Point2f> to, int width, int height)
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
        if (pose == null || pose.Rms > options.MaxReprojectionError) return null;

        h.GetArray(out double[] hd);
        var homography = PlanarGeometry.Normalise(hd);
        var corners = PlanarGeometry.Corners(homography, target);
        if (corners == null || !PlanarGeometry.IsPlausibleQuad(corners, 400)) return null;
        double visible = PlanarGeometry.VisibleShare(corners, width, height);
        if (visible < options.MinVisibleShare) return null;
        return new FlowFit(homography, pose, plane.Count, from.Count, corners, visible);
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
    /// The target as the prediction says it looks in the region, brightness matched to the frame, pasted over
    /// the frame's own pixels so that windows at the poster's edge see the real surroundings.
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
        Cv2.MeanStdDev(warped, out var warpedMean, out var warpedStd, mask);
        Cv2.MeanStdDev(frameRoi, out var frameMean, out var frameStd, mask);
        double gain = warpedStd.Val0 > 1 ? Math.Clamp(frameStd.Val0 / warpedStd.Val0, 0.3, 3) : 1;
        warped.ConvertTo(warped, MatType.CV_8UC1, gain, frameMean.Val0 - gain * warpedMean.Val0);
        frameRoi.CopyTo(template);
        warped.CopyTo(template, mask);
    }

    public void Dispose()
    {
        warped.Dispose();
        mask.Dispose();
        template.Dispose();
    }
}
