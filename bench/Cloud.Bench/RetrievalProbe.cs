/*
 * Follows the views of one kind through retrieval and gathers two sorts of evidence. Ranks show
 * where the right target lands for the frame's words, the stretched frame's and all of them
 * joined. Signature distances are collected for feature pairs that a homography confirms and, as a
 * baseline, for pairs with another target that merely share a word. Inliers supplies the confirmed
 * pairs by exhaustive matching, independent of the index's posting lists, so it also finds pairs
 * that retrieval loses.
 */
using System.Numerics;
using ArView.Cloud.Recognition;
using ArView.Cloud.Storage;
using ArView.Testing;
using OpenCvSharp;

namespace ArView.Cloud.Bench;

/// <summary>
/// Why retrieval misses a view kind: the rank the right target gets, and of the frame features that
/// verification pairs with the right target's (homography inliers), how many fall in the same word and how
/// far apart their signatures are, against the signatures of unrelated features in the same word.
/// </summary>
internal static class RetrievalProbe
{
    public static int Run(int size, int queries, PosterView kind, string folder, TextWriter log)
    {
        Directory.CreateDirectory(folder);
        PosterCorpus corpus = PosterCorpus.Open(Path.Combine(folder, $"posters-{size}.db"), size, log);
        // More queries are drawn than asked for, because the set mixes view kinds and the loop
        // keeps only one of them.
        QuerySet set = QuerySet.Make(corpus, queries * 4, seed: size);
        var index = BenchIndex.Create();
        using (TargetDatabase db = TargetDatabase.Open(corpus.DatabasePath))
            index.Add(db.LoadForIndex());
        Vocabulary vocabulary = index.CurrentVocabulary!;
        log.WriteLine($"vocabulary {vocabulary.WordCount} words, signature threshold {RecognitionIndex.HammingThreshold}");
        var ranks = new List<int>();
        var stretchedRanks = new List<int>();
        var combinedRanks = new List<int>();
        var inlierCounts = new List<int>();
        int pairs = 0, sameWord = 0;
        // 64-bit signatures differ in 0 to 64 bits, which takes 65 bins.
        var trueDistance = new int[65];
        var otherDistance = new int[65];
        var listLengths = new List<int>();
        foreach (var q in set.Queries.Where(q => q.Kind == kind))
        {
            using Mat gray = Cv2.ImDecode(q.Jpeg, ImreadModes.Grayscale);
            (TargetFeatures frame, TargetFeatures enlarged) = RecognitionFeatureExtractor.ExtractQueryScales(gray);
            // Both scales can be the same object, and joining it to itself would count each
            // feature twice.
            TargetFeatures words = ReferenceEquals(frame, enlarged)
                ? frame
                : new TargetFeatures([.. frame.Points, .. enlarged.Points], [.. frame.Descriptors, .. enlarged.Descriptors]);
            List<(string Id, float Score)> ranked = index.Ranked(words);
            TargetFeatures stretched = RecognitionFeatureExtractor.ExtractStretched(gray);
            stretchedRanks.Add(RankOf(index.Ranked(stretched), q.ExpectedId));
            combinedRanks.Add(RankOf(index.Ranked(new TargetFeatures([.. words.Points, .. stretched.Points],
                [.. words.Descriptors, .. stretched.Descriptors])), q.ExpectedId));
            ranks.Add(RankOf(ranked, q.ExpectedId));
            TargetFeatures target = index.FeaturesOf(q.ExpectedId)!;
            // The query indices refer to the joined words of both scales, so they must be used
            // with words and not with frame.
            List<(int Query, int Target)> inliers = Inliers(words, target);
            inlierCounts.Add(inliers.Count);
            foreach ((int qi, int ti) in inliers)
            {
                pairs++;
                int wq = vocabulary.Quantize(words.DescriptorWords(qi));
                int wt = vocabulary.Quantize(target.DescriptorWords(ti));
                // Signatures are made per word, so a distance is only taken when both features
                // fall in the same one. Pairs that part here lower the same-word share.
                if (wq != wt)
                    continue;
                sameWord++;
                // XOR leaves a 1 for each differing bit and PopCount adds them up: signatures that
                // differ in three bits raise bin 3.
                trueDistance[BitOperations.PopCount(vocabulary.Signature(wt, words.DescriptorWords(qi)) ^ vocabulary.Signature(wt, target.DescriptorWords(ti)))]++;
                listLengths.Add(index.PostingLength(wq));
            }
            // Unrelated: the frame's features against those of the target ranked 51st, in the same word.
            TargetFeatures other = index.FeaturesOf(ranked[Math.Min(ranked.Count - 1, 50)].Id)!;
            // Groups the other target's features by word, so that each frame feature meets only
            // those it shares a word with.
            var otherWords = new Dictionary<int, List<int>>();
            for (int j = 0; j < other.Count; j++)
            {
                int w = vocabulary.Quantize(other.DescriptorWords(j));
                if (!otherWords.TryGetValue(w, out List<int>? list))
                    otherWords[w] = list = [];
                list.Add(j);
            }
            for (int i = 0; i < words.Count; i++)
            {
                int w = vocabulary.Quantize(words.DescriptorWords(i));
                if (otherWords.TryGetValue(w, out List<int>? list))
                {
                    foreach (int j in list)
                        otherDistance[BitOperations.PopCount(vocabulary.Signature(w, words.DescriptorWords(i)) ^ vocabulary.Signature(w, other.DescriptorWords(j)))]++;
                }
            }
        }
        log.WriteLine($"in the top 20 by the words of the frame and the enlarged frame {ranks.Count(r => r < 20)}, of the stretched frame " +
            $"{stretchedRanks.Count(r => r < 20)}, of all three (as recognition does) {combinedRanks.Count(r => r < 20)}");
        // The medians and quartiles below are picked by position and need sorted lists.
        ranks.Sort();
        inlierCounts.Sort();
        listLengths.Sort();
        log.WriteLine($"{kind}: {ranks.Count} views, in top 20 {ranks.Count(r => r < 20)}, top 50 {ranks.Count(r => r < 50)}, top 200 {ranks.Count(r => r < 200)}, median rank {ranks[ranks.Count / 2]}");
        log.WriteLine($"inliers with the right target: median {inlierCounts[inlierCounts.Count / 2]}, quartiles {inlierCounts[inlierCounts.Count / 4]} / {inlierCounts[3 * inlierCounts.Count / 4]}");
        log.WriteLine($"inlier pairs {pairs}, same word {100.0 * sameWord / Math.Max(1, pairs):F1} %, median list length of their words {listLengths.ElementAtOrDefault(listLengths.Count / 2)}");
        log.WriteLine("signature distance (64 bits): cumulative share of inlier pairs / of unrelated same-word pairs");
        // The unrelated pairs are widened to long before summing, as their number can grow far
        // beyond that of the inlier pairs.
        long trueTotal = trueDistance.Sum(), otherTotal = otherDistance.Sum(long.CreateChecked);
        long tc = 0, oc = 0;
        // Odd distances enter the running sums but print no line, so the row for 4 covers 0 to 4.
        // Shares are of all pairs, including those beyond 32, so the last row may stay below 100
        // %.
        for (int d = 0; d <= 32; d++)
        {
            tc += trueDistance[d];
            oc += otherDistance[d];
            if (d % 2 == 0)
                log.WriteLine($"  <= {d,2}: {100.0 * tc / Math.Max(1, trueTotal),5:F1} % / {100.0 * oc / Math.Max(1, otherTotal),5:F1} %");
        }
        return 0;
    }

    /// <summary>
    /// Ranks count from 0, hence "top 20" is r &lt; 20. A target missing from the ranking gets
    /// int.MaxValue, which fails each such test and sorts last.
    /// </summary>
    private static int RankOf(List<(string Id, float Score)> ranked, string id) =>
        ranked.FindIndex(r => r.Id == id) is int rank and >= 0 ? rank : int.MaxValue;

    /// <summary>Ratio-test matches of the frame's features to the target's, kept when a homography fits them.</summary>
    private static List<(int Query, int Target)> Inliers(TargetFeatures query, TargetFeatures target)
    {
        var pairs = new List<(int, int)>();
        for (int i = 0; i < query.Count; i++)
        {
            int best = int.MaxValue, second = int.MaxValue, bestIndex = -1;
            for (int j = 0; j < target.Count; j++)
            {
                int d = Vocabulary.Distance(query.DescriptorWords(i), target.DescriptorWords(j));
                if (d < best)
                {
                    // The old best becomes the runner-up. Distances 40, 30, 35 give best 40, then
                    // best 30 with second 40, then second 35.
                    second = best;
                    best = d;
                    bestIndex = j;
                }
                else if (d < second)
                {
                    second = d;
                }
            }
            // Keeps a match only when it is clearly closer than the runner-up. Two target features
            // may not claim one query feature, but several query features may share a target
            // feature.
            if (bestIndex >= 0 && best < GeometricVerifier.RatioTest * second)
                pairs.Add((i, bestIndex));
        }
        // A homography needs at least four point pairs.
        if (pairs.Count < 4)
            return [];
        // Points lie flat as x, y, so feature i is at 2 * i and 2 * i + 1. Mapping target to query
        // makes the reprojection threshold a distance in the frame's pixels.
        Point2f[] src = pairs.Select(p => new Point2f(target.Points[2 * p.Item2], target.Points[2 * p.Item2 + 1])).ToArray();
        Point2f[] dst = pairs.Select(p => new Point2f(query.Points[2 * p.Item1], query.Points[2 * p.Item1 + 1])).ToArray();
        using var srcMat = Mat.FromArray(src);
        using var dstMat = Mat.FromArray(dst);
        using var mask = new Mat();
        using Mat h = Cv2.FindHomography(srcMat, dstMat, HomographyMethods.Rho, GeometricVerifier.ReprojectionThreshold, mask, 2000, 0.995);
        // An empty matrix means that no homography was found.
        if (h.Empty())
            return [];
        var kept = new List<(int, int)>();
        for (int k = 0; k < pairs.Count; k++)
        {
            // The mask has one entry per pair in the order passed in, nonzero for inliers.
            if (mask.At<byte>(k) != 0)
                kept.Add(pairs[k]);
        }
        // Four pairs already fix a homography, so a handful can agree by chance; fewer than 8
        // count as no match.
        return kept.Count >= 8 ? kept : [];
    }
}
