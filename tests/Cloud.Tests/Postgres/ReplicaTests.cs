using System.Diagnostics;
using System.Net;
using ArView.Cloud.Keys;
using ArView.Cloud.Protocol;
using ArView.Cloud.Tests.Support;
using ArView.Testing;

namespace ArView.Cloud.Tests.Postgres;

/// <summary>Two "arcloud serve" replicas on one PostgreSQL database follow each other's changes.</summary>
[Collection(PostgresCollection.Name)]
public sealed class ReplicaTests(PostgresServer server) : IAsyncLifetime
{
    private readonly ServiceKeys _keys = ServiceKeys.NewRandom();
    private readonly TempFolder _folder = new();
    private string _database = "";
    private Replica _a = null!;
    private Replica _b = null!;

    private string Store => server.Address(_database);

    public async Task InitializeAsync()
    {
        _database = await server.CreateDatabaseAsync();
        Replica[] replicas = await Task.WhenAll(Replica.StartAsync(Store, _keys), Replica.StartAsync(Store, _keys));
        (_a, _b) = (replicas[0], replicas[1]);
    }

    public async Task DisposeAsync()
    {
        await _a.DisposeAsync();
        await _b.DisposeAsync();
        _folder.Dispose();
    }

    [Fact]
    public async Task A_change_through_one_replica_the_CLI_or_SQL_reaches_the_other_within_a_second()
    {
        // How soon a change arrives is timed on the replica's index (its tracking image is served only for an
        // active target it holds), which answers in milliseconds; a recognition, which on a loaded machine can
        // take longer than the change itself, then checks what the index answers.
        byte[] view = ServiceHarness.ViewJpeg(40, 0, PosterView.Perspective, 3);
        Assert.Null(await _b.RecognizeAsync(view));

        TargetJson added = await _a.AddTargetAsync("poster-40", Replica.PosterPng(40, 0));
        TimeSpan seen = await WaitAsync(() => HoldsAsync(_b, added.Id));
        Assert.True(seen < TimeSpan.FromSeconds(1), $"the other replica found it after {seen.TotalMilliseconds} ms");
        Assert.Equal(added.Id, (await _b.RecognizeAsync(view))?.Id);

        await server.ExecuteAsync(_database, $"UPDATE targets SET active = false WHERE id = '{added.Id}'");
        seen = await WaitAsync(async () => !await HoldsAsync(_a, added.Id) && !await HoldsAsync(_b, added.Id));
        Assert.True(seen < TimeSpan.FromSeconds(1), $"switched off after {seen.TotalMilliseconds} ms");
        Assert.Null(await _a.RecognizeAsync(view));
        Assert.Null(await _b.RecognizeAsync(view));
        await server.ExecuteAsync(_database, $"UPDATE targets SET active = true WHERE id = '{added.Id}'");
        Assert.True(await WaitAsync(() => HoldsAsync(_a, added.Id)) < TimeSpan.FromSeconds(1));
        Assert.Equal(added.Id, (await _a.RecognizeAsync(view))?.Id);

        string image = _folder.File("cli.png");
        File.WriteAllBytes(image, Replica.PosterPng(41, 0));
        byte[] cliView = ServiceHarness.ViewJpeg(41, 0, PosterView.Noisy, 4);
        Arcloud.Result cli = await Arcloud.RunAsync(["targets", "add", "--store", Store, "--image", image,
            "--name", "from the CLI", "--width", "0.2", "--metadata", "cli"]);
        Assert.Equal(0, cli.ExitCode);
        string cliId = cli.Output.Trim();
        seen = await WaitAsync(async () => await HoldsAsync(_a, cliId) && await HoldsAsync(_b, cliId));
        Assert.True(seen < TimeSpan.FromSeconds(1), $"the CLI's target found after {seen.TotalMilliseconds} ms");
        Assert.Equal(cliId, (await _a.RecognizeAsync(cliView))?.Id);
        Assert.Equal(cliId, (await _b.RecognizeAsync(cliView))?.Id);

        Assert.Equal(0, (await Arcloud.RunAsync(["db", "suspend", "--store", Store])).ExitCode);
        seen = await WaitAsync(async () =>
        {
            using HttpResponseMessage response = await _b.QueryAsync(view);
            return response.StatusCode == HttpStatusCode.ServiceUnavailable && await Replica.ErrorCodeAsync(response) == ErrorCodes.ProjectSuspended;
        });
        Assert.True(seen < TimeSpan.FromSeconds(1), $"suspension seen after {seen.TotalMilliseconds} ms");
        Assert.Equal(0, (await Arcloud.RunAsync(["db", "resume", "--store", Store])).ExitCode);
        Assert.True(await WaitAsync(() => HoldsAsync(_b, added.Id)) < TimeSpan.FromSeconds(1));
        Assert.Equal(added.Id, (await _b.RecognizeAsync(view))?.Id);

        using (HttpResponseMessage removed = await _b.RemoveAsync(added.Id))
            Assert.Equal(HttpStatusCode.NoContent, removed.StatusCode);
        seen = await WaitAsync(async () => !await HoldsAsync(_a, added.Id));
        Assert.True(seen < TimeSpan.FromSeconds(1), $"removal seen after {seen.TotalMilliseconds} ms");
        Assert.Null(await _a.RecognizeAsync(view));

        Arcloud.Result list = await Arcloud.RunAsync(["targets", "list", "--store", Store]);
        Assert.Equal(["from the CLI"], list.Output.Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(l => l.Split('\t')[1]));
        Assert.DoesNotContain(_keys.Server.SecretKey, _a.Process.Output + _b.Process.Output);
    }

    [Fact]
    public async Task Two_replicas_adding_the_same_name_at_once_give_one_target_and_one_name_taken_answer()
    {
        for (int round = 0; round < 3; round++)
        {
            // Other pictures each round: the same one again would be refused as a duplicate.
            byte[] first = Replica.PosterPng(42 + 2 * round, 0), second = Replica.PosterPng(43 + 2 * round, 0);
            string name = $"same name {round}";
            HttpResponseMessage[] answers = await Task.WhenAll(_a.AddAsync(name, first), _b.AddAsync(name, second));

            Assert.Equal([HttpStatusCode.Created, HttpStatusCode.Conflict], answers.Select(a => a.StatusCode).Order());
            Assert.Equal(ErrorCodes.NameTaken, await Replica.ErrorCodeAsync(answers.Single(a => a.StatusCode == HttpStatusCode.Conflict)));
            foreach (HttpResponseMessage answer in answers)
                answer.Dispose();
        }
        Assert.Equal(3L, await server.ScalarAsync(_database, "SELECT count(*) FROM targets"));
    }

    [Fact]
    public async Task The_store_comes_from_the_config_file_with_its_password_and_neither_reaches_the_log()
    {
        const string password = "not-for-the-log-7f3a";
        string config = _folder.File("arcloud.json");
        File.WriteAllText(config, System.Text.Json.JsonSerializer.Serialize(new Dictionary<string, string>
        {
            ["accessKey"] = _keys.Client.AccessKey,
            ["secretKey"] = _keys.Client.SecretKey,
            ["serverAccessKey"] = _keys.Server.AccessKey,
            ["serverSecretKey"] = _keys.Server.SecretKey,
            ["store"] = $"Host=127.0.0.1;Port={server.Port};Username={PostgresServer.User};Database={_database}",
            ["storePassword"] = password,
        }));
        File.SetUnixFileMode(config, UnixFileMode.UserRead | UnixFileMode.UserWrite);

        await using (Arcloud.LoggedService replica = await Arcloud.ServeLoggedAsync(["--config", config, "--urls", "http://127.0.0.1:0"]))
        {
            Assert.Contains($"database postgres://{PostgresServer.User}@127.0.0.1:{server.Port}/{_database}", replica.Output);
            Assert.Equal(0, await replica.StopAsync());
            Assert.DoesNotContain(password, replica.Output);
        }
        Arcloud.Result refused = await Arcloud.RunAsync(["serve", "--store", $"postgres://{PostgresServer.User}:{password}@127.0.0.1:{server.Port}/{_database}",
            "--urls", "http://127.0.0.1:0"], Replica.Environment(_keys));
        Assert.Equal(1, refused.ExitCode);
        Assert.Contains("must not be given on the command line", refused.Error);
        Assert.DoesNotContain(password, refused.Output + refused.Error);
        Arcloud.Result notPostgres = await Arcloud.RunAsync(["targets", "list", "--store", _folder.File("targets.db")]);
        Assert.Equal(2, notPostgres.ExitCode);
    }

    [Fact]
    public async Task A_picture_added_twice_is_refused_and_when_both_are_kept_every_replica_answers_with_the_same_one()
    {
        var pairs = new List<(string Expected, byte[] View)>();
        for (int family = 81; family <= 83; family++)
        {
            byte[] poster = Replica.PosterPng(family, 0);
            TargetJson first = await _a.AddTargetAsync($"first {family}", poster);
            using (HttpResponseMessage refused = await _b.AddAsync($"second {family}", poster))
            {
                Assert.Equal(HttpStatusCode.Conflict, refused.StatusCode);
                Assert.Equal(ErrorCodes.TargetDuplicate, await Replica.ErrorCodeAsync(refused));
            }
            TargetJson second = await _b.AddTargetAsync($"second {family}", poster, keepDuplicate: true);
            pairs.Add((string.CompareOrdinal(first.Id, second.Id) < 0 ? first.Id : second.Id, ServiceHarness.ViewJpeg(family, 0, PosterView.Perspective, 5)));
        }

        foreach ((string expected, byte[] view) in pairs)
        {
            await WaitAsync(async () => (await _a.RecognizeAsync(view))?.Id == expected && (await _b.RecognizeAsync(view))?.Id == expected);
        }
        await using Replica late = await Replica.StartAsync(Store, _keys);
        foreach ((string expected, byte[] view) in pairs)
            Assert.Equal(expected, (await late.RecognizeAsync(view))?.Id);
    }

    [Fact]
    public async Task A_stopped_replica_is_passed_over_within_the_deadline_and_the_viewer_sees_no_error()
    {
        TargetJson known = await _a.AddTargetAsync("known", Replica.PosterPng(84, 0));
        await WaitAsync(async () => (await _b.RecognizeAsync(ServiceHarness.ViewJpeg(84, 0, PosterView.Perspective, 1)))?.Id == known.Id);
        var credentials = new ArView.Ar.Cloud.CloudCredentials(_keys.Client.AccessKey, _keys.Client.SecretKey);
        using var viewer = new ArView.Ar.Cloud.CloudReplicaClient([_a.Process.Url, _b.Process.Url], credentials);
        Assert.Equal(ArView.Ar.Cloud.CloudInitState.INIT_SUCCESS, await viewer.HandshakeAsync());
        for (int seed = 0; seed < 4; seed++)
            Assert.Equal(ArView.Ar.Cloud.CloudUpdateError.UPDATE_NO_ERROR, (await viewer.QueryAsync(ViewerFrames.Of(84, 0, PosterView.Perspective, seed))).Error);

        _b.Process.Freeze();
        var seen = new List<string>();
        TimeSpan slowest = TimeSpan.Zero;
        ArView.Ar.Cloud.CloudInitState lateStart;
        try
        {
            for (int seed = 4; seed < 10; seed++)
            {
                var clock = Stopwatch.StartNew();
                ArView.Ar.Cloud.CloudQueryOutcome outcome = await viewer.QueryAsync(ViewerFrames.Of(84, 0, PosterView.Noisy, seed));
                slowest = clock.Elapsed > slowest ? clock.Elapsed : slowest;
                seen.Add($"{outcome.Error} {outcome.Result?.TargetName}");
            }
            using var started = new ArView.Ar.Cloud.CloudReplicaClient([_b.Process.Url, _a.Process.Url], credentials);
            lateStart = await started.HandshakeAsync();
        }
        finally
        {
            _b.Process.Resume();
        }

        Assert.All(seen, s => Assert.Equal("UPDATE_NO_ERROR known", s));
        Assert.Equal(ArView.Ar.Cloud.CloudInitState.INIT_SUCCESS, lateStart);
        // Waiting out the frozen replica would take the 10 s request timeout; it may hold one query for its
        // deadline (1.5 s at most) only, and the other replica's answer, on a busy machine, a few seconds.
        Assert.True(slowest < TimeSpan.FromSeconds(5), $"slowest query {slowest.TotalMilliseconds} ms");
    }

    [Fact]
    public async Task Metadata_and_the_active_flag_changed_through_one_replica_or_the_CLI_reach_the_other()
    {
        TargetJson target = await _a.AddTargetAsync("changing", Replica.PosterPng(85, 0));
        byte[] view = ServiceHarness.ViewJpeg(85, 0, PosterView.Perspective, 2);
        await WaitAsync(async () => (await _b.RecognizeAsync(view))?.Id == target.Id);

        using (HttpResponseMessage changed = await _a.ChangeAsync(target.Id, new ChangeTargetRequest(null, "{\"video\":\"new.mp4\"}")))
            Assert.Equal(HttpStatusCode.OK, changed.StatusCode);
        TimeSpan seen = await WaitAsync(async () => (await _b.RecognizeAsync(view))?.Metadata == "{\"video\":\"new.mp4\"}");
        Assert.True(seen < TimeSpan.FromSeconds(1), $"new metadata seen after {seen.TotalMilliseconds} ms");

        Arcloud.Result off = await Arcloud.RunAsync(["targets", "set", target.Id, "--store", Store, "--active", "false"]);
        Assert.Equal(0, off.ExitCode);
        await WaitAsync(async () => await _a.RecognizeAsync(view) is null && await _b.RecognizeAsync(view) is null);

        using HttpResponseMessage tooLarge = await _b.ChangeAsync(target.Id, new ChangeTargetRequest(true, new string('m', 1024 * 1024 + 1)));
        Assert.Equal((HttpStatusCode.RequestEntityTooLarge, ErrorCodes.MetadataTooLarge), (tooLarge.StatusCode, await Replica.ErrorCodeAsync(tooLarge)));
        using HttpResponseMessage missing = await _b.ChangeAsync("0123", new ChangeTargetRequest(true, null));
        Assert.Equal(HttpStatusCode.NotFound, missing.StatusCode);
        Arcloud.Result unknown = await Arcloud.RunAsync(["targets", "set", "0123", "--store", Store, "--active", "true"]);
        Assert.Equal((1, "arcloud: no target has the id 0123\n"), (unknown.ExitCode, unknown.Error));
        Assert.Equal(["changing\tinactive"], (await Arcloud.RunAsync(["targets", "list", "--store", Store])).Output
            .Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(l => $"{l.Split('\t')[1]}\t{l.Split('\t')[5]}"));
    }

    /// <summary>Whether the replica's index holds the target as active: it serves the target's tracking image only then.</summary>
    internal static async Task<bool> HoldsAsync(Replica replica, string id)
    {
        using HttpResponseMessage response = await replica.TrackingAsync(id);
        return response.StatusCode == HttpStatusCode.OK;
    }

    /// <summary>How long until the condition held; fails the test after 10 s.</summary>
    internal static async Task<TimeSpan> WaitAsync(Func<Task<bool>> condition)
    {
        var clock = Stopwatch.StartNew();
        while (!await condition())
        {
            Assert.True(clock.Elapsed < TimeSpan.FromSeconds(10), "the condition did not hold within 10 s");
            await Task.Delay(20);
        }
        return clock.Elapsed;
    }
}
