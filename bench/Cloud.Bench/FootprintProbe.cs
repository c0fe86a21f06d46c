using System.Numerics;
using ArView.Cloud.Recognition;
using ArView.Cloud.Storage;

namespace ArView.Cloud.Bench;

/// <summary>
/// Where an index's bytes go, per target: the verification features (positions and descriptors), the
/// retrieval postings, and how many postings one target holds more than once in the same word (views of
/// one corner), with the managed memory the whole index takes beside it.
/// </summary>
internal static class FootprintProbe
{
    public static int Run(int size, string folder, TextWriter log)
    {
        Directory.CreateDirectory(folder);
        PosterCorpus corpus = PosterCorpus.Open(Path.Combine(folder, $"posters-{size}.db"), size, log);
        GC.Collect(2, GCCollectionMode.Forced, blocking: true, compacting: true);
        long before = GC.GetTotalMemory(forceFullCollection: true);
        RecognitionIndex index = Build(corpus.DatabasePath);
        GC.Collect(2, GCCollectionMode.Forced, blocking: true, compacting: true);
        long managed = GC.GetTotalMemory(forceFullCollection: true) - before;
        int n = index.Count;
        IndexFootprint f = index.Footprint();
        log.WriteLine($"{n} targets, vocabulary {index.VocabularySize} words; managed memory {managed / 1024.0 / n:F1} KiB a target");
        log.WriteLine($"  verification features in the feature file {f.FeatureFileBytes / 1024.0 / n:F1} KiB a target " +
            $"({f.Features / (double)n:F0} features: positions {8.0 * f.Features / 1024 / n:F1} KiB, descriptors {32.0 * f.Features / 1024 / n:F1} KiB)");
        log.WriteLine($"  retrieval postings {f.Postings / (double)n:F0} a target, {f.PostingBytes / 1024.0 / n:F1} KiB a target");

        // How the postings of one target spread over words: distinct words, and what merging a target's
        // postings in one word whose signatures differ in few bits would leave.
        Vocabulary vocabulary = index.CurrentVocabulary!;
        var ids = index.Snapshot().Keys.Take(200).ToList();
        long features = 0, distinct = 0, merged4 = 0, merged8 = 0;
        foreach (string id in ids)
        {
            TargetFeatures t = index.FeaturesOf(id)!;
            var byWord = new Dictionary<int, List<ulong>>();
            for (int i = 0; i < t.Count; i++)
            {
                int w = vocabulary.Quantize(t.DescriptorWords(i));
                (byWord.TryGetValue(w, out var list) ? list : byWord[w] = []).Add(vocabulary.Signature(w, t.DescriptorWords(i)));
            }
            features += t.Count;
            distinct += byWord.Count;
            merged4 += byWord.Values.Sum(l => Representatives(l, 4));
            merged8 += byWord.Values.Sum(l => Representatives(l, 8));
        }
        log.WriteLine($"  of {ids.Count} targets: features {features / (double)ids.Count:F0}, distinct words {distinct / (double)ids.Count:F0}, " +
            $"postings left merging signatures within 4 bits {merged4 / (double)ids.Count:F0}, within 8 bits {merged8 / (double)ids.Count:F0}");
        return 0;
    }

    /// <summary>In a method of its own, so that the loaded records are garbage once it returns, even in unoptimised code.</summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private static RecognitionIndex Build(string path)
    {
        var index = BenchIndex.Create();
        using TargetDatabase db = TargetDatabase.Open(path);
        index.Add(db.LoadForIndex());
        return index;
    }

    private static int Representatives(List<ulong> signatures, int within)
    {
        var kept = new List<ulong>();
        foreach (ulong s in signatures)
        {
            if (!kept.Any(k => BitOperations.PopCount(k ^ s) <= within))
                kept.Add(s);
        }
        return kept.Count;
    }
}
