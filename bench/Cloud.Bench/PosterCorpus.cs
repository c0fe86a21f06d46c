/*
 * Opens a database of generated posters and adds what is missing up to the wanted count, so later
 * runs on the same path start faster. Poster number i has family i / 4 and variant i % 4, and its
 * name carries both, which is how a reopened database is mapped back to ids. The database is
 * closed before Open returns.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using ArView.Cloud.Storage;
using ArView.Testing;
using OpenCvSharp;

namespace ArView.Cloud.Bench;

/// <summary>A target database of generated posters, four near-duplicate variants per layout family.</summary>
internal sealed record PosterCorpus(string DatabasePath, IReadOnlyDictionary<(int Family, int Variant), string> Ids)
{
    public const int VariantsPerFamily = 4;

    public static PosterCorpus Open(string path, int targets, TextWriter log)
    {
        var ids = new ConcurrentDictionary<(int, int), string>();
        using (TargetDatabase db = TargetDatabase.Open(path))
        {
            foreach (var t in db.List())
            {
                // poster-12-3 gives family 12 and variant 3; a name without these two numbers
                // makes Open throw.
                string[] parts = t.Name.Split('-');
                ids[(int.Parse(parts[1]), int.Parse(parts[2]))] = t.Id;
            }
            if (ids.Count < targets)
            {
                var clock = Stopwatch.StartNew();
                int have = ids.Count;
                // Continues at the stored count, which relies on numbers 0 to have - 1 being
                // present: with 10 stored, the next is family 2, variant 2.
                Parallel.For(have, targets, new ParallelOptions { MaxDegreeOfParallelism = Environment.ProcessorCount }, i =>
                {
                    int family = i / VariantsPerFamily, variant = i % VariantsPerFamily;
                    using Mat poster = PosterGenerator.Poster(family, variant);
                    var info = db.Add(PosterGenerator.Jpeg(poster, 92), $"poster-{family}-{variant}", 0.21,
                        $"{{\"family\":{family},\"variant\":{variant}}}", active: true);
                    ids[(family, variant)] = info.Id;
                });
                log.WriteLine($"added {targets - have} targets in {clock.Elapsed.TotalSeconds:F1} s " +
                    $"({clock.Elapsed.TotalMilliseconds / Math.Max(1, targets - have):F1} ms each, {Environment.ProcessorCount} threads)");
            }
        }
        var subset = ids.Where(kv => kv.Key.Item1 * VariantsPerFamily + kv.Key.Item2 < targets)
            .ToDictionary(kv => kv.Key, kv => kv.Value);
        return new PosterCorpus(path, subset);
    }
}
