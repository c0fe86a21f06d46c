/*
 * Measures what viewers get from two recognition services when the PostgreSQL server behind them
 * stops and starts again. RunAsync fills the store, starts both services with the same keys and
 * cache folder, waits for the tracking images, and then scans before, during and after the outage.
 * ScanAsync runs one phase and returns its summary instead of logging it, so two viewers can scan
 * at once without mixing their lines.
 */
using System.Diagnostics;
using ArView.Ar.Cloud;
using ArView.Cloud.Keys;
using ArView.Cloud.Service;
using ArView.Cloud.Tests.Support;
using ArView.Testing;

namespace ArView.Cloud.Bench;

/// <summary>
/// Two replicas on one PostgreSQL store, queried by the viewer's own replica client as a scanning viewer
/// queries (one request after another): before, during and after the database is stopped for a while;
/// another viewer starts during the outage. Prints per phase the queries, the right answers, the answers
/// with a tracking image, and every error a host would have been sent.
/// </summary>
internal static class OutageBench
{
    public static async Task<int> RunAsync(int targets, double outageSeconds, TextWriter log)
    {
        var server = new PostgresServer();
        await server.InitializeAsync();
        // Filled one by one outside the try, so the finally block stops whichever services did
        // start, even if the second start throws.
        var running = new List<RunningRecognitionService>();
        // Declared before the try, so the folder is removed only after the finally block has
        // stopped the services that use it.
        using var caches = new TempFolder();
        try
        {
            string store = server.Address(await server.CreateDatabaseAsync());
            var ids = PostgresBench.Fill(store, targets, log);
            var keys = ServiceKeys.NewRandom();
            var credentials = new CloudCredentials(keys.Client.AccessKey, keys.Client.SecretKey);
            QuerySet set = QuerySet.Make(new PosterCorpus(store, ids), 200, seed: targets);
            ArView.Engine.EngineLog.MinimumSeverity = ArView.Engine.LogSeverity.Warning;
            for (int i = 0; i < 2; i++)
            {
                running.Add(await RecognitionService.StartAsync(new RecognitionServiceOptions
                {
                    DatabasePath = store,
                    Keys = keys,
                    TrackingCacheFolder = caches.Path,
                }));
            }
            // The replicas keep every active target's tracking image before the outage may begin.
            var filling = Stopwatch.StartNew();
            // Gives up after two minutes and goes on with the images there are; the count logged
            // next shows whether the outage began with a full cache.
            while (Directory.GetFiles(caches.Path, "*.jpt").Length < targets && filling.Elapsed < TimeSpan.FromMinutes(2))
                await Task.Delay(200);
            log.WriteLine($"{Directory.GetFiles(caches.Path, "*.jpt").Length} of {targets} tracking images kept after {filling.Elapsed.TotalSeconds:F1} s");

            Uri[] urls = running.Select(s => s.BaseUrl).ToArray();
            using var viewer = new CloudReplicaClient(urls, credentials);
            log.WriteLine($"viewer started before the outage: {await viewer.HandshakeAsync()}");
            log.WriteLine(await ScanAsync(viewer, set, TimeSpan.FromSeconds(10), "before"));

            await server.StopAsync();
            using var late = new CloudReplicaClient(urls, credentials);
            // Not awaited yet, so this scan overlaps the late viewer's handshake and scan. With a
            // 30 s outage the late scan takes 10 s, and awaiting this task then keeps the database
            // down until the 30 s are over.
            Task<string> running1 = ScanAsync(viewer, set, TimeSpan.FromSeconds(outageSeconds), "outage, running viewer");
            log.WriteLine($"viewer started during the outage: {await late.HandshakeAsync()}");
            string lateScan = await ScanAsync(late, set, TimeSpan.FromSeconds(Math.Min(10, outageSeconds)), "outage, viewer started in it");
            log.WriteLine(await running1);
            log.WriteLine(lateScan);

            await server.StartAsync();
            log.WriteLine(await ScanAsync(viewer, set, TimeSpan.FromSeconds(10), "after"));
            return 0;
        }
        finally
        {
            // The services stop before the server is disposed, so they do not lose their database
            // while shutting down.
            foreach (RunningRecognitionService s in running)
                await s.StopAsync();
            await server.DisposeAsync();
        }
    }

    private static async Task<string> ScanAsync(CloudReplicaClient viewer, QuerySet set, TimeSpan length, string phase)
    {
        int queries = 0, right = 0, withImage = 0;
        var errors = new Dictionary<CloudUpdateError, int>();
        var clock = Stopwatch.StartNew();
        var latencies = new List<double>();
        // The time is checked only between queries, so a slow last query overruns the length; the
        // summary therefore prints the time that really passed.
        while (clock.Elapsed < length)
        {
            // The count of queries sent is also the index and wraps round: with 200 queries in the
            // set, the 201st sends the first one again.
            var q = set.Queries[queries % set.Queries.Count];
            var one = Stopwatch.StartNew();
            CloudQueryOutcome outcome = await viewer.QueryAsync(q.Jpeg);
            latencies.Add(one.Elapsed.TotalMilliseconds);
            queries++;
            if (outcome.Error != CloudUpdateError.UPDATE_NO_ERROR)
                errors[outcome.Error] = errors.GetValueOrDefault(outcome.Error) + 1;
            if (outcome.Result?.UniqueTargetId == q.ExpectedId)
                right++;
            // The pattern fails on a null image as well as on one without width, so neither is
            // counted.
            if (outcome.Result?.TrackingImage is { PixelWidth: > 0 })
                withImage++;
        }
        string errorText = errors.Count == 0 ? "no errors" : string.Join(", ", errors.Select(e => $"{e.Value} {e.Key}"));
        // The Max keeps the share at 0 instead of NaN if no query was sent.
        return $"[{phase}] {queries} queries in {clock.Elapsed.TotalSeconds:F0} s, {right} right ({100.0 * right / Math.Max(1, queries):F1} %), " +
            $"{withImage} with a tracking image, p95 {LatencyBench.Percentile(latencies, 0.95):F0} ms, {errorText}";
    }
}
