using ArView.Cloud.Recognition;
using ArView.Testing;
using OpenCvSharp;

namespace ArView.Cloud.Tests;

/// <summary>The index as the service changes it: growing past a retraining point, removals, switching off.</summary>
public sealed class RecognitionIndexTests
{
    internal static (TargetInfo, TargetFeatures) Target(int family, int variant)
    {
        using Mat poster = PosterGenerator.Poster(family, variant);
        using var gray = new Mat();
        Cv2.CvtColor(poster, gray, ColorConversionCodes.BGR2GRAY);
        TargetFeatures features = RecognitionFeatureExtractor.ExtractTarget(gray);
        return (new TargetInfo($"{family:x16}{variant:x16}", $"poster-{family}-{variant}", "", 0.2, 0.27, 5, true,
            gray.Width, gray.Height, features.Count), features);
    }

    private static string? Recognise(RecognitionIndex index, int family, int variant, int seed, PosterView kind = PosterView.Perspective)
    {
        using Mat poster = PosterGenerator.Poster(family, variant);
        using Mat view = PosterGenerator.View(poster, kind, seed);
        using var gray = new Mat();
        Cv2.CvtColor(view, gray, ColorConversionCodes.BGR2GRAY);
        return index.Recognize(gray).Target?.Name;
    }

    [Fact]
    public void Targets_stay_recognisable_while_the_index_grows_past_retraining_and_shrinks()
    {
        var index = new RecognitionIndex();
        index.Add(Enumerable.Range(0, 16).Select(i => Target(30 + i / 4, i % 4)).ToList());
        int firstVocabulary = index.VocabularySize;
        foreach (int i in Enumerable.Range(16, 16))
            index.Add([Target(30 + i / 4, i % 4)]);

        Assert.NotEqual(firstVocabulary, index.VocabularySize);
        Assert.Equal("poster-31-2", Recognise(index, 31, 2, 1));
        Assert.Equal("poster-37-3", Recognise(index, 37, 3, 2));

        Assert.True(index.Remove(index.Snapshot().Keys.Single(id => index.Find(id)!.Name == "poster-37-3")));
        index.SetActive(index.Snapshot().Keys.Single(id => index.Find(id)!.Name == "poster-31-2"), false);

        Assert.NotEqual("poster-37-3", Recognise(index, 37, 3, 2));
        Assert.NotEqual("poster-31-2", Recognise(index, 31, 2, 1));
        Assert.Equal("poster-36-0", Recognise(index, 36, 0, 3));
        Assert.Equal(31, index.Count);
    }

    /// <summary>
    /// Enough near-duplicate posters that retrieval, not verification of all, decides what is verified:
    /// posters on a desk seen from 30° above must reach the shortlist (at 2,000 targets a plain tf-idf
    /// vocabulary search shortlisted half of them).
    /// </summary>
    [Fact]
    public void Posters_seen_from_30_degrees_above_the_desk_are_shortlisted_among_hundreds()
    {
        const int targets = 320;
        var all = new (TargetInfo, TargetFeatures)[targets];
        Parallel.For(0, targets, i => all[i] = Target(100 + i / 4, i % 4));
        var index = new RecognitionIndex();
        index.Add(all);

        var missed = new List<string>();
        var r = new Random(15);
        for (int view = 0; view < 24; view++)
        {
            int family = 100 + r.Next(targets / 4), variant = r.Next(4);
            string? found = Recognise(index, family, variant, 600 + view, PosterView.Oblique);
            if (found != $"poster-{family}-{variant}")
                missed.Add($"poster-{family}-{variant} (view {600 + view}): {found ?? "nothing"}");
        }

        // Vocabulary training and the index's parallel build vary a little from run to run: one or two views
        // miss; plain tf-idf retrieval misses four or more.
        Assert.True(missed.Count <= 2, $"{missed.Count} of 24 missed: " + string.Join("; ", missed));
    }
}
