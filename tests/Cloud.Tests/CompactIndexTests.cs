using ArView.Cloud.Recognition;
using ArView.Cloud.Tests.Support;
using ArView.Testing;
using OpenCvSharp;

namespace ArView.Cloud.Tests;

/// <summary>
/// The compact index (a few retrieval postings a target, verification features in a file) against one
/// that posts every feature, over enough near-duplicate posters that retrieval decides what is verified.
/// </summary>
public sealed class CompactIndexTests(CompactIndexTests.Posters posters) : IClassFixture<CompactIndexTests.Posters>
{
    /// <summary>160 posters, four variants of 40 layouts, those of the recognition tables among them.</summary>
    public sealed class Posters : IDisposable
    {
        public const int Families = 40;

        public Posters()
        {
            Targets = new (TargetInfo, TargetFeatures)[Families * 4];
            Parallel.For(0, Targets.Length, i => Targets[i] = Target(i / 4, i % 4));
            Compact = new RecognitionIndex();
            Compact.Add(Targets);
            Full = new RecognitionIndex(postingBudget: int.MaxValue);
            Full.Add(Targets);
        }

        public (TargetInfo Info, TargetFeatures Features)[] Targets { get; }

        public RecognitionIndex Compact { get; }

        public RecognitionIndex Full { get; }

        public void Dispose()
        {
            Compact.Dispose();
            Full.Dispose();
        }
    }

    internal static (TargetInfo, TargetFeatures) Target(int family, int variant) => RecognitionIndexTests.Target(family, variant);

    private static Mat GrayView(int family, int variant, PosterView kind, int seed)
    {
        using Mat poster = PosterGenerator.Poster(family, variant);
        using Mat view = PosterGenerator.View(poster, kind, seed);
        var gray = new Mat();
        Cv2.CvtColor(view, gray, ColorConversionCodes.BGR2GRAY);
        return gray;
    }

    // The recognition tables' views, and views of posters far from them in the corpus.
    [Theory]
    [InlineData(0, 0, PosterView.Perspective, 11)]
    [InlineData(1, 3, PosterView.Perspective, 14)]
    [InlineData(27, 2, PosterView.Perspective, 15)]
    [InlineData(1, 1, PosterView.Blurred, 21)]
    [InlineData(3, 0, PosterView.Blurred, 23)]
    [InlineData(33, 1, PosterView.Blurred, 24)]
    [InlineData(2, 0, PosterView.Noisy, 31)]
    [InlineData(1, 2, PosterView.Noisy, 33)]
    [InlineData(19, 3, PosterView.Noisy, 34)]
    [InlineData(0, 3, PosterView.Oblique, 51)]
    [InlineData(2, 1, PosterView.Oblique, 52)]
    [InlineData(3, 2, PosterView.Oblique, 53)]
    [InlineData(1, 0, PosterView.Oblique, 54)]
    [InlineData(38, 0, PosterView.Oblique, 55)]
    public void The_compact_index_answers_as_the_index_of_every_feature_does(int family, int variant, PosterView kind, int seed)
    {
        using Mat gray = GrayView(family, variant, kind, seed);

        RecognitionOutcome full = posters.Full.Recognize(gray);
        RecognitionOutcome compact = posters.Compact.Recognize(gray);
        File.AppendAllText(Path.Combine(Results.Folder("compact-index"), "answers.txt"),
            $"poster-{family}-{variant} {kind} {seed}: full {full.Target?.Name} ({full.Inliers} inliers), " +
            $"compact {compact.Target?.Name} ({compact.Inliers} inliers, shortlist of {compact.Shortlist.Count})\n");

        Assert.Equal($"poster-{family}-{variant}", full.Target?.Name);
        Assert.Equal(full.Target?.Name, compact.Target?.Name);
        // Verification sees the same features in both, read back from the file.
        Assert.Equal(full.Inliers, compact.Inliers);
    }

    [Fact]
    public void The_compact_index_holds_a_quarter_of_the_postings_and_reads_back_every_feature()
    {
        IndexFootprint compact = posters.Compact.Footprint(), full = posters.Full.Footprint();
        int targets = posters.Targets.Length;

        Assert.True(compact.PostingBytes / targets <= 16 * 1024, $"{compact.PostingBytes / targets} bytes of postings a target");
        Assert.True(4 * compact.Postings <= full.Postings + targets, $"{compact.Postings} postings against {full.Postings}");
        foreach ((TargetInfo info, TargetFeatures features) in posters.Targets.Where((_, i) => i % 37 == 0))
        {
            TargetFeatures read = posters.Compact.FeaturesOf(info.Id)!;
            Assert.Equal(features.Points, read.Points);
            Assert.Equal(features.Descriptors, read.Descriptors);
        }
    }

    /// <summary>
    /// Replacing and removing targets leaves holes in the feature file; once they outweigh the live records
    /// it is compacted, and the records that moved are still the right ones.
    /// </summary>
    [Fact]
    public void Replaced_and_removed_targets_are_squeezed_out_of_the_feature_file_without_losing_any()
    {
        var targets = posters.Targets.Take(48).ToArray();
        using var index = new RecognitionIndex(null, RecognitionIndex.DefaultPostingBudget, compactionSlack: 1 << 20);
        index.Add(targets);
        long oneRound = index.Footprint().LiveFeatureBytes;
        long longest = 0;
        for (int round = 0; round < 6; round++)
        {
            // Every second target replaced by itself, one removed and put back: holes all through the file.
            index.Add(targets.Where((_, i) => i % 2 == round % 2).ToList());
            Assert.True(index.Remove(targets[round].Info.Id));
            index.Add([targets[round]]);
            longest = Math.Max(longest, index.Footprint().FeatureFileBytes);
        }

        IndexFootprint after = index.Footprint();
        Assert.Equal(oneRound, after.LiveFeatureBytes);
        Assert.True(longest <= 2 * oneRound + (1 << 20) + oneRound / 2, $"file reached {longest} bytes for {oneRound} live");
        foreach ((TargetInfo info, TargetFeatures features) in targets)
            Assert.Equal(features.Descriptors, index.FeaturesOf(info.Id)!.Descriptors);
        using Mat gray = GrayView(5, 2, PosterView.Perspective, 61);
        Assert.Equal("poster-5-2", index.Recognize(gray).Target?.Name);
        Assert.Equal(48, index.Count);
    }
}
