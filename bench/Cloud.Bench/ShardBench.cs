/*
 * Compares a sharded recognition service with a single one over the same store, keys and query
 * set. StartMeasuredAsync starts a service and logs its ready time and managed memory, LoadAsync
 * drives the queries, and Run holds and formats the result. The shards are measured, loaded and
 * stopped before the single service starts, so the two setups never compete for the machine.
 */
using System.Diagnostics;
using ArView.Ar.Cloud;
using ArView.Cloud.Keys;
using ArView.Cloud.Service;
using ArView.Cloud.Storage;
using ArView.Cloud.Tests.Support;
using ArView.Testing;

namespace ArView.Cloud.Bench;

/// <summary>
/// A PostgreSQL store of generated posters served by N shards (one service each, started one after the
/// other so that each one's ready time and index memory are its own), queried through the viewer's
/// fan-out by several clients at once; then the same query mix against one service over the whole
/// store. Prints add time, ready time and memory per target per shard, p50/p95 and recall@1 per view kind.
/// </summary>
internal static class ShardBench
{
    public static async Task<int> RunAsync(int targets, int shards, int clients, int queries, string? store, TextWriter log)
    {
        // Stays null when the caller names a store, so only a server started here is disposed at
        // the end.
        PostgresServer? server = null;
        if (store is null)
        {
            server = new PostgresServer();
            await server.InitializeAsync();
            store = server.Address(await server.CreateDatabaseAsync());
        }
        // Lists the services still up, for the finally block to stop when something throws.
        var running = new List<RunningRecognitionService>();
        // The services' tracking image caches (some 115 KiB a target), deleted at the end.
        using var caches = new TempFolder();
        try
        {
            var ids = PostgresBench.Fill(store, targets, log);
            var keys = ServiceKeys.NewRandom();
            var credentials = new CloudCredentials(keys.Client.AccessKey, keys.Client.SecretKey);
            QuerySet set = QuerySet.Make(new PosterCorpus(store, ids), queries, seed: targets);
            EngineQuiet();

            // Shards are numbered from 1 to the shard count. Each start is awaited before the
            // next, as overlapping starts would blur the memory difference.
            for (int i = 1; i <= shards; i++)
                running.Add(await StartMeasuredAsync(store, keys, new TargetShard(i, shards), caches.Path, log));
            // Each shard gets a list holding a single address.
            using (var fanOut = new CloudShardedClient(running.Select(s => (IReadOnlyList<Uri>)[s.BaseUrl]).ToList(), credentials))
            {
                await fanOut.HandshakeAsync();
                Run run = await LoadAsync(jpeg => fanOut.QueryAsync(jpeg), set, clients);
                log.WriteLine($"[{targets} targets, {shards} shards, fan-out, {clients} clients] {run}; shards left out {string.Join("/", fanOut.LeftOut)}");
            }
            foreach (RunningRecognitionService s in running)
                await s.StopAsync();
            // Emptied so that the finally block does not stop these services a second time, and so
            // that the single service becomes running[0].
            running.Clear();

            // A null shard means one index over the whole store.
            running.Add(await StartMeasuredAsync(store, keys, null, caches.Path, log));
            using (var single = new CloudServiceClient(running[0].BaseUrl, credentials))
            {
                Run run = await LoadAsync(jpeg => single.QueryAsync(jpeg, "image/jpeg"), set, clients);
                log.WriteLine($"[{targets} targets, one index, {clients} clients] {run}");
            }
            return 0;
        }
        finally
        {
            // Services go down before the database server they read from. The cache folder was
            // declared outside the try, so it is deleted after both.
            foreach (RunningRecognitionService s in running)
                await s.StopAsync();
            if (server is not null)
                await server.DisposeAsync();
        }
    }

    private static void EngineQuiet() => ArView.Engine.EngineLog.MinimumSeverity = ArView.Engine.LogSeverity.Warning;

    private static async Task<RunningRecognitionService> StartMeasuredAsync(string store, ServiceKeys keys, TargetShard? shard, string caches, TextWriter log)
    {
        // Collects garbage first, so that leftovers of earlier work are not in the baseline and
        // their later release does not shrink the difference.
        GC.Collect(2, GCCollectionMode.Forced, blocking: true, compacting: true);
        long before = GC.GetTotalMemory(forceFullCollection: true);
        var clock = Stopwatch.StartNew();
        // The shards share one cache folder and the single service has another, so it can't profit
        // from images the shards have cached.
        RunningRecognitionService service = await RecognitionService.StartAsync(new RecognitionServiceOptions
        {
            DatabasePath = store,
            Keys = keys,
            Shard = shard,
            TrackingCacheFolder = Path.Combine(caches, shard is null ? "all" : "shards"),
        });
        // Read before the second collection, which would otherwise count as start time.
        double ready = clock.Elapsed.TotalSeconds;
        GC.Collect(2, GCCollectionMode.Forced, blocking: true, compacting: true);
        // Covers managed memory of the whole process; native allocations, such as OpenCV's, are
        // not in it.
        long managed = GC.GetTotalMemory(forceFullCollection: true) - before;
        int count = service.Index.Count;
        // Max guards the per-target figure against division by zero when a shard holds no targets.
        log.WriteLine($"{(shard is null ? "one index" : $"shard {shard}")}: {count} targets ready in {ready:F1} s " +
            $"(vocabulary {service.Index.VocabularySize} words), managed memory {managed / 1048576.0:F0} MiB " +
            $"({managed / (double)Math.Max(1, count) / 1024:F1} KiB per target)");
        return service;
    }

    private sealed record Run(List<double> Latencies, Dictionary<PosterView, (int Hit, int All)> Hits, int Errors, double Seconds)
    {
        /// <summary>
        /// Overall recall weighs each query equally, not each kind: 90 of 100 and 10 of 20 give 100
        /// / 120 = 83.3 %, not the 70 % average of both.
        /// </summary>
        public override string ToString()
        {
            int hit = Hits.Values.Sum(h => h.Hit), all = Hits.Values.Sum(h => h.All);
            return $"{Latencies.Count} queries in {Seconds:F0} s, p50 {LatencyBench.Percentile(Latencies, 0.5):F0} ms, " +
                $"p95 {LatencyBench.Percentile(Latencies, 0.95):F0} ms, {Errors} errors, recall@1 {100.0 * hit / all:F1} % (" +
                string.Join(", ", Hits.OrderBy(h => h.Key).Select(h => $"{h.Key} {100.0 * h.Value.Hit / h.Value.All:F1} %")) + ")";
        }
    }

    /// <summary>Every query of the set once, spread over the clients, after a warm-up of one query per client.</summary>
    private static async Task<Run> LoadAsync(Func<byte[], Task<CloudQueryOutcome>> query, QuerySet set, int clients)
    {
        // The modulo reuses queries when there are more clients than queries. Results of the
        // warm-up are dropped.
        for (int c = 0; c < clients; c++)
            await query(set.Queries[c % set.Queries.Count].Jpeg);
        var latencies = new List<double>();
        var hits = new Dictionary<PosterView, (int Hit, int All)>();
        // Starts at -1 because Interlocked.Increment returns the raised value, so the first client
        // gets query 0.
        int errors = 0, next = -1;
        var wall = Stopwatch.StartNew();
        await Task.WhenAll(Enumerable.Range(0, clients).Select(_ => Task.Run(async () =>
        {
            int i;
            // Clients draw from one counter, so each query goes out once and a fast client simply
            // takes more of them.
            while ((i = Interlocked.Increment(ref next)) < set.Queries.Count)
            {
                var q = set.Queries[i];
                var clock = Stopwatch.StartNew();
                CloudQueryOutcome outcome = await query(q.Jpeg);
                // Read before the lock, so waiting for other clients is not counted as latency.
                double ms = clock.Elapsed.TotalMilliseconds;
                // This one lock guards the latencies, the hits and the error count alike.
                lock (latencies)
                {
                    latencies.Add(ms);
                    if (outcome.Error != CloudUpdateError.UPDATE_NO_ERROR)
                        errors++;
                    // A kind not seen before starts from (0, 0). A failed query or one without a
                    // result still raises the total, and so lowers recall.
                    var (hit, all) = hits.GetValueOrDefault(q.Kind);
                    hits[q.Kind] = (hit + (outcome.Result?.UniqueTargetId == q.ExpectedId ? 1 : 0), all + 1);
                }
            }
        })));
        return new Run(latencies, hits, errors, wall.Elapsed.TotalSeconds);
    }
}
