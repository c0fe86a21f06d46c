/*
 * Measures how query latency grows with the number of targets. For each size, RunAsync opens a
 * poster corpus, draws queries from it, starts a service on that database with fresh keys, times
 * recognition in process and then runs the query set over HTTP. The service and client of one size
 * are disposed before the next size begins. Percentile also serves the load and PostgreSQL
 * benches.
 */
using System.Diagnostics;
using ArView.Cloud.Keys;
using ArView.Cloud.Recognition;
using ArView.Cloud.Service;
using ArView.Testing;
using OpenCvSharp;

namespace ArView.Cloud.Bench;

/// <summary>
/// Query latency over loopback HTTP (signed, one client at a time) at each corpus size, the ratio of
/// the p95s, and recall@1 per view kind. Also the in-process recognition time, without HTTP.
/// </summary>
internal static class LatencyBench
{
    public static async Task<int> RunAsync(int[] sizes, int queries, string folder, TextWriter log)
    {
        Directory.CreateDirectory(folder);
        var p95s = new List<double>();
        foreach (int size in sizes)
        {
            PosterCorpus corpus = PosterCorpus.Open(Path.Combine(folder, $"posters-{size}.db"), size, log);
            QuerySet set = QuerySet.Make(corpus, queries, seed: size);
            var keys = ServiceKeys.NewRandom();
            var start = Stopwatch.StartNew();
            await using RunningRecognitionService service = await RecognitionService.StartAsync(new RecognitionServiceOptions
            {
                DatabasePath = corpus.DatabasePath,
                Keys = keys,
            });
            log.WriteLine($"[{size} targets] service ready in {start.Elapsed.TotalSeconds:F1} s, vocabulary {service.Index.VocabularySize} words");

            var inProcess = new List<double>();
            // Decoding stays outside the stopwatch, so these figures cover recognition alone, for
            // at most 100 queries.
            foreach (var q in set.Queries.Take(Math.Min(100, queries)))
            {
                using Mat gray = Cv2.ImDecode(q.Jpeg, ImreadModes.Grayscale);
                var t = Stopwatch.StartNew();
                service.Index.Recognize(gray);
                inProcess.Add(t.Elapsed.TotalMilliseconds);
            }

            using var client = new BenchClient(service.BaseUrl, keys.Client);
            var run = await HttpQueryRun.RunAsync(client, set);
            double p50 = Percentile(run.Latencies, 0.50), p95 = Percentile(run.Latencies, 0.95);
            p95s.Add(p95);
            log.WriteLine($"[{size} targets] HTTP query latency p50 {p50:F1} ms, p95 {p95:F1} ms over {run.Latencies.Count} queries, {run.Errors} errors");
            log.WriteLine($"[{size} targets] in-process recognition p50 {Percentile(inProcess, 0.5):F1} ms, p95 {Percentile(inProcess, 0.95):F1} ms");
            log.WriteLine($"[{size} targets] {run.Recall()}");
        }
        // Only a run of exactly two sizes has a ratio: 1000,10000 prints the p95 at 10000 divided
        // by the p95 at 1000.
        if (p95s.Count == 2)
            log.WriteLine($"p95 ratio {sizes[1]}/{sizes[0]} targets: {p95s[1] / p95s[0]:F2}");
        return 0;
    }

    /// <summary>
    /// Interpolates between the two nearest ranks of a sorted copy, so the caller's list keeps its
    /// order. For 10, 20, 30, 40 and p = 0.5 the rank is 1.5 and the result 20 + 10 * 0.5 = 25. p
    /// must lie between 0 and 1, or the index leaves the array.
    /// </summary>
    public static double Percentile(List<double> values, double p)
    {
        var sorted = values.OrderBy(v => v).ToArray();
        if (sorted.Length == 0)
            return double.NaN;
        double rank = p * (sorted.Length - 1);
        int lo = (int)Math.Floor(rank), hi = (int)Math.Ceiling(rank);
        return sorted[lo] + (sorted[hi] - sorted[lo]) * (rank - lo);
    }
}
