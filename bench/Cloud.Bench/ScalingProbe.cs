/*
 * Loads one index, then lets 1, 2, 4 and 8 workers call Recognize on it for about five seconds
 * each. Index and decoded frames are shared by all workers, and the only value they write here is
 * the interlocked counter. Throughput and CPU time per recognition are printed for each step.
 */
using System.Diagnostics;
using ArView.Cloud.Recognition;
using ArView.Cloud.Storage;
using OpenCvSharp;

namespace ArView.Cloud.Bench;

/// <summary>In-process recognitions per second on 1, 2, 4 and 8 threads: how the work scales without HTTP.</summary>
internal static class ScalingProbe
{
    public static int Run(int size, string folder, TextWriter log)
    {
        PosterCorpus corpus = PosterCorpus.Open(Path.Combine(folder, $"posters-{size}.db"), size, log);
        QuerySet set = QuerySet.Make(corpus, 200, seed: 5);
        var index = BenchIndex.Create();
        using (TargetDatabase db = TargetDatabase.Open(corpus.DatabasePath))
            index.Add(db.LoadForIndex());
        // Decoded up front to keep JPEG decoding out of the figures.
        Mat[] frames = set.Queries.Select(q => Cv2.ImDecode(q.Jpeg, ImreadModes.Grayscale)).ToArray();
        foreach (int threads in new[] { 1, 2, 4, 8 })
        {
            int done = 0;
            var clock = Stopwatch.StartNew();
            var cpu = Process.GetCurrentProcess().TotalProcessorTime;
            Parallel.For(0, threads, new ParallelOptions { MaxDegreeOfParallelism = threads }, t =>
            {
                // Worker t starts at frame t and steps by the thread count: of 4, worker 1 takes
                // 1, 5, 9 and so on, wrapping at the end. The clock is checked only between
                // recognitions, so the rate divides by the time really elapsed.
                for (int i = t; clock.Elapsed < TimeSpan.FromSeconds(5); i += threads)
                {
                    index.Recognize(frames[i % frames.Length]);
                    Interlocked.Increment(ref done);
                }
            });
            double cpuMs = (Process.GetCurrentProcess().TotalProcessorTime - cpu).TotalMilliseconds;
            log.WriteLine($"{threads} threads: {done / clock.Elapsed.TotalSeconds:F1} recognitions/s, {cpuMs / done:F1} ms of CPU each");
        }
        return 0;
    }
}
