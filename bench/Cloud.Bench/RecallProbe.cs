/*
 * Runs a query set through a full index and sorts each outcome into one of five counters kept per
 * view kind. The corpus supplies the posters, their ids and their families, and the family tells a
 * near-duplicate from an unrelated winner. The counters are printed per kind, followed by the
 * median inlier count of the hits.
 */
using ArView.Cloud.Recognition;
using ArView.Cloud.Storage;
using ArView.Testing;
using OpenCvSharp;

namespace ArView.Cloud.Bench;

/// <summary>Where misses come from, per view kind: not shortlisted, a near-duplicate won, or no match at all.</summary>
internal static class RecallProbe
{
    public static int Run(int size, int queries, string folder, TextWriter log)
    {
        Directory.CreateDirectory(folder);
        PosterCorpus corpus = PosterCorpus.Open(Path.Combine(folder, $"posters-{size}.db"), size, log);
        QuerySet set = QuerySet.Make(corpus, queries, seed: size);
        var index = BenchIndex.Create();
        using (TargetDatabase db = TargetDatabase.Open(corpus.DatabasePath))
            index.Add(db.LoadForIndex());
        // Turns the corpus map round, from id to family; a repeated id would throw here.
        var familyOf = corpus.Ids.ToDictionary(kv => kv.Value, kv => kv.Key.Family);
        var rows = new Dictionary<PosterView, int[]>(); // hit, notShortlisted, nearDuplicate, otherTarget, none
        var inliers = new List<int>();
        foreach (var q in set.Queries)
        {
            using Mat gray = Cv2.ImDecode(q.Jpeg, ImreadModes.Grayscale);
            RecognitionOutcome o = index.Recognize(gray);
            int[] row = rows.TryGetValue(q.Kind, out int[]? r) ? r : rows[q.Kind] = new int[5];
            // The first test that holds decides, so a near-duplicate that wins while the right
            // target is off the shortlist counts as not shortlisted.
            if (o.Target?.Id == q.ExpectedId) { row[0]++; inliers.Add(o.Inliers); }
            else if (!o.Shortlist.Contains(q.ExpectedId)) row[1]++;
            else if (o.Target is not null && familyOf[o.Target.Id] == familyOf[q.ExpectedId]) row[2]++;
            else if (o.Target is not null) row[3]++;
            else row[4]++;
        }
        foreach ((PosterView kind, int[] row) in rows.OrderBy(r => r.Key))
            log.WriteLine($"{kind,-12} hit {row[0]}, not shortlisted {row[1]}, near-duplicate won {row[2]}, other won {row[3]}, none {row[4]}");
        // Without hits the list is empty and this prints 0.
        log.WriteLine($"median inliers of hits {inliers.OrderBy(i => i).ElementAtOrDefault(inliers.Count / 2)}");
        return 0;
    }
}
