/*
 * Takes recognition apart into stages, runs them one after the other on each query frame, and then
 * runs the whole Recognize on the same frame. One stopwatch serves all stages: Note files the time
 * since its last call and restarts it, so the order of work and Note calls decides what each
 * figure means. Times gather per stage name, and their medians are printed at the end.
 */
using System.Diagnostics;
using ArView.Cloud.Recognition;
using ArView.Cloud.Storage;
using OpenCvSharp;

namespace ArView.Cloud.Bench;

/// <summary>
/// Where one query's CPU goes, one query at a time on one thread: the frame's features (both scales),
/// the stretched frame's, retrieval, and verification of the shortlist (matching and fitting apart).
/// Medians in ms over the queries; a whole Recognize alongside for comparison.
/// </summary>
internal static class QueryProfile
{
    public static int Run(int size, int queries, string folder, TextWriter log)
    {
        Directory.CreateDirectory(folder);
        PosterCorpus corpus = PosterCorpus.Open(Path.Combine(folder, $"posters-{size}.db"), size, log);
        QuerySet set = QuerySet.Make(corpus, queries, seed: 5);
        var index = BenchIndex.Create();
        using (TargetDatabase db = TargetDatabase.Open(corpus.DatabasePath))
            index.Add(db.LoadForIndex());
        var parts = new Dictionary<string, List<double>>();
        // Whatever runs between two calls is charged to the name given in the second, so work
        // added between stages lengthens the stage after it.
        void Note(string part, Stopwatch clock)
        {
            (parts.TryGetValue(part, out var list) ? list : parts[part] = []).Add(clock.Elapsed.TotalMilliseconds);
            clock.Restart();
        }
        var featuresPerCandidate = new List<int>();
        int hits = 0;
        foreach (var q in set.Queries)
        {
            using Mat gray = Cv2.ImDecode(q.Jpeg, ImreadModes.Grayscale);
            // Started after decoding, which therefore appears in no figure.
            var clock = Stopwatch.StartNew();
            (TargetFeatures frame, TargetFeatures query) = RecognitionFeatureExtractor.ExtractQueryScales(gray);
            Note("frame features", clock);
            TargetFeatures stretched = RecognitionFeatureExtractor.ExtractStretched(gray);
            Note("stretched frame features", clock);
            // Points and descriptors are joined in the same order, because a feature's place in
            // one must match its place in the other. Only retrieval uses the joined set; matching
            // below takes the query features alone.
            var words = new TargetFeatures([.. frame.Points, .. query.Points, .. stretched.Points],
                [.. frame.Descriptors, .. query.Descriptors, .. stretched.Descriptors]);
            List<string> shortlist = index.Ranked(words).Take(RecognitionIndex.Shortlist).Select(r => r.Id).ToList();
            Note("retrieval (full ranking)", clock);
            // ToList makes the matching happen here. Left lazy, it would run inside the loop below
            // and be counted as fitting.
            var matches = shortlist.Select(id =>
            {
                TargetFeatures target = index.FeaturesOf(id)!;
                featuresPerCandidate.Add(target.Count);
                return (id, GeometricVerifier.Match(query, target));
            }).ToList();
            Note("verification: matching", clock);
            foreach ((string id, var m) in matches)
            {
                TargetInfo info = index.Find(id)!;
                // Fewer matches than MinInliers can't give that many inliers, so no fit is tried.
                // The count itself is dropped, since only the time matters.
                if (m.Target.Length >= RecognitionIndex.MinInliers)
                    GeometricVerifier.CountInliers(m, info.ImageWidth, info.ImageHeight);
            }
            Note("verification: fitting", clock);
            // Processor time of the whole process, read before and after, adds up all threads and
            // can exceed the wall time noted for the same call.
            TimeSpan cpu = Process.GetCurrentProcess().TotalProcessorTime;
            RecognitionOutcome outcome = index.Recognize(gray);
            Note("whole Recognize (parallel inside)", clock);
            (parts.TryGetValue("whole Recognize, CPU of all threads", out var cpuList) ? cpuList : parts["whole Recognize, CPU of all threads"] = [])
                .Add((Process.GetCurrentProcess().TotalProcessorTime - cpu).TotalMilliseconds);
            hits += outcome.Target?.Id == q.ExpectedId ? 1 : 0;
        }
        log.WriteLine($"query profile: {size} targets, {queries} queries, one at a time; median features of a candidate " +
            $"{Median(featuresPerCandidate.Select(f => (double)f).ToList()):F0}; recall@1 {100.0 * hits / queries:F1} %");
        foreach ((string part, List<double> times) in parts)
            log.WriteLine($"  {part,-36} median {Median(times),7:F1} ms");
        return 0;
    }

    /// <summary>
    /// For an even count this is the upper of the two middle values: 1, 2, 3, 4 gives index 2, so
    /// 3.
    /// </summary>
    private static double Median(List<double> values) => values.Count == 0 ? 0 : values.Order().ElementAt(values.Count / 2);
}
