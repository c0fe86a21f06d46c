/*
 * Checks that CloudShardedClient asks its shards together and picks one answer: the one with the
 * most inliers, and on a tie the one with the smaller target id. Two services hold versions of the
 * same poster, whole and half covered, and plain clients ask each one alone to learn what the
 * sharded client should choose. The choice is tested with the shards listed in both orders, so
 * that position cannot decide it. LeftOut counts, per shard, the queries that went on without its
 * answer.
 */
using ArView.Ar.Cloud;
using ArView.Ar.Tests.Support;
using ArView.Cloud.Service;
using ArView.Cloud.Storage;
using ArView.Testing;
using OpenCvSharp;

namespace ArView.Ar.Tests.Cloud;

/// <summary>A query asked of every shard at once: the best verified answer wins, whichever shard gave it.</summary>
public sealed class CloudShardedClientTests : IAsyncLifetime
{
    private RealService _sharp = null!;
    private RunningRecognitionService _halved = null!;
    /// <summary>
    /// The id given to the half-covered poster when it is added; results are compared by id to tell
    /// which shard they came from.
    /// </summary>
    private string _halvedId = "";

    public async Task InitializeAsync()
    {
        _sharp = await RealService.StartAsync();
        // The other shard holds the same poster with its right half painted over: it matches too, with fewer inliers.
        string db = Path.Combine(_sharp.Folder, "blurred.db");
        // The block closes the database before the service below opens the same file.
        using (TargetDatabase database = TargetDatabase.Open(db))
        {
            using Mat poster = PosterGenerator.Poster(20, 1);
            using Mat half = poster.Clone();
            // The width is taken as a remainder so that an odd size is covered up to the edge: a
            // width of 5 starts at 2 and covers 3. Thickness -1 fills the rectangle.
            Cv2.Rectangle(half, new Rect(poster.Width / 2, 0, poster.Width - poster.Width / 2, poster.Height), Scalar.All(128), -1);
            _halvedId = database.Add(PosterGenerator.Png(half), "half copy", 0.3, "{}", true).Id;
        }
        _halved = await RecognitionService.StartAsync(new RecognitionServiceOptions { DatabasePath = db, Keys = _sharp.Keys });
    }

    public async Task DisposeAsync()
    {
        await _halved.StopAsync();
        await _sharp.DisposeAsync();
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task The_answer_with_the_most_inliers_wins_in_either_shard_order(bool halvedFirst)
    {
        // A busy test machine must not turn an answer into a timeout.
        var patient = new CloudClientOptions { RequestTimeout = TimeSpan.FromSeconds(60) };
        using var sharpOnly = new CloudServiceClient(_sharp.Url, _sharp.Credentials, patient);
        using var halvedOnly = new CloudServiceClient(_halved.BaseUrl, _sharp.Credentials, patient);
        // The outer list holds the shards and each inner list the addresses of one shard, here a
        // single one.
        IReadOnlyList<Uri>[] shards = halvedFirst ? [[_halved.BaseUrl], [_sharp.Url]] : [[_sharp.Url], [_halved.BaseUrl]];
        using var client = new CloudShardedClient(shards, _sharp.Credentials, patient);
        Assert.Equal(CloudInitState.INIT_SUCCESS, await client.HandshakeAsync());

        for (int seed = 0; seed < 3; seed++)
        {
            CameraFrameFor(seed, out var frame);
            CloudQueryOutcome sharp = await sharpOnly.QueryAsync(frame);
            CloudQueryOutcome soft = await halvedOnly.QueryAsync(frame);
            CloudQueryOutcome both = await client.QueryAsync(frame);

            // These three checks secure the setup: both shards match on their own, each with its
            // own target, and the whole poster has more inliers. Without them the last check could
            // pass with no real choice made.
            Assert.Equal((CloudUpdateError.UPDATE_NO_ERROR, CloudUpdateError.UPDATE_NO_ERROR), (sharp.Error, soft.Error));
            Assert.Equal((_sharp.IdsByName["poster-1"], _halvedId), (sharp.Result?.UniqueTargetId, soft.Result?.UniqueTargetId));
            Assert.True(sharp.Inliers > soft.Inliers, $"sharp {sharp.Inliers}, soft {soft.Inliers} inliers");
            // The winner's inliers come through unchanged; they are not added up over the shards.
            Assert.Equal((sharp.Result!.UniqueTargetId, sharp.Inliers), (both.Result?.UniqueTargetId, both.Inliers));
        }
        // No shard was left out in any of the three queries, so the better answer won against a
        // rival and not by default.
        Assert.Equal([0, 0], client.LeftOut);
    }

    /// <summary>
    /// The two ids lie at the ends of the range of 32 lower-case hex digits, so the twin sorts
    /// before the service's own id in one row and after it in the other.
    /// </summary>
    [Theory]
    [InlineData("00000000000000000000000000000000")]
    [InlineData("ffffffffffffffffffffffffffffffff")]
    public async Task Equal_inliers_go_to_the_smaller_id_in_either_shard_order(string twinId)
    {
        // A copy of the first shard's file with the target's id changed: the very same features, so the
        // same inliers for any frame (the same picture added twice would get features in another order).
        string twinDb = Path.Combine(_sharp.Folder, $"twin-{twinId[0]}.db");
        File.Copy(_sharp.DatabasePath, twinDb);
        // With pooling off, disposing the connection really closes the file, before the twin
        // service opens it.
        using (var sql = new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={twinDb};Pooling=false"))
        {
            sql.Open();
            using var update = sql.CreateCommand();
            update.CommandText = "UPDATE targets SET id = $twin WHERE id = $id";
            update.Parameters.AddWithValue("$twin", twinId);
            update.Parameters.AddWithValue("$id", _sharp.IdsByName["poster-0"]);
            // Exactly one row must change; if none did, both shards would hold the same id and the
            // tie could not be told apart.
            Assert.Equal(1, update.ExecuteNonQuery());
        }
        await using RunningRecognitionService twin = await RecognitionService.StartAsync(
            new RecognitionServiceOptions { DatabasePath = twinDb, Keys = _sharp.Keys });
        var patient = new CloudClientOptions { RequestTimeout = TimeSpan.FromSeconds(60) };
        using var original = new CloudServiceClient(_sharp.Url, _sharp.Credentials, patient);
        using var copy = new CloudServiceClient(twin.BaseUrl, _sharp.Credentials, patient);
        using var forward = new CloudShardedClient([[_sharp.Url], [twin.BaseUrl]], _sharp.Credentials, patient);
        using var backward = new CloudShardedClient([[twin.BaseUrl], [_sharp.Url]], _sharp.Credentials, patient);
        // Ordinal comparison goes by character code, with digits before lower-case letters,
        // whatever the machine's culture.
        string smaller = string.CompareOrdinal(twinId, _sharp.IdsByName["poster-0"]) < 0 ? twinId : _sharp.IdsByName["poster-0"];

        for (int seed = 0; seed < 2; seed++)
        {
            var frame = RealService.View(0, PosterView.Noisy, seed);
            CloudQueryOutcome alone = await original.QueryAsync(frame), copied = await copy.QueryAsync(frame);
            // The tie itself is checked first, since the id decides only between equal inliers.
            Assert.Equal(alone.Inliers, copied.Inliers);
            CloudQueryOutcome a = await forward.QueryAsync(frame), b = await backward.QueryAsync(frame);
            Assert.Equal((smaller, smaller), (a.Result?.UniqueTargetId, b.Result?.UniqueTargetId));
        }
    }

    [Fact]
    public async Task A_shard_that_fails_on_its_side_is_left_out_and_one_that_cannot_be_reached_too()
    {
        await using var failing = new ScriptedHttpServer(_ => (500, "{\"code\":\"INTERNAL_ERROR\",\"message\":\"failed\"}"));
        // One shard answers with an error, one is real, and one has an address where no service is
        // expected.
        using var client = new CloudShardedClient([[failing.Url], [_sharp.Url], [new Uri("http://127.0.0.1:1/")]], _sharp.Credentials);

        Assert.Equal(CloudInitState.INIT_SUCCESS, await client.HandshakeAsync());
        CloudQueryOutcome outcome = await client.QueryAsync(RealService.View(2, PosterView.Noisy, 4));

        Assert.Equal((CloudUpdateError.UPDATE_NO_ERROR, "poster-2"), (outcome.Error, outcome.Result?.TargetName));
        // Counts follow the order of the list: the failing and the unreachable shard each missed
        // the one query, while the real one answered it.
        Assert.Equal([1, 0, 1], client.LeftOut);
    }

    [Fact]
    public async Task With_every_shard_failing_the_query_reports_the_failure()
    {
        await using var failing = new ScriptedHttpServer(_ => (500, "{\"code\":\"INTERNAL_ERROR\",\"message\":\"failed\"}"));
        using var client = new CloudShardedClient([[failing.Url], [new Uri("http://127.0.0.1:1/")]], _sharp.Credentials);

        CloudQueryOutcome outcome = await client.QueryAsync(RealService.View(2));

        // One shard fails by status and the other by connection; the mix is reported as a service
        // failure, not as a missing network.
        Assert.Equal(CloudUpdateError.UPDATE_ERROR_SERVICE_NOT_AVAILABLE, outcome.Error);
    }

    /// <summary>
    /// Poster 1 is the one both shards hold, whole or half covered, so either can match the view;
    /// the seed varies the picture.
    /// </summary>
    private static void CameraFrameFor(int seed, out ArView.Media.Camera.CameraFrame frame) =>
        frame = RealService.View(1, PosterView.Perspective, seed);
}
