using System.Net;
using ArView.Cloud.Keys;
using ArView.Cloud.Protocol;
using ArView.Cloud.Recognition;
using ArView.Cloud.Storage;
using ArView.Cloud.Tests.Support;
using ArView.Testing;

namespace ArView.Cloud.Tests.Postgres;

/// <summary>
/// Replicas when the database stops, is not there at start, or a replica dies in the middle of an
/// add. These stop and start their own server, so they do not share one with other tests.
/// </summary>
public sealed class ReplicaFaultTests : IAsyncLifetime
{
    private readonly PostgresServer _server = new();
    private readonly ServiceKeys _keys = ServiceKeys.NewRandom();
    private readonly TempFolder _folder = new();
    private string _database = "";

    private string Store => _server.Address(_database);

    public async Task InitializeAsync()
    {
        await _server.InitializeAsync();
        _database = await _server.CreateDatabaseAsync();
    }

    public async Task DisposeAsync()
    {
        await _server.DisposeAsync();
        _folder.Dispose();
    }

    [Fact]
    public async Task A_stopped_database_at_start_is_a_clear_error_and_a_service_starts_once_it_is_back()
    {
        await _server.StopAsync();
        Arcloud.Result refused = await RunServeUntilExitAsync();
        await _server.StartAsync();

        Assert.Equal(1, refused.ExitCode);
        Assert.Contains($"the target store postgres://arcloud@127.0.0.1:{_server.Port}/{_database} is unavailable", refused.Error);
        Assert.DoesNotContain("Unhandled", refused.Error);
        await using Replica replica = await Replica.StartAsync(Store, _keys);
        using HttpResponseMessage list = await replica.ListAsync();
        Assert.Equal(HttpStatusCode.OK, list.StatusCode);
    }

    [Fact]
    public async Task A_replica_that_loses_the_database_under_load_keeps_answering_refuses_changes_and_catches_up()
    {
        await using Replica a = await Replica.StartAsync(Store, _keys);
        await using Replica b = await Replica.StartAsync(Store, _keys);
        TargetJson known = await a.AddTargetAsync("known", Replica.PosterPng(50, 0));
        byte[] knownView = ServiceHarness.ViewJpeg(50, 0, PosterView.Perspective, 1);
        await ReplicaTests.WaitAsync(async () => (await b.RecognizeAsync(knownView))?.Id == known.Id);
        using (HttpResponseMessage tracking = await b.TrackingAsync(known.Id))
            Assert.Equal(HttpStatusCode.OK, tracking.StatusCode);

        using var stopLoad = new CancellationTokenSource();
        var failures = new List<string>();
        int answered = 0;
        Task load = Task.WhenAll(new[] { a, b }.Select(r => Task.Run(async () =>
        {
            while (!stopLoad.IsCancellationRequested)
            {
                TargetJson? found = await r.RecognizeAsync(knownView);
                if (found?.Id == known.Id)
                    Interlocked.Increment(ref answered);
                else
                    lock (failures) failures.Add($"{r.Process.Url}: {found?.Name ?? "no result"}");
            }
        })));

        await _server.StopAsync();
        int beforeOutage = answered;
        using (HttpResponseMessage add = await a.AddAsync("while down", Replica.PosterPng(51, 0)))
        {
            Assert.Equal(HttpStatusCode.ServiceUnavailable, add.StatusCode);
            Assert.Equal(ErrorCodes.DatabaseError, await Replica.ErrorCodeAsync(add));
        }
        using (HttpResponseMessage list = await b.ListAsync())
            Assert.Equal(HttpStatusCode.ServiceUnavailable, list.StatusCode);
        using (HttpResponseMessage tracking = await b.TrackingAsync(known.Id))
        {
            Assert.Equal(HttpStatusCode.OK, tracking.StatusCode);
            Assert.True((await tracking.Content.ReadAsByteArrayAsync()).Length > 1000);
        }
        await ReplicaTests.WaitAsync(() => Task.FromResult(answered > beforeOutage + 20));

        await _server.StartAsync();
        await ReplicaTests.WaitAsync(async () =>
        {
            using HttpResponseMessage list = await a.ListAsync();
            return list.StatusCode == HttpStatusCode.OK;
        });
        TargetJson after = await a.AddTargetAsync("after the outage", Replica.PosterPng(52, 0));
        byte[] afterView = ServiceHarness.ViewJpeg(52, 0, PosterView.Blurred, 2);
        // Timed on the other replica's index: its recognitions compete with the load's.
        TimeSpan seen = await ReplicaTests.WaitAsync(() => ReplicaTests.HoldsAsync(b, after.Id));
        Assert.Equal(after.Id, (await b.RecognizeAsync(afterView))?.Id);
        await stopLoad.CancelAsync();
        await load;

        Assert.True(seen < TimeSpan.FromSeconds(1), $"found by the other replica {seen.TotalMilliseconds} ms after the add");
        Assert.Empty(failures);
        Assert.Equal(["known", "after the outage"], ListNames());
        Assert.Contains("cannot be read", b.Process.Output);
        Assert.Contains("readable again", b.Process.Output);
    }

    [Fact]
    public async Task A_viewer_started_while_the_database_is_down_initialises_and_recognises_with_tracking_images()
    {
        await using Replica a = await Replica.StartAsync(Store, _keys);
        await using Replica b = await Replica.StartAsync(Store, _keys);
        TargetJson known = await a.AddTargetAsync("known", Replica.PosterPng(80, 0));
        string cache = Replica.CacheFolderOf(Store);
        await ReplicaTests.WaitAsync(async () => (await b.RecognizeAsync(ServiceHarness.ViewJpeg(80, 0, PosterView.Perspective, 1)))?.Id == known.Id
            && Directory.Exists(cache) && Directory.GetFiles(cache, "*.jpt").Length == 1);

        await _server.StopAsync();
        using var viewer = new ArView.Ar.Cloud.CloudReplicaClient([a.Process.Url, b.Process.Url],
            new ArView.Ar.Cloud.CloudCredentials(_keys.Client.AccessKey, _keys.Client.SecretKey));
        Assert.Equal(ArView.Ar.Cloud.CloudInitState.INIT_SUCCESS, await viewer.HandshakeAsync());
        var seen = new List<string>();
        for (int seed = 0; seed < 6; seed++)
        {
            ArView.Ar.Cloud.CloudQueryOutcome outcome = await viewer.QueryAsync(ViewerFrames.Of(80, 0, PosterView.Perspective, seed));
            seen.Add($"{outcome.Error} {outcome.Result?.TargetName} {outcome.Result?.TrackingImage.PixelWidth > 0}");
        }

        Assert.All(seen, s => Assert.Equal("UPDATE_NO_ERROR known True", s));
        Assert.Equal(6, viewer.Answered.Sum());
        // Each replica serves it on its own, whichever of them the viewer's client happened to favour.
        foreach (Replica replica in new[] { a, b })
        {
            Assert.Equal(known.Id, (await replica.RecognizeAsync(ServiceHarness.ViewJpeg(80, 0, PosterView.Perspective, 1)))?.Id);
            using HttpResponseMessage tracking = await replica.TrackingAsync(known.Id);
            Assert.Equal(HttpStatusCode.OK, tracking.StatusCode);
        }
        using HttpResponseMessage list = await a.ListAsync();
        Assert.Equal(HttpStatusCode.ServiceUnavailable, list.StatusCode);
    }

    [Fact]
    public async Task A_replica_or_CLI_killed_in_the_middle_of_an_add_leaves_no_half_added_target()
    {
        await using Replica watcher = await Replica.StartAsync(Store, _keys);
        int[] delaysMs = [0, 30, 80, 150, 300];
        for (int i = 0; i < delaysMs.Length; i++)
        {
            Replica victim = await Replica.StartAsync(Store, _keys);
            Task<HttpResponseMessage> add = victim.AddAsync($"replica add {i}", Replica.PosterPng(53 + i, 0));
            await Task.Delay(delaysMs[i]);
            await victim.DisposeAsync();
            try
            {
                // Done before the kill, or cut off by it: either is fine, half of it is not.
                (await add).Dispose();
            }
            catch (Exception e) when (e is HttpRequestException or OperationCanceledException)
            {
            }

            string image = _folder.File($"cli-{i}.png");
            File.WriteAllBytes(image, Replica.PosterPng(60 + i, 0));
            using var cli = Arcloud.StartProcess(["targets", "add", "--store", Store, "--image", image,
                "--name", $"cli add {i}", "--width", "0.2", "--metadata", "m"]);
            await Task.Delay(delaysMs[i] * 3);
            if (!cli.HasExited)
                cli.Kill(entireProcessTree: true);
            await cli.WaitForExitAsync();
        }

        using PostgresTargetStore store = PostgresTargetStore.Open(PostgresLocation.Parse(Store, false));
        List<(TargetInfo Info, TargetFeatures Features)> stored = store.LoadForIndex();
        Assert.All(stored, t =>
        {
            Assert.Equal(t.Info.FeatureCount, t.Features.Count);
            Assert.NotNull(store.GetTrackingImage(t.Info.Id));
        });
        Assert.Equal(stored.Count, stored.Select(t => t.Info.Name).Distinct().Count());
        await ReplicaTests.WaitAsync(async () =>
        {
            foreach ((TargetInfo info, _) in stored)
            {
                string[] parts = info.Name.Split(' ');
                int family = parts[0] == "replica" ? 53 + int.Parse(parts[2]) : 60 + int.Parse(parts[2]);
                if ((await watcher.RecognizeAsync(ServiceHarness.ViewJpeg(family, 0, PosterView.Perspective, 7)))?.Id != info.Id)
                    return false;
            }
            return true;
        });
        TargetJson later = await watcher.AddTargetAsync("after the kills", Replica.PosterPng(70, 0));
        Assert.Equal(later.Id, store.Find(later.Id)?.Id);
    }

    private List<string> ListNames()
    {
        using PostgresTargetStore store = PostgresTargetStore.Open(PostgresLocation.Parse(Store, false));
        return store.List().Select(t => t.Name).ToList();
    }

    private async Task<Arcloud.Result> RunServeUntilExitAsync() =>
        await Arcloud.RunAsync(["serve", "--store", Store, "--urls", "http://127.0.0.1:0"], Replica.Environment(_keys));
}
