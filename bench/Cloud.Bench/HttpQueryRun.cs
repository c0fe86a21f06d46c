using System.Diagnostics;
using ArView.Testing;

namespace ArView.Cloud.Bench;

/// <summary>A query set sent one query at a time over HTTP after 20 warm-up queries: each query's time, the errors and the hits per view kind.</summary>
internal sealed record HttpQueryRun(List<double> Latencies, Dictionary<PosterView, (int Hit, int All)> Hits, int Errors)
{
    public static async Task<HttpQueryRun> RunAsync(BenchClient client, QuerySet set)
    {
        foreach (var q in set.Queries.Take(20))
            await client.QueryAsync(q.Jpeg);
        var latencies = new List<double>();
        var hits = new Dictionary<PosterView, (int Hit, int All)>();
        int errors = 0;
        foreach (var q in set.Queries)
        {
            var t = Stopwatch.StartNew();
            (int status, string? id) = await client.QueryAsync(q.Jpeg);
            latencies.Add(t.Elapsed.TotalMilliseconds);
            if (status != 200)
                errors++;
            var (hit, all) = hits.GetValueOrDefault(q.Kind);
            hits[q.Kind] = (hit + (id == q.ExpectedId ? 1 : 0), all + 1);
        }
        return new HttpQueryRun(latencies, hits, errors);
    }

    /// <summary>"recall@1 T % (KIND K %, …)": the share of queries whose expected target came first, over all and per view kind.</summary>
    public string Recall()
    {
        int totalHit = Hits.Values.Sum(h => h.Hit), total = Hits.Values.Sum(h => h.All);
        return $"recall@1 {100.0 * totalHit / total:F1} % (" +
            string.Join(", ", Hits.OrderBy(h => h.Key).Select(h => $"{h.Key} {100.0 * h.Value.Hit / h.Value.All:F1} %")) + ")";
    }
}
