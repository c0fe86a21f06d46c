/*
 * Runs one service over a poster corpus and lets several clients query it at once until a
 * deadline, then prints the totals. Each client sends its next query only after the last one
 * ended, so the load follows the service's speed. Clients write only to their own array slots,
 * which are summed after Task.WhenAll, so no lock is needed. The exit code is 1 if there was any
 * error.
 */
using System.Diagnostics;
using ArView.Cloud.Keys;
using ArView.Cloud.Service;

namespace ArView.Cloud.Bench;

/// <summary>Concurrent signed queries over loopback for a fixed time: throughput, latency, errors, recall.</summary>
internal static class LoadBench
{
    public static async Task<int> RunAsync(int size, int clients, int seconds, string folder, TextWriter log)
    {
        Directory.CreateDirectory(folder);
        PosterCorpus corpus = PosterCorpus.Open(Path.Combine(folder, $"posters-{size}.db"), size, log);
        QuerySet set = QuerySet.Make(corpus, 300, seed: 99);
        var keys = ServiceKeys.NewRandom();
        await using RunningRecognitionService service = await RecognitionService.StartAsync(new RecognitionServiceOptions
        {
            DatabasePath = corpus.DatabasePath,
            Keys = keys,
        });
        var latencies = new List<double>[clients];
        var errors = new int[clients];
        var hits = new int[clients];
        var stop = DateTime.UtcNow + TimeSpan.FromSeconds(seconds);
        var wall = Stopwatch.StartNew();
        await Task.WhenAll(Enumerable.Range(0, clients).Select(c => Task.Run(async () =>
        {
            latencies[c] = [];
            using var client = new BenchClient(service.BaseUrl, keys.Client);
            // Offsets of 37 spread the clients over the 300 queries: client 1 starts at 37, client
            // 9 at 333 % 300 = 33. The deadline is checked between requests, so one under way
            // still finishes.
            for (int i = c * 37; DateTime.UtcNow < stop; i++)
            {
                var q = set.Queries[i % set.Queries.Count];
                var t = Stopwatch.StartNew();
                try
                {
                    (int status, string? id) = await client.QueryAsync(q.Jpeg);
                    latencies[c].Add(t.Elapsed.TotalMilliseconds);
                    if (status != 200)
                        errors[c]++;
                    else if (id == q.ExpectedId)
                        hits[c]++;
                }
                catch (Exception e) when (e is HttpRequestException or TaskCanceledException)
                {
                    errors[c]++;
                }
            }
        })));
        double elapsed = wall.Elapsed.TotalSeconds;
        // Holds requests that got a response, whatever its status; those that threw count only as
        // errors.
        var all = latencies.SelectMany(l => l).ToList();
        log.WriteLine($"load: {clients} clients, {elapsed:F1} s, {size} targets, {Environment.ProcessorCount} cores: " +
            $"{all.Count} requests, {all.Count / elapsed:F1} requests/s, p50 {LatencyBench.Percentile(all, 0.5):F1} ms, " +
            $"p95 {LatencyBench.Percentile(all, 0.95):F1} ms, {errors.Sum()} errors, recall@1 {100.0 * hits.Sum() / Math.Max(1, all.Count):F1} %");
        return errors.Sum() == 0 ? 0 : 1;
    }
}
