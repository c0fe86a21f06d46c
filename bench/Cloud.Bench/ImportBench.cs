/*
 * Times a bulk import of generated posters into an empty database. The pictures are written to a
 * folder and reused by later runs, while the database is deleted before each one. The clock covers
 * opening the store, planning and importing, but not making the pictures.
 */
using System.Diagnostics;
using ArView.Cloud.Import;
using ArView.Cloud.Service;
using ArView.Cloud.Storage;
using ArView.Testing;
using OpenCvSharp;

namespace ArView.Cloud.Bench;

/// <summary>
/// "arcloud targets import" as the command runs it (plan, parallel preparation, duplicate checks,
/// SQLite inserts) over a folder of distinct generated posters, into a fresh database: ms a picture.
/// </summary>
internal static class ImportBench
{
    public static async Task<int> RunAsync(int pictures, int parallel, string folder, TextWriter log)
    {
        string pictureFolder = Path.Combine(folder, $"import-{pictures}");
        Directory.CreateDirectory(pictureFolder);
        Parallel.For(0, pictures, i =>
        {
            string file = Path.Combine(pictureFolder, $"poster-{i:00000}.jpg");
            if (File.Exists(file))
                return;
            using Mat poster = PosterGenerator.Poster(i, 0);
            File.WriteAllBytes(file, PosterGenerator.Jpeg(poster, 92));
        });
        string db = Path.Combine(folder, $"import-{pictures}.db");
        // SQLite keeps its write-ahead log and shared memory beside the database under these
        // suffixes, so they must go along with it. Deleting a file that does not exist does
        // nothing, so a first run passes too.
        foreach (string stale in new[] { db, db + "-wal", db + "-shm" })
            File.Delete(stale);

        var clock = Stopwatch.StartNew();
        using TargetDatabase store = TargetDatabase.Open(db);
        TargetAdder adder = TargetAdder.ForStore(store);
        TargetImport plan = TargetImport.Plan(pictureFolder, null, 0.21, "");
        TargetImport.Outcome outcome = await plan.RunAsync((item, image, _) =>
        {
            adder.Add(image, item.Name, item.Width, item.Metadata, active: true);
            return Task.CompletedTask;
        }, new HashSet<string>(), parallel, null, CancellationToken.None);
        double ms = clock.Elapsed.TotalMilliseconds;
        // Wall-clock time over pictures, refused ones included: 200 pictures in 5 s print 25.0 ms,
        // although one picture may take longer when several run at once.
        log.WriteLine($"import: {pictures} pictures, {parallel} at once, {Environment.ProcessorCount} cores: {ms / 1000:F1} s, " +
            $"{ms / pictures:F1} ms a picture; added {outcome.Added}, refused {outcome.Refused.Count}" +
            string.Concat(outcome.Refused.GroupBy(r => r.Code).Select(g => $", {g.Count()} {g.Key}")));
        return 0;
    }
}
