/*
 * Checks the verifier's descriptor matching on random binary descriptors by comparing its pairs,
 * order included, with a brute-force search. Each case builds a target of 800 features and a
 * query, overwrites the first query descriptors with target ones that have some bits flipped, and
 * runs both searches on the same data. The random source is seeded from the case, so a failure
 * repeats.
 */
using System.Numerics;
using ArView.Cloud.Recognition;
using OpenCvSharp;

namespace ArView.Cloud.Tests;

/// <summary>The verifier's descriptor matching against a plain nearest-two search written out in full.</summary>
public sealed class GeometricVerifierTests
{
    [Theory]
    [InlineData("unrelated descriptors", 0, 0, 500)]
    [InlineData("a few near copies", 40, 6, 500)]
    [InlineData("many near copies", 300, 12, 500)]
    [InlineData("exact copies, ties at distance 0", 100, 0, 500)]
    // Frame features are matched four at a time: counts that leave a short last block.
    [InlineData("two frame features", 2, 5, 2)]
    [InlineData("three frame features", 3, 5, 3)]
    [InlineData("a short last block of one", 30, 8, 501)]
    [InlineData("a short last block of three", 30, 8, 503)]
    public void Matching_keeps_exactly_the_pairs_a_full_search_keeps(string situation, int copies, int flippedBits, int frameFeatures)
    {
        var random = new Random(situation.Length * 7919 + copies);
        TargetFeatures target = RandomFeatures(random, 800);
        TargetFeatures query = RandomFeatures(random, frameFeatures);
        // The copies fill query rows 0 to copies - 1, so a case may not ask for more copies than
        // frame features.
        for (int i = 0; i < copies; i++)
        {
            // A query descriptor near a target one, as a true match is.
            int from = random.Next(target.Count);
            Array.Copy(target.Descriptors, from * 32, query.Descriptors, i * 32, 32);
            // A bit picked twice is flipped back, so flippedBits is the largest distance a copy
            // can have, not the exact one.
            for (int b = 0; b < flippedBits; b++)
                query.Descriptors[i * 32 + random.Next(32)] ^= (byte)(1 << random.Next(8));
        }

        (Point2f[] targetPoints, Point2f[] framePoints) = GeometricVerifier.Match(query, target);

        Assert.Equal(FullSearch(query, target), targetPoints.Zip(framePoints).ToList());
        // Two empty results would be equal as well, so at least half of the copies must come out
        // as pairs.
        if (copies > 0)
            Assert.True(targetPoints.Length >= copies / 2, $"{situation}: {targetPoints.Length} pairs");
    }

    private static TargetFeatures RandomFeatures(Random random, int count)
    {
        var points = new float[2 * count];
        for (int i = 0; i < points.Length; i++)
            points[i] = random.Next(640);
        var descriptors = new byte[32 * count];
        random.NextBytes(descriptors);
        return new TargetFeatures(points, descriptors);
    }

    private static List<(Point2f, Point2f)> FullSearch(TargetFeatures query, TargetFeatures target)
    {
        var pairs = new List<(Point2f, Point2f)>();
        for (int i = 0; i < query.Count; i++)
        {
            int best = int.MaxValue, second = int.MaxValue, bestIndex = -1;
            for (int j = 0; j < target.Count; j++)
            {
                int d = 0;
                for (int w = 0; w < 4; w++)
                    d += BitOperations.PopCount(query.DescriptorWords(i)[w] ^ target.DescriptorWords(j)[w]);
                // Strict comparisons keep the first of equally near targets and let the tie fall
                // into second. Two targets at distance 0 give best 0 and second 0, and 0 < ratio *
                // 0 fails, so the pair is dropped.
                if (d < best)
                    (second, best, bestIndex) = (best, d, j);
                else if (d < second)
                    second = d;
            }
            if (bestIndex >= 0 && best < GeometricVerifier.RatioTest * second)
                pairs.Add((new Point2f(target.Points[2 * bestIndex], target.Points[2 * bestIndex + 1]), new Point2f(query.Points[2 * i], query.Points[2 * i + 1])));
        }
        return pairs;
    }
}
