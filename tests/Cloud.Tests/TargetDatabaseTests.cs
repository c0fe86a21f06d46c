/*
 * Tests TargetDatabase on real files: which paths Open refuses, how Add stores a large picture,
 * and how it rates a picture's features. xUnit makes a new instance of the class for each case, so
 * each gets its own _folder. The databases are using locals, closed when the test method ends and
 * therefore before Dispose deletes the folder.
 */
using ArView.Cloud.Storage;
using ArView.Cloud.Tests.Support;
using ArView.Testing;
using Microsoft.Data.Sqlite;
using OpenCvSharp;

namespace ArView.Cloud.Tests;

public sealed class TargetDatabaseTests : IDisposable
{
    private readonly TempFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    [Theory]
    [InlineData("a file of random bytes")]
    [InlineData("an SQLite file of another program")]
    [InlineData("a folder")]
    [InlineData("a path in a missing folder")]
    public void A_file_that_is_not_a_target_database_is_refused_and_left_as_it_was(string what)
    {
        string path = _folder.File("db");
        byte[]? before = null;
        switch (what)
        {
            case "a file of random bytes":
                // A fixed pattern that wraps at 256 (0, 37, 74, ... 222, then 259 becomes 3), so
                // each run tests the same bytes.
                File.WriteAllBytes(path, Enumerable.Range(0, 5000).Select(i => (byte)(i * 37)).ToArray());
                break;
            case "an SQLite file of another program":
                // Without pooling, disposing the connection really closes the file, so no handle
                // lingers when its bytes are read and Open is tried.
                using (var c = new SqliteConnection($"Data Source={path};Pooling=False"))
                {
                    c.Open();
                    using SqliteCommand cmd = c.CreateCommand();
                    cmd.CommandText = "CREATE TABLE notes(text TEXT)";
                    cmd.ExecuteNonQuery();
                }
                break;
            case "a folder":
                Directory.CreateDirectory(path);
                break;
            default:
                path = _folder.File("missing/db");
                break;
        }
        // File.Exists is false for a folder and for a missing path, so before stays null there and
        // only the exception is checked.
        if (File.Exists(path))
            before = File.ReadAllBytes(path);

        // Dispose runs only if Open unexpectedly succeeds, and then releases the file before the
        // test fails.
        Assert.Throws<TargetDatabaseException>(() => TargetDatabase.Open(path).Dispose());

        if (before is not null)
            Assert.Equal(before, File.ReadAllBytes(path));
    }

    [Fact]
    public void A_large_image_is_kept_at_tracking_resolution_with_height_from_its_aspect()
    {
        using Mat poster = PosterGenerator.Poster(8, 0);
        using var large = new Mat();
        Cv2.Resize(poster, large, new Size(1200, 1600));
        using TargetDatabase db = TargetDatabase.Open(_folder.File("t.db"));

        var info = db.Add(PosterGenerator.Jpeg(large), "large", 0.6, "", active: true);
        TrackingImage image = db.GetTrackingImage(info.Id)!;
        using Mat stored = Cv2.ImDecode(image.Encoded, ImreadModes.Color);

        // 1200 x 1600 scaled by 0.4 is 480 x 640, which keeps the 3:4 shape.
        Assert.Equal((480, 640), (stored.Width, stored.Height));
        // The height follows from the width given to Add: 0.6 × 1600 / 1200 = 0.8.
        Assert.Equal(0.8, info.Height, 9);
        Assert.Equal((0.6, 0.8), (image.Width, Math.Round(image.Height, 9)));
        Assert.True(info.FeatureCount > 500, $"{info.FeatureCount} features");
        Assert.Equal(info with { }, db.Find(info.Id));
    }

    [Theory]
    [InlineData("rich poster", 4, 5)]
    [InlineData("one small patch on white", 0, 2)]
    [InlineData("blank", 0, 0)]
    public void The_tracking_rating_follows_feature_richness(string image, int lowest, int highest)
    {
        using Mat poster = image switch
        {
            "rich poster" => PosterGenerator.Poster(9, 0),
            _ => new Mat(640, 480, MatType.CV_8UC3, Scalar.All(255)),
        };
        // The patch covers 80 × 80 = 6,400 of the canvas's 307,200 pixels, about 2 percent, so few
        // features are available. The blank case keeps the plain white canvas.
        if (image == "one small patch on white")
        {
            using Mat patch = PosterGenerator.Poster(9, 0)[new Rect(200, 300, 80, 80)];
            // Indexing a Mat with a Rect gives a view on the same pixels, so this copy writes into
            // poster itself.
            patch.CopyTo(poster[new Rect(10, 10, 80, 80)]);
        }
        using TargetDatabase db = TargetDatabase.Open(_folder.File("r.db"));

        int rating = db.Add(PosterGenerator.Png(poster), image, 0.2, "", true).TrackingRating;

        Assert.InRange(rating, lowest, highest);
    }
}
