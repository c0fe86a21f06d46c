/*
 * Fills a SQLite store with generated posters once for the class, then loads it into a fresh index
 * with batches of different sizes. Each case opens the shared database again, makes one
 * synchronizer pass, and asks the index to recognise a perspective view of every stored poster.
 */
using ArView.Cloud.Recognition;
using ArView.Cloud.Service;
using ArView.Cloud.Storage;
using ArView.Cloud.Tests.Support;
using ArView.Testing;
using Microsoft.Extensions.Logging.Abstractions;
using OpenCvSharp;

namespace ArView.Cloud.Tests;

/// <summary>A service's index loaded from its store in batches, the vocabulary trained once after the last.</summary>
public sealed class IndexLoadingTests(IndexLoadingTests.Store store) : IClassFixture<IndexLoadingTests.Store>
{
    /// <summary>Seven posters in a SQLite store, two of them near-duplicates of others.</summary>
    public sealed class Store : IDisposable
    {
        private readonly TempFolder _folder = new();

        /// <summary>
        /// Seven targets in batches of 3 make 3, 3 and 1, so a short last batch is covered.
        /// Families 90 and 92 appear twice, which makes recognition tell variants apart.
        /// </summary>
        public static readonly (int Family, int Variant)[] Posters = [(90, 0), (90, 1), (91, 0), (92, 0), (92, 3), (93, 0), (94, 0)];

        /// <summary>
        /// The database is closed again when the constructor ends; the tests share only its path.
        /// </summary>
        public Store()
        {
            Path = _folder.File("targets.db");
            using TargetDatabase db = TargetDatabase.Open(Path);
            foreach ((int family, int variant) in Posters)
            {
                using Mat poster = PosterGenerator.Poster(family, variant);
                db.Add(PosterGenerator.Jpeg(poster, 92), $"poster-{family}-{variant}", 0.2, "", active: true);
            }
        }

        public string Path { get; }

        public void Dispose() => _folder.Dispose();
    }

    [Theory]
    [InlineData(1)]
    [InlineData(3)]
    [InlineData(IndexSynchronizer.LoadBatch)]
    public void Every_target_is_indexed_and_recognised_whatever_the_batches(int loadBatch)
    {
        using TargetDatabase db = TargetDatabase.Open(store.Path);
        using var index = new RecognitionIndex();
        var sync = new IndexSynchronizer(db, index, NullLogger.Instance, loadBatch: loadBatch);

        // A single pass must load the whole store, however many batches that takes.
        sync.SyncNow();

        Assert.True(sync.DatabaseHealthy);
        Assert.Equal(Store.Posters.Length, index.Count);
        Assert.True(index.VocabularySize > 0);
        // The near-duplicates must each be answered by their own name, not by their sibling's.
        foreach ((int family, int variant) in Store.Posters)
        {
            using Mat poster = PosterGenerator.Poster(family, variant);
            using Mat view = PosterGenerator.View(poster, PosterView.Perspective, family + variant);
            using var gray = new Mat();
            Cv2.CvtColor(view, gray, ColorConversionCodes.BGR2GRAY);
            Assert.Equal($"poster-{family}-{variant}", index.Recognize(gray).Target?.Name);
        }
    }
}
