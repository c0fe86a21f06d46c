/*
 * Measures a recognition service over a large PostgreSQL store, from filling it to querying it
 * over HTTP. RunAsync has Fill add the posters, takes a memory baseline, starts the service,
 * measures the growth and then sends the query set. The ids Fill returns, keyed by family and
 * variant, tell the corpus which target each poster became, and so which answer is right.
 * OutageBench calls Fill as well.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using ArView.Cloud.Keys;
using ArView.Cloud.Service;
using ArView.Cloud.Storage;
using ArView.Cloud.Tests.Support;
using ArView.Testing;
using OpenCvSharp;

namespace ArView.Cloud.Bench;

/// <summary>
/// The service over a PostgreSQL store of many generated posters: time to add them in batches
/// (features computed in parallel, each batch one COPY transaction), time until a service over them
/// answers (loading and vocabulary training), managed memory per indexed target, then signed HTTP
/// query latency and recall@1 per view kind. Starts its own server unless given --store.
/// </summary>
internal static class PostgresBench
{
    private const int BatchSize = 1000;

    public static async Task<int> RunAsync(int targets, int queries, string? store, TextWriter log)
    {
        // Stays null when the caller names a store, which is then neither asked for its size nor
        // shut down at the end.
        PostgresServer? server = null;
        if (store is null)
        {
            server = new PostgresServer();
            await server.InitializeAsync();
            store = server.Address(await server.CreateDatabaseAsync());
        }
        try
        {
            ConcurrentDictionary<(int Family, int Variant), string> ids = Fill(store, targets, log);
            // The database name is what follows the last slash of the address: one ending in
            // /bench1 gives bench1.
            if (server is not null)
                log.WriteLine($"database size {await server.ScalarAsync(store[(store.LastIndexOf('/') + 1)..], "SELECT pg_size_pretty(pg_database_size(current_database()))")}");

            // Clears what Fill left behind before the baseline is read; garbage collected only
            // later would be subtracted from the service's figure.
            GC.Collect(2, GCCollectionMode.Forced, blocking: true, compacting: true);
            long managedBefore = GC.GetTotalMemory(forceFullCollection: true);
            long residentBefore = Process.GetCurrentProcess().WorkingSet64;
            var keys = ServiceKeys.NewRandom();
            var start = Stopwatch.StartNew();
            // Its scope is the try block, so the service is disposed before the finally block
            // takes the server away.
            await using RunningRecognitionService service = await RecognitionService.StartAsync(new RecognitionServiceOptions
            {
                DatabasePath = store,
                Keys = keys,
            });
            double ready = start.Elapsed.TotalSeconds;
            GC.Collect(2, GCCollectionMode.Forced, blocking: true, compacting: true);
            long managed = GC.GetTotalMemory(forceFullCollection: true) - managedBefore;
            // A new Process object is fetched because an existing one keeps the figures it has
            // already read.
            long resident = Process.GetCurrentProcess().WorkingSet64 - residentBefore;
            log.WriteLine($"service over {service.Index.Count} targets ready in {ready:F1} s (loading and vocabulary training, " +
                $"vocabulary {service.Index.VocabularySize} words)");
            // The growth is that of the whole process, so it holds everything the service keeps,
            // not the index alone. 100 MiB over 10,000 targets print as 10.2 KiB each.
            log.WriteLine($"index memory: managed {managed / 1048576.0:F0} MiB ({managed / (double)targets / 1024:F1} KiB per target), " +
                $"resident growth {resident / 1048576.0:F0} MiB ({resident / (double)targets / 1024:F1} KiB per target)");

            var corpus = new PosterCorpus(store, ids);
            QuerySet set = QuerySet.Make(corpus, queries, seed: targets);
            using var client = new BenchClient(service.BaseUrl, keys.Client);
            var run = await HttpQueryRun.RunAsync(client, set);
            log.WriteLine($"[{targets} targets] HTTP query latency p50 {LatencyBench.Percentile(run.Latencies, 0.5):F1} ms, " +
                $"p95 {LatencyBench.Percentile(run.Latencies, 0.95):F1} ms over {run.Latencies.Count} queries, {run.Errors} errors");
            log.WriteLine($"[{targets} targets] {run.Recall()}");
            return 0;
        }
        finally
        {
            if (server is not null)
                await server.DisposeAsync();
        }
    }

    /// <summary>Adds generated posters to the store in batches (features in parallel, each batch one COPY transaction); their ids.</summary>
    public static ConcurrentDictionary<(int Family, int Variant), string> Fill(string store, int targets, TextWriter log)
    {
        // Concurrent because the parallel loop bodies below add to it from several threads.
        var ids = new ConcurrentDictionary<(int Family, int Variant), string>();
        using (PostgresTargetStore db = PostgresTargetStore.Open(PostgresLocation.Parse(store, mayHoldPassword: false)))
        {
            var total = Stopwatch.StartNew();
            var inserting = new Stopwatch();
            for (int first = 0; first < targets; first += BatchSize)
            {
                // The last batch may be short: 2,500 targets make batches of 1,000, 1,000 and 500.
                int count = Math.Min(BatchSize, targets - first);
                var batch = new PreparedTarget[count];
                Parallel.For(0, count, k =>
                {
                    // Numbers the posters family by family; with four variants in a family, target
                    // 9 would be family 2, variant 1.
                    int i = first + k, family = i / PosterCorpus.VariantsPerFamily, variant = i % PosterCorpus.VariantsPerFamily;
                    using Mat poster = PosterGenerator.Poster(family, variant);
                    // Each iteration writes only its own slot, so the array needs no lock and
                    // keeps the order of the numbers.
                    batch[k] = TargetDatabase.Prepare(PosterGenerator.Jpeg(poster, 92), $"poster-{family}-{variant}", 0.21,
                        $"{{\"family\":{family},\"variant\":{variant}}}", active: true);
                    ids[(family, variant)] = batch[k].Info.Id;
                });
                // Started and stopped around each batch without a reset, so it adds up the insert
                // time alone, apart from the feature work.
                inserting.Start();
                db.AddBatch(batch);
                inserting.Stop();
                // Logs after every tenth batch: when first is 9,000 the batch index is 9, and the
                // line reports 10,000 targets.
                if ((first / BatchSize) % 10 == 9)
                    log.WriteLine($"  {first + count} targets after {total.Elapsed.TotalSeconds:F0} s");
            }
            log.WriteLine($"added {targets} targets in {total.Elapsed.TotalSeconds:F1} s ({total.Elapsed.TotalMilliseconds / targets:F2} ms each, " +
                $"{Environment.ProcessorCount} threads for features); of that {inserting.Elapsed.TotalSeconds:F1} s in batched COPY " +
                $"({inserting.Elapsed.TotalMilliseconds / targets:F3} ms each, batches of {BatchSize})");
        }
        return ids;
    }
}
