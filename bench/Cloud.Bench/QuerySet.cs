/*
 * Renders the JPEG frames that the benches send or recognise, each with its expected id and view
 * kind. The random numbers are drawn in sequence before the parallel rendering, so thread timing
 * cannot change which queries a seed gives.
 */
using ArView.Testing;
using OpenCvSharp;

namespace ArView.Cloud.Bench;

/// <summary>Camera views of randomly chosen corpus posters, encoded as the client encodes frames.</summary>
internal sealed record QuerySet(IReadOnlyList<(string ExpectedId, PosterView Kind, byte[] Jpeg)> Queries)
{
    public static QuerySet Make(PosterCorpus corpus, int count, int seed)
    {
        var r = new Random(seed);
        // A dictionary promises no order; without sorting, the same seed could pick other posters.
        var keys = corpus.Ids.Keys.OrderBy(k => k).ToArray();
        // Kinds take turns, so 600 queries hold 150 of each.
        var picks = Enumerable.Range(0, count).Select(i => (Key: keys[r.Next(keys.Length)], Kind: (PosterView)(i % 4), Seed: r.Next())).ToArray();
        var queries = new (string, PosterView, byte[])[count];
        Parallel.For(0, count, i =>
        {
            var (key, kind, viewSeed) = picks[i];
            using Mat poster = PosterGenerator.Poster(key.Family, key.Variant);
            using Mat view = PosterGenerator.View(poster, kind, viewSeed);
            using var gray = new Mat();
            Cv2.CvtColor(view, gray, ColorConversionCodes.BGR2GRAY);
            queries[i] = (corpus.Ids[key], kind, PosterGenerator.Jpeg(gray, 85));
        });
        return new QuerySet(queries);
    }
}
