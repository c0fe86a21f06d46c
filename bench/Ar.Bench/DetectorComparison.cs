/*
 * Ranks feature kinds by running each over the same set of rendered views whose camera poses are
 * known. Run renders the views once, then for each kind and poster prepares a target, a detector
 * and a tracker, and Measure turns each view into an Outcome. Detection is judged through
 * CornerError and PoseOf, the tracker by its own pose. Print reduces the outcomes to one table row
 * per kind.
 */
using System.Diagnostics;
using System.Numerics;
using ArView.Ar.Tests.Support;
using ArView.Ar.Tracking;
using ArView.Media.Camera;
using OpenCvSharp;

namespace ArView.Ar.Bench;

/// <summary>
/// Compares the detector/descriptor pairs on synthetic views of five kinds of poster: for each pair, how
/// often detection alone finds the poster correctly (its corners within 5 % of the poster's diagonal, at
/// least 3 px), how accurate the pose of its homography is,
/// how often the tracker then holds it after its flow refinement, and the single-threaded detection time.
/// Usage: dotnet run -c Release --project bench/Ar.Bench -- compare [VIEWS_PER_POSTER] [KIND,KIND...]
/// </summary>
internal static class DetectorComparison
{
    /// <summary>
    /// Group is the distance band the view was drawn from, and Truth the pose it was rendered with,
    /// against which results are judged.
    /// </summary>
    private sealed record View(string Poster, string Group, bool Jpeg, CameraFrame Frame, TargetPose Truth);

    /// <summary>
    /// The errors are NaN when detection yields no pose. They are filled in even if Found is false,
    /// so filter on Found before averaging them.
    /// </summary>
    private sealed record Outcome(View View, bool Found, double PositionError, double RotationError, double Milliseconds, bool Tracked);

    public static int Run(string[] args)
    {
        Cv2.SetNumThreads(1);
        // The default of 36 gives 12 views in each of the three distance bands, and 180 over the
        // five posters.
        int perPoster = args.Length > 0 ? int.Parse(args[0]) : 36;
        var kinds = args.Length > 1 ? args[1].Split(',').Select(Enum.Parse<FeatureKind>).ToArray() : Enum.GetValues<FeatureKind>();
        var k = CameraIntrinsics.FromVerticalFov(640, 480, 50);
        var posters = new (string Name, Func<Mat> Make)[]
        {
            ("mixed", () => Posters.Demo(1)), ("photo", () => Posters.Demo(2)), ("drawing+text", () => Posters.Demo(3)),
            ("repetitive", Posters.Repetitive), ("fractal", Posters.Fractal),
        };

        var views = new List<View>();
        var pngs = new Dictionary<string, byte[]>();
        foreach (var (name, make) in posters)
        {
            using var picture = make();
            using var scene = new SyntheticScene(picture, 0.4f, name.Length);
            pngs[name] = scene.PosterPng();
            // MakeViews is lazy and renders from the scene; AddRange runs it to the end before the
            // scene is disposed at the close of this iteration.
            views.AddRange(MakeViews(scene, name, k, perPoster));
        }
        Console.WriteLine($"{views.Count} views, {views.Count(v => v.Jpeg)} JPEG-compressed; 640 × 480, vertical field of view 50°, poster 40 cm wide");

        var rows = new List<(FeatureKind Kind, List<Outcome> Outcomes, double PrepareMs)>();
        foreach (var kind in kinds)
        {
            var outcomes = new List<Outcome>();
            var prepare = new List<double>();
            // Target, detector and tracker are created anew for each poster, so a view is only
            // searched for its own poster and never competes with the other four.
            foreach (var group in views.GroupBy(v => v.Poster))
            {
                var sw = Stopwatch.StartNew();
                using var target = TargetImage.FromEncoded(group.Key, pngs[group.Key], 0.4f, null, kind);
                prepare.Add(sw.Elapsed.TotalMilliseconds);
                using var detector = new TargetDetector(new TrackerOptions { Features = kind });
                using var tracker = new ImageTargetTracker(new TrackerOptions { Features = kind, DetectOnWorker = false });
                tracker.AddTarget(group.Key, pngs[group.Key], 0.4f);
                tracker.Start();
                foreach (var view in group)
                    outcomes.Add(Measure(view, target, detector, tracker, k));
            }
            rows.Add((kind, outcomes, Stats.Median(prepare)));
            // Progress goes to the error stream, so redirected standard output holds only the
            // report.
            Console.Error.WriteLine($"{kind} done");
        }
        Print(rows, posters.Select(p => p.Name).ToArray());
        return 0;
    }

    private static IEnumerable<View> MakeViews(SyntheticScene scene, string poster, CameraIntrinsics k, int count)
    {
        // The fixed seed makes the candidate poses repeat from run to run, and each poster starts
        // from the same random sequence.
        var random = new Random(17);
        string[] groups = { "near", "quarter", "far" };
        int made = 0;
        while (made < count)
        {
            // The band follows the number of accepted views, so a rejected pose is drawn again in
            // the same band and the bands stay balanced.
            string group = groups[made % 3];
            double distance = group switch
            {
                "near" => 0.36 + 0.12 * random.NextDouble(),
                "quarter" => 0.6 + 0.1 * random.NextDouble(),
                _ => 1.0 + 0.4 * random.NextDouble(),
            };
            double tilt = 60 * random.NextDouble(), azimuth = 360 * random.NextDouble(), roll = 60 * random.NextDouble() - 30;
            var pose = PoseMath.Orbit(distance, tilt, azimuth, roll);
            // Skipping leaves the count unchanged, so the loop ends only after enough fully
            // visible views are found.
            if (scene.VisibleShare(pose, k) < 0.999) continue; // the comparison is on fully visible posters
            // Every second view is compressed. As bands repeat every three views, six in a row
            // cover each band once with JPEG and once without.
            bool jpeg = made % 2 == 1;
            // JPEG quality falls between 30 and 60 inclusive; 0 means no compression. Adding or
            // removing a random draw here shifts all later views.
            var conditions = new ViewConditions(0.5 + random.NextDouble(), 1 + 3 * random.NextDouble(), jpeg ? 30 + random.Next(31) : 0);
            yield return new View(poster, group, jpeg, scene.Render(pose, k, conditions: conditions), pose);
            made++;
        }
    }

    /// <summary>
    /// Judges one view twice: first the detector's homography by itself, then the tracker's result
    /// on the same frame.
    /// </summary>
    private static Outcome Measure(View view, TargetImage target, TargetDetector detector, ImageTargetTracker tracker, CameraIntrinsics k)
    {
        using var rgba = Mat.FromPixelData(view.Frame.Height, view.Frame.Width, MatType.CV_8UC4, view.Frame.Rgba);
        using var gray = new Mat();
        Cv2.CvtColor(rgba, gray, ColorConversionCodes.RGBA2GRAY);
        var sw = Stopwatch.StartNew();
        var detection = detector.Detect(gray, new[] { target }, 0);
        double ms = sw.Elapsed.TotalMilliseconds;

        double pe = double.NaN, re = double.NaN;
        bool found = false;
        // A detection whose homography gives no pose counts as not found, and its errors stay NaN.
        if (detection != null && PoseOf(detection, k) is { } pose)
        {
            pe = PoseMath.RelativePositionError(pose, view.Truth);
            re = PoseMath.RotationErrorDegrees(pose, view.Truth);
            // The pattern does not match a null result, so unmappable corners also mean not found.
            // A diagonal of 200 px allows an error below 10 px; under 60 px the 3 px floor takes
            // over.
            found = CornerError(detection, view.Truth, k) is var (error, diagonal) && error < Math.Max(3, 0.05 * diagonal);
        }
        // Views are unrelated to each other, so the tracker is restarted to acquire each one
        // afresh. Detection runs on the calling thread here, which lets a single Process call
        // deliver the result.
        tracker.Stop();
        tracker.Start();
        var result = tracker.Process(view.Frame);
        // A tracked pose must also be right: below 2 % position error and 2° rotation error. A
        // confident but wrong pose counts as a miss.
        bool tracked = result.IsTracked && PoseMath.RelativePositionError(result.Pose, view.Truth) < 0.02
            && PoseMath.RotationErrorDegrees(result.Pose, view.Truth) < 2;
        return new Outcome(view, found, pe, re, ms, tracked);
    }

    /// <summary>Mean distance of the poster's corners as the detection maps them from where they truly are, and the true diagonal, in pixels.</summary>
    private static (double Error, double Diagonal)? CornerError(Detection detection, TargetPose truth, CameraIntrinsics k)
    {
        var (r, t) = CameraPoseConversion.ToOpenCv(truth);
        // The true corners come from the homography that the true pose implies, so both corner
        // sets are in frame pixels and in the same order.
        var expected = PlanarGeometry.Corners(PlanarGeometry.HomographyFromPose(detection.Target, k, r, t), detection.Target);
        var found = PlanarGeometry.Corners(detection.Homography, detection.Target);
        if (expected == null || found == null) return null;
        double error = expected.Zip(found, (a, b) => Math.Sqrt((a.X - b.X) * (a.X - b.X) + (a.Y - b.Y) * (a.Y - b.Y))).Average();
        // Corners 0 and 2 are taken as opposite ends; the diagonal is that of the true outline, so
        // a bad detection cannot widen its own tolerance.
        double diagonal = Math.Sqrt(Math.Pow(expected[2].X - expected[0].X, 2) + Math.Pow(expected[2].Y - expected[0].Y, 2));
        return (error, diagonal);
    }

    /// <summary>The pose the detection's homography alone gives, from a grid of target points it maps.</summary>
    private static TargetPose? PoseOf(Detection detection, CameraIntrinsics k)
    {
        var plane = new List<Point3f>();
        var image = new List<Point2f>();
        var t = detection.Target;
        // Seven steps each way give up to 49 points, edges included; with i = 3 the point lies at
        // half the width.
        for (int i = 0; i <= 6; i++)
            for (int j = 0; j <= 6; j++)
            {
                var p = new Point2f(t.PixelWidth * i / 6f, t.PixelHeight * j / 6f);
                // Points the homography cannot map are left out of both lists, which must stay
                // paired index by index for the solver.
                if (PlanarGeometry.Project(detection.Homography, p.X, p.Y) is not { } q) continue;
                plane.Add(PlanarGeometry.PlanePoint(t, p));
                image.Add(q);
            }
        return PoseSolver.Solve(plane, image, k)?.ToTargetPose();
    }

    private static void Print(List<(FeatureKind Kind, List<Outcome> Outcomes, double PrepareMs)> rows, string[] posters)
    {
        // Whole-number percentage of outcomes that pass the test, or a dash for an empty group,
        // such as the far band when only two views per poster were asked for.
        static string Rate(IEnumerable<Outcome> o, Func<Outcome, bool> f)
        {
            var list = o.ToList();
            return list.Count == 0 ? "-" : $"{100.0 * list.Count(f) / list.Count:F0}";
        }

        Console.WriteLine();
        Console.WriteLine("Detection alone, found correctly (% of views; corners within 5 % of the diagonal), by poster, by size in frame and on JPEG frames;");
        Console.WriteLine("the pose error of the detection's homography on the views it found;");
        Console.WriteLine("tracked = the tracker holds the poster on that single frame after its flow refinement (pose within 2 %, 2°);");
        Console.WriteLine("times single-threaded: detection (features of the frame, matching, RANSAC) per frame, and preparing a target.");
        Console.WriteLine();
        Console.WriteLine("| detector | " + string.Join(" | ", posters) + " | near | quarter | far | JPEG | all | pos. err. median | rot. err. median | tracked (far) | detect median ms | detect p95 ms | prepare ms |");
        // The 11 stands for the columns after the posters; with the detector column and five
        // posters the table has 17. Change it together with the header and the rows.
        Console.WriteLine("|---" + string.Concat(Enumerable.Repeat("|---", posters.Length + 11)) + "|");
        foreach (var (kind, o, prep) in rows)
        {
            // Pose error medians cover only the views found correctly, whereas the detection times
            // below cover all views, misses included.
            var found = o.Where(x => x.Found).ToList();
            Console.WriteLine($"| {kind} | "
                + string.Join(" | ", posters.Select(p => Rate(o.Where(x => x.View.Poster == p), x => x.Found)))
                + $" | {Rate(o.Where(x => x.View.Group == "near"), x => x.Found)}"
                + $" | {Rate(o.Where(x => x.View.Group == "quarter"), x => x.Found)}"
                + $" | {Rate(o.Where(x => x.View.Group == "far"), x => x.Found)}"
                + $" | {Rate(o.Where(x => x.View.Jpeg), x => x.Found)}"
                + $" | {Rate(o, x => x.Found)}"
                + $" | {100 * Stats.Median(found.Select(x => x.PositionError)):F2} %"
                + $" | {Stats.Median(found.Select(x => x.RotationError)):F2}°"
                + $" | {Rate(o, x => x.Tracked)} ({Rate(o.Where(x => x.View.Group == "far"), x => x.Tracked)} far)"
                + $" | {Stats.Median(o.Select(x => x.Milliseconds)):F1} | {Stats.P95(o.Select(x => x.Milliseconds)):F1} | {prep:F0} |");
        }
    }
}
