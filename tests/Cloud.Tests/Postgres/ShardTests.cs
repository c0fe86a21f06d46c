using System.Diagnostics;
using System.Net;
using ArView.Ar.Cloud;
using ArView.Cloud.Keys;
using ArView.Cloud.Protocol;
using ArView.Cloud.Storage;
using ArView.Cloud.Tests.Support;
using ArView.Testing;

namespace ArView.Cloud.Tests.Postgres;

/// <summary>Two "arcloud serve --shard" processes split one PostgreSQL store; the viewer's fan-out asks both.</summary>
[Collection(PostgresCollection.Name)]
public sealed class ShardTests(PostgresServer server) : IAsyncLifetime
{
    private readonly ServiceKeys _keys = ServiceKeys.NewRandom();
    private string _database = "";
    private Replica _first = null!;
    private Replica _second = null!;

    private string Store => server.Address(_database);

    private Replica[] Shards => [_first, _second];

    private CloudCredentials Credentials => new(_keys.Client.AccessKey, _keys.Client.SecretKey);

    public async Task InitializeAsync()
    {
        _database = await server.CreateDatabaseAsync();
        Replica[] shards = await Task.WhenAll(Replica.StartAsync(Store, _keys, "1/2"), Replica.StartAsync(Store, _keys, "2/2"));
        (_first, _second) = (shards[0], shards[1]);
    }

    public async Task DisposeAsync()
    {
        await _first.DisposeAsync();
        await _second.DisposeAsync();
    }

    /// <summary>
    /// Posters added through the first shard's replica until both shards own some (ids are random), each
    /// with the shard (0 or 1) its id falls in.
    /// </summary>
    private async Task<List<(int Family, TargetJson Target, int Shard)>> AddToBothAsync(int firstFamily)
    {
        var added = new List<(int, TargetJson, int)>();
        for (int family = firstFamily; added.Select(a => a.Item3).Distinct().Count() < 2 || added.Count < 4; family++)
        {
            Assert.True(family < firstFamily + 24, "two dozen random ids all fell in one shard");
            TargetJson target = await _first.AddTargetAsync($"poster-{family}", Replica.PosterPng(family, 0));
            added.Add((family, target, TargetShard.ShardOf(target.Id, 2) - 1));
        }
        return added;
    }

    [Fact]
    public async Task Each_added_target_is_in_exactly_one_shards_index_and_the_fan_out_finds_targets_of_both()
    {
        List<(int Family, TargetJson Target, int Shard)> added = await AddToBothAsync(110);
        Arcloud.Result cli = await Arcloud.RunAsync(["targets", "list", "--store", Store]);
        Assert.Equal(added.Count, cli.Output.Split('\n', StringSplitOptions.RemoveEmptyEntries).Length);

        foreach ((int family, TargetJson target, int shard) in added)
        {
            byte[] view = ServiceHarness.ViewJpeg(family, 0, PosterView.Perspective, 2);
            await ReplicaTests.WaitAsync(async () => (await Shards[shard].RecognizeAsync(view))?.Id == target.Id);
            Assert.NotEqual(target.Id, (await Shards[1 - shard].RecognizeAsync(view))?.Id);
            // The tracking image is served only for a target in the replica's own index.
            using HttpResponseMessage owner = await Shards[shard].TrackingAsync(target.Id);
            using HttpResponseMessage other = await Shards[1 - shard].TrackingAsync(target.Id);
            Assert.Equal((HttpStatusCode.OK, HttpStatusCode.NotFound), (owner.StatusCode, other.StatusCode));
        }

        // Each shard keeps the tracking images of its own targets for outages, apart from the other's.
        for (int shard = 0; shard < 2; shard++)
        {
            string folder = Path.Combine(Replica.CacheFolderOf(Store), $"shard-{shard + 1}-of-2");
            int own = added.Count(a => a.Shard == shard);
            await ReplicaTests.WaitAsync(() => Task.FromResult(Directory.Exists(folder) && Directory.GetFiles(folder, "*.jpt").Length == own));
        }
        Assert.Empty(Directory.GetFiles(Replica.CacheFolderOf(Store)));

        using var viewer = new CloudShardedClient([[_first.Process.Url], [_second.Process.Url]], Credentials);
        Assert.Equal(CloudInitState.INIT_SUCCESS, await viewer.HandshakeAsync());
        foreach ((int family, TargetJson target, _) in added)
        {
            CloudQueryOutcome outcome = await viewer.QueryAsync(ViewerFrames.Of(family, 0, PosterView.Noisy, 3));
            Assert.Equal((CloudUpdateError.UPDATE_NO_ERROR, target.Id), (outcome.Error, outcome.Result?.UniqueTargetId));
            Assert.True(outcome.Inliers >= 15, $"{outcome.Inliers} inliers");
        }
        Assert.Equal([0, 0], viewer.LeftOut);

        // Removed through the other shard's replica: gone from its owner's index too.
        (int gone, TargetJson removed, int removedShard) = added[0];
        using (HttpResponseMessage response = await _second.RemoveAsync(removed.Id))
            Assert.Equal(HttpStatusCode.NoContent, response.StatusCode);
        byte[] goneView = ServiceHarness.ViewJpeg(gone, 0, PosterView.Perspective, 2);
        await ReplicaTests.WaitAsync(async () => await Shards[removedShard].RecognizeAsync(goneView) is null);
    }

    [Theory]
    [InlineData("frozen")]
    [InlineData("killed")]
    public async Task A_stopped_shard_leaves_the_others_answering_within_its_deadline(string how)
    {
        List<(int Family, TargetJson Target, int Shard)> added = await AddToBothAsync(how == "frozen" ? 140 : 170);
        (int family, TargetJson kept, _) = added.First(a => a.Shard == 0);
        (int lostFamily, _, _) = added.First(a => a.Shard == 1);
        await ReplicaTests.WaitAsync(async () =>
            (await _first.RecognizeAsync(ServiceHarness.ViewJpeg(family, 0, PosterView.Perspective, 1)))?.Id == kept.Id);
        using var viewer = new CloudShardedClient([[_first.Process.Url], [_second.Process.Url]], Credentials);
        Assert.Equal(CloudInitState.INIT_SUCCESS, await viewer.HandshakeAsync());
        for (int seed = 0; seed < 3; seed++)
            Assert.Equal(kept.Id, (await viewer.QueryAsync(ViewerFrames.Of(family, 0, PosterView.Perspective, seed))).Result?.UniqueTargetId);

        int[] leftOutBefore = [.. viewer.LeftOut];
        if (how == "frozen")
            _second.Process.Freeze();
        else
            await _second.Process.StopAsync();
        var seen = new List<string>();
        TimeSpan slowest = TimeSpan.Zero;
        try
        {
            for (int seed = 3; seed < 7; seed++)
            {
                var clock = Stopwatch.StartNew();
                CloudQueryOutcome outcome = await viewer.QueryAsync(ViewerFrames.Of(family, 0, PosterView.Noisy, seed));
                slowest = clock.Elapsed > slowest ? clock.Elapsed : slowest;
                seen.Add($"{outcome.Error} {outcome.Result?.UniqueTargetId}");
            }
            // A poster only the stopped shard holds is simply not found: no error reaches the viewer.
            CloudQueryOutcome lost = await viewer.QueryAsync(ViewerFrames.Of(lostFamily, 0, PosterView.Perspective, 1));
            seen.Add($"{lost.Error} {lost.Result?.UniqueTargetId}");
        }
        finally
        {
            if (how == "frozen")
                _second.Process.Resume();
        }

        Assert.Equal([.. Enumerable.Repeat($"UPDATE_NO_ERROR {kept.Id}", 4), "UPDATE_NO_ERROR "], seen);
        Assert.Equal([0, 5], viewer.LeftOut.Select((n, shard) => n - leftOutBefore[shard]));
        // The request timeout is 10 s; the stopped shard may hold a query for its deadline only.
        Assert.True(slowest < CloudReplicaClient.MaxDeadline + TimeSpan.FromSeconds(1.5), $"slowest query {slowest.TotalMilliseconds} ms");
    }

    [Theory]
    [InlineData("0/2")]
    [InlineData("3/2")]
    [InlineData("1/0")]
    [InlineData("2")]
    [InlineData("a/b")]
    [InlineData("-1/2")]
    [InlineData("1/2/3")]
    [InlineData("1/2000")]
    public async Task A_shard_that_is_not_I_of_N_is_refused_before_the_store_is_opened(string shard)
    {
        Arcloud.Result result = await Arcloud.RunAsync(["serve", "--store", server.Address("no_such_database"), "--urls", "http://127.0.0.1:0", "--shard", shard],
            Replica.Environment(_keys));

        Assert.Equal(2, result.ExitCode);
        Assert.Contains($"--shard takes I/N", result.Error);
    }
}
