/*
 * Dispatches on the first argument to one bench mode and returns that mode's int as the exit code.
 * The two local functions read options as a name followed by its value, from the same argument
 * array and from any position in it. The folder and the posting budget are settled before the
 * switch, so a mode starts with both in place. The extract and samples modes run right here; the
 * other named ones call a bench class and pass it the console as log. A missing or unknown mode
 * falls through to BenchmarkDotNet.
 */
using ArView.Cloud.Bench;

// Whole-service figures run as console modes; anything else goes to BenchmarkDotNet.
string folder = Path.Combine(Path.GetTempPath(), "arcloud-bench");
// Reads the element after the first exact, case-sensitive match of the name. The fallback applies
// when the name is absent (IndexOf gives -1) or stands last with nothing after it. For "load
// --clients 4" the name is at 1, 1 + 1 < 3 holds, and args[2] gives 4. A value that is not an
// integer makes int.Parse throw.
int Arg(string name, int fallback) =>
    Array.IndexOf(args, name) is int i and >= 0 && i + 1 < args.Length ? int.Parse(args[i + 1]) : fallback;
string? Text(string name) => Array.IndexOf(args, name) is int i and >= 0 && i + 1 < args.Length ? args[i + 1] : null;
folder = Text("--folder") ?? folder;
// Retrieval postings a target keeps, for trying others than the index's own.
if (Text("--posting-budget") is { } postingBudget)
    BenchIndex.PostingBudget = int.Parse(postingBudget);

// FirstOrDefault yields null for an empty command line, which lands in the default case instead of
// throwing.
switch (args.FirstOrDefault())
{
    case "latency":
        int[] sizes = (Text("--targets") ?? "1000,10000").Split(',').Select(int.Parse).ToArray();
        return await LatencyBench.RunAsync(sizes, Arg("--queries", 600), folder, Console.Out);
    case "load":
        // OpenCV's thread count is a process-wide setting, so it has to be made before the bench
        // starts its work; without the option OpenCV keeps its own default.
        if (Text("--cv-threads") is { } cvThreads)
            OpenCvSharp.Cv2.SetNumThreads(int.Parse(cvThreads));
        return await LoadBench.RunAsync(Arg("--targets", 10000), Arg("--clients", 8), Arg("--seconds", 30), folder, Console.Out);
    case "profile":
        return QueryProfile.Run(Arg("--targets", 1000), Arg("--queries", 60), folder, Console.Out);
    case "import":
        if (Text("--cv-threads") is { } importThreads)
            OpenCvSharp.Cv2.SetNumThreads(int.Parse(importThreads));
        return await ImportBench.RunAsync(Arg("--pictures", 2000), Arg("--parallel", Environment.ProcessorCount), folder, Console.Out);
    case "detectors":
        return DetectorComparison.Run(Arg("--posters", 60), Console.Out);
    case "scaling":
        if (Text("--cv-threads") is { } cvThreads2)
            OpenCvSharp.Cv2.SetNumThreads(int.Parse(cvThreads2));
        return ScalingProbe.Run(Arg("--targets", 10000), folder, Console.Out);
    case "postgres":
        return await PostgresBench.RunAsync(Arg("--targets", 100000), Arg("--queries", 600), Text("--store"), Console.Out);
    case "outage":
        return await OutageBench.RunAsync(Arg("--targets", 300), Arg("--seconds", 60), Console.Out);
    case "shards":
        // Without --store the text is null, and the bench then starts a PostgreSQL server of its
        // own.
        return await ShardBench.RunAsync(Arg("--targets", 20000), Arg("--shards", 4), Arg("--clients", 8), Arg("--queries", 400), Text("--store"), Console.Out);
    case "footprint":
        return FootprintProbe.Run(Arg("--targets", 1000), folder, Console.Out);
    case "recall":
        return RecallProbe.Run(Arg("--targets", 1000), Arg("--queries", 300), folder, Console.Out);
    case "retrieval":
        return RetrievalProbe.Run(Arg("--targets", 2000), Arg("--queries", 100),
            Enum.Parse<ArView.Testing.PosterView>(Text("--kind") ?? "Oblique"), folder, Console.Out);
    case "viewpoints":
        // Absent lists are passed on as null. Distances are parsed with the invariant culture, so
        // "0.5" reads the same on a machine whose decimal separator is a comma.
        return ViewpointProbe.Run(Arg("--targets", 200), Text("--assets") ?? "assets", folder, Console.Out,
            Text("--elevations")?.Split(',').Select(int.Parse).ToArray(),
            Text("--distances")?.Split(',').Select(v => double.Parse(v, System.Globalization.CultureInfo.InvariantCulture)).ToArray());
    case "extract":
    {
        // Time of one target's and one frame's features, sequentially, per part.
        using var poster = ArView.Testing.PosterGenerator.Poster(1, 0);
        using var grayPoster = new OpenCvSharp.Mat();
        OpenCvSharp.Cv2.CvtColor(poster, grayPoster, OpenCvSharp.ColorConversionCodes.BGR2GRAY);
        // The first round also pays for JIT compilation, so the later ones are the steadier
        // figures. The round number goes into the view as well.
        for (int round = 0; round < 3; round++)
        {
            var t = System.Diagnostics.Stopwatch.StartNew();
            var f = ArView.Cloud.Recognition.RecognitionFeatureExtractor.ExtractTarget(grayPoster);
            double all = t.Elapsed.TotalMilliseconds;
            t.Restart();
            int views = ArView.Cloud.Recognition.RecognitionFeatureExtractor.ExtractViews(grayPoster).Sum(v => v.Count);
            double viewTime = t.Elapsed.TotalMilliseconds;
            using var view = ArView.Testing.PosterGenerator.View(poster, ArView.Testing.PosterView.Oblique, round);
            using var grayView = new OpenCvSharp.Mat();
            OpenCvSharp.Cv2.CvtColor(view, grayView, OpenCvSharp.ColorConversionCodes.BGR2GRAY);
            // Restarted only after the view is drawn and turned gray, so that the frame figure
            // covers ExtractQuery alone.
            t.Restart();
            var q = ArView.Cloud.Recognition.RecognitionFeatureExtractor.ExtractQuery(grayView);
            Console.WriteLine($"target {all:F1} ms ({f.Count} features, {f.FaceOnCount} face on), views alone {viewTime:F1} ms ({views}), frame {t.Elapsed.TotalMilliseconds:F1} ms ({q.Count})");
        }
        return 0;
    }
    case "samples":
        Directory.CreateDirectory(folder);
        // One counter picks the poster within the family, the view kind by its enum value, and the
        // last argument of View. Files of an earlier run in the same folder are overwritten.
        for (int v = 0; v < 4; v++)
        {
            using var poster = ArView.Testing.PosterGenerator.Poster(Arg("--family", 0), v);
            File.WriteAllBytes(Path.Combine(folder, $"poster-{v}.png"), ArView.Testing.PosterGenerator.Png(poster));
            using var view = ArView.Testing.PosterGenerator.View(poster, (ArView.Testing.PosterView)v, v);
            File.WriteAllBytes(Path.Combine(folder, $"view-{v}.png"), ArView.Testing.PosterGenerator.Png(view));
        }
        return 0;
    default:
        BenchmarkDotNet.Running.BenchmarkSwitcher.FromAssembly(typeof(LatencyBench).Assembly).Run(args);
        return 0;
}
