using System.Diagnostics;
using ArView.Engine;
using ArView.Module.Tests.Support;

namespace ArView.Module.Bench.ObjImport;

/// <summary>
/// Frame times while a 50 MiB OBJ model imports, headless at a paced 60 frames per second: the work of each
/// frame (one engine step) and the time from one frame's start to the next. "import" runs the background
/// import on the text in memory; "load" runs the whole loader on the file (request, decoding, import,
/// placement). The frame that builds the scene objects is reported apart; the aim is no other frame above
/// 50 ms. Run: dotnet run -c Release --project bench/Module.Bench -- obj-frames [runs]
/// </summary>
internal static class ObjImportFrameProbe
{
    private const double FrameSeconds = 1.0 / 60.0;

    private sealed class Holder : Component;

    public static int Run(string[] args)
    {
        int runs = args.Length > 1 && int.TryParse(args[1], out int n) ? n : 5;
        string text = ObjBenchFile.Generate(ObjParseBenchmark.FileChars, out var counts);
        string file = Path.Combine(Path.GetTempPath(), "arview-frames-" + Guid.NewGuid().ToString("N") + ".obj");
        File.WriteAllText(file, text);
        Console.WriteLine($"model: {text.Length / 1e6:F1} MB, {counts.Records} objects, {counts.OutputVertices} vertices, {counts.Triangles} triangles");
        try
        {
            foreach (string mode in new[] { "import", "load" })
                for (int run = 0; run < runs; run++)
                    Report(mode, run, Measure(mode, text, file));
        }
        finally
        {
            File.Delete(file);
        }
        return 0;
    }

    private sealed record Frames(List<double> Work, List<double> Interval, int BuildFrame, int Meshes);

    private static Frames Measure(string mode, string text, string file)
    {
        Runtime.Initialize(new HeadlessPlatform());
        EngineLog.Quiet();
        ObjImporter.ResetMinmax();
        var holder = new SceneObject("Static3D(Clone)").AddComponent<LoadObj>();
        var starter = new SceneObject("Starter").AddComponent<Holder>();
        SceneObject? root = null;
        bool done = false;
        var work = new List<double>();
        var interval = new List<double>();
        int buildFrame = -1;
        var clock = Stopwatch.StartNew();
        double previousStart = double.NaN;
        int frame = 0;

        // A few frames before the start, as a running scene has.
        for (; frame < 5; frame++) Paced(clock, ref previousStart, work, interval);
        if (mode == "import")
            starter.StartRoutine(ObjImporter.ImportInBackground(text, "", null, r => { root = r; done = true; }, false, false, true));
        else
            holder.load(file);
        while (!done && frame < 100_000)
        {
            Paced(clock, ref previousStart, work, interval);
            if (mode == "load" && holder.Transform.ChildCount > 0)
            {
                root = holder.Transform.GetChild(0).SceneObject;
                done = true;
            }
            if (done) buildFrame = frame;
            frame++;
        }
        for (int k = 0; k < 10; k++) Paced(clock, ref previousStart, work, interval);
        int meshes = root?.GetComponentsInChildren<MeshRenderer>().Length ?? 0;
        Runtime.Shutdown();
        return new Frames(work, interval, buildFrame, meshes);
    }

    private static void Paced(Stopwatch clock, ref double previousStart, List<double> work, List<double> interval)
    {
        double start = clock.Elapsed.TotalSeconds;
        if (!double.IsNaN(previousStart)) interval.Add((start - previousStart) * 1000);
        previousStart = start;
        Runtime.Step();
        double end = clock.Elapsed.TotalSeconds;
        work.Add((end - start) * 1000);
        double wait = FrameSeconds - (end - start);
        if (wait > 0) Thread.Sleep(TimeSpan.FromSeconds(wait));
    }

    private static void Report(string mode, int run, Frames f)
    {
        // Interval k ends at the start of frame k + 1, so the build frame's own stretch is interval[build].
        var otherWork = f.Work.Where((_, i) => i != f.BuildFrame).ToList();
        var otherInterval = f.Interval.Where((_, i) => i != f.BuildFrame).ToList();
        Console.WriteLine(
            $"{mode} run {run}: {f.Work.Count} frames, {f.Meshes} meshes; build frame {f.Work[f.BuildFrame]:F1} ms; " +
            $"other frames: longest work {otherWork.Max():F1} ms, median {Median(otherWork):F2} ms, longest interval {otherInterval.Max():F1} ms, " +
            $"frames over 50 ms {otherInterval.Count(t => t > 50)}");
    }

    private static double Median(List<double> values)
    {
        var sorted = values.Order().ToList();
        return sorted[sorted.Count / 2];
    }
}
