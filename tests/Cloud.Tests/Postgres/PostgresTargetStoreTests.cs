using ArView.Cloud.Protocol;
using ArView.Cloud.Recognition;
using ArView.Cloud.Storage;
using ArView.Cloud.Tests.Support;
using ArView.Testing;
using OpenCvSharp;

namespace ArView.Cloud.Tests.Postgres;

/// <summary>The PostgreSQL store keeps the SQLite store's rules, on a real server.</summary>
[Collection(PostgresCollection.Name)]
public sealed class PostgresTargetStoreTests(PostgresServer server)
{
    private static byte[] PosterPng(int family, int variant)
    {
        using Mat poster = PosterGenerator.Poster(family, variant);
        return PosterGenerator.Png(poster);
    }

    private async Task<(string Database, PostgresTargetStore Store)> FreshStoreAsync()
    {
        string database = await server.CreateDatabaseAsync();
        return (database, PostgresTargetStore.Open(PostgresLocation.Parse(server.Address(database), mayHoldPassword: false)));
    }

    [Fact]
    public async Task Targets_flags_suspension_and_tracking_images_are_kept_as_in_the_file_store()
    {
        (_, PostgresTargetStore store) = await FreshStoreAsync();
        using (store)
        {
            const string hostileName = "it's'); DROP TABLE targets; --";
            TargetInfo a = store.Add(PosterPng(30, 0), hostileName, 0.3, "{\"kind\":\"picture\"}", active: true);
            TargetInfo b = store.Add(PosterPng(31, 0), "second", 0.2, "", active: false);

            Assert.Equal([a, b], store.List());
            Assert.Equal(a, store.Find(a.Id));
            Assert.Null(store.Find("0123456789abcdef0123456789abcdef"));
            Assert.Equal(new Dictionary<string, bool> { [a.Id] = true, [b.Id] = false }, store.ActiveFlags());
            Assert.InRange(a.Height, 0.39, 0.41);

            var loaded = store.LoadForIndex([b.Id]);
            Assert.Equal(b, loaded.Single().Info);
            Assert.Equal(b.FeatureCount, loaded.Single().Features.Count);

            TrackingImage image = store.GetTrackingImage(a.Id)!;
            using (Mat decoded = Cv2.ImDecode(image.Encoded, ImreadModes.Color))
                Assert.Equal((a.ImageWidth, a.ImageHeight), (decoded.Width, decoded.Height));

            var taken = Assert.Throws<TargetRejectedException>(() => store.Add(PosterPng(32, 0), hostileName, 0.2, "", true));
            Assert.Equal(ErrorCodes.NameTaken, taken.Code);
            var blank = Assert.Throws<TargetRejectedException>(() => store.Add(PosterPng(32, 0), " ", 0.2, "", true));
            Assert.Equal(ErrorCodes.BadRequest, blank.Code);
            var notPicture = Assert.Throws<TargetRejectedException>(() => store.Add("not a picture"u8.ToArray(), "x", 0.2, "", true));
            Assert.Equal(ErrorCodes.NotAnImage, notPicture.Code);

            Assert.True(store.SetActive(b.Id, true));
            Assert.True(store.Find(b.Id)!.Active);
            Assert.False(store.SetActive("missing", true));
            Assert.False(store.Suspended);
            store.Suspended = true;
            Assert.True(store.Suspended);
            store.Suspended = false;
            Assert.False(store.Suspended);

            Assert.True(store.Remove(a.Id));
            Assert.False(store.Remove(a.Id));
            Assert.Equal([b.Id], store.List().Select(t => t.Id));
        }
    }

    [Fact]
    public async Task The_change_log_names_each_changed_target_once_and_the_settings()
    {
        (_, PostgresTargetStore store) = await FreshStoreAsync();
        using (store)
        {
            long start = store.ChangePosition();
            TargetInfo a = store.Add(PosterPng(33, 0), "a", 0.2, "", true);
            store.SetActive(a.Id, false);
            store.SetActive(a.Id, false);
            TargetInfo b = store.Add(PosterPng(34, 0), "b", 0.2, "", true);
            store.Remove(b.Id);

            TargetChanges changes = store.ChangesSince(start);
            Assert.Equal(new HashSet<string> { a.Id, b.Id }, changes.Targets.ToHashSet());
            Assert.False(changes.SettingsChanged);
            Assert.Equal(store.ChangePosition(), changes.Position);
            Assert.Equal(new Dictionary<string, bool> { [a.Id] = false }, store.ActiveFlags(changes.Targets));

            store.Suspended = true;
            TargetChanges settings = store.ChangesSince(changes.Position);
            Assert.True(settings.SettingsChanged);
            Assert.Empty(settings.Targets);
            Assert.Empty(store.ChangesSince(settings.Position).Targets);
        }
    }

    [Fact]
    public async Task Pruning_keeps_the_position_and_the_newest_change_and_sends_followers_from_before_it_to_reload()
    {
        (_, PostgresTargetStore store) = await FreshStoreAsync();
        using (store)
        {
            long start = store.ChangePosition();
            TargetInfo a = store.Add(PosterPng(40, 0), "a", 0.2, "", true);
            long afterA = store.ChangePosition();
            TargetInfo b = store.Add(PosterPng(41, 0), "b", 0.2, "", true);
            long afterB = store.ChangePosition();
            store.SetActive(b.Id, false);
            long end = store.ChangePosition();

            Assert.Equal(0, store.PruneChanges(TimeSpan.FromHours(1)));
            Assert.Equal(2, store.PruneChanges(TimeSpan.Zero));
            Assert.Equal(0, store.PruneChanges(TimeSpan.Zero));
            Assert.Equal(end, store.ChangePosition());

            foreach (long behind in new[] { start, afterA })
                Assert.True(store.ChangesSince(behind).LogPruned, $"a follower at {behind} is not sent to reload");
            TargetChanges kept = store.ChangesSince(afterB);
            Assert.False(kept.LogPruned);
            Assert.Equal([b.Id], kept.Targets);
            Assert.Equal(end, kept.Position);
            Assert.Empty(store.ChangesSince(end).Targets);

            store.Remove(a.Id);
            TargetChanges later = store.ChangesSince(end);
            Assert.False(later.LogPruned);
            Assert.Equal([a.Id], later.Targets);
        }
    }

    [Fact]
    public async Task A_follower_behind_a_pruned_log_reloads_and_ends_equal_to_the_store()
    {
        string database = await server.CreateDatabaseAsync();
        PostgresLocation location = PostgresLocation.Parse(server.Address(database), mayHoldPassword: false);
        using PostgresTargetStore mine = PostgresTargetStore.Open(location), others = PostgresTargetStore.Open(location);
        TargetInfo kept = others.Add(PosterPng(42, 0), "kept", 0.2, "", true);
        TargetInfo gone = others.Add(PosterPng(43, 0), "gone", 0.2, "", true);
        var index = new RecognitionIndex();
        var sync = new ArView.Cloud.Service.IndexSynchronizer(mine, index, Microsoft.Extensions.Logging.Abstractions.NullLogger.Instance);
        sync.SyncNow();
        Assert.Equal(new Dictionary<string, bool> { [kept.Id] = true, [gone.Id] = true }, index.Snapshot());

        // While it is not looking: a removal, an addition and a switch-off, then the log pruned past them.
        others.Remove(gone.Id);
        TargetInfo added = others.Add(PosterPng(44, 0), "added", 0.2, "", true);
        others.SetActive(kept.Id, false);
        Assert.True(others.PruneChanges(TimeSpan.Zero) > 0);

        sync.SyncNow();
        Assert.True(sync.DatabaseHealthy);
        Assert.Equal(new Dictionary<string, bool> { [kept.Id] = false, [added.Id] = true }, index.Snapshot());
    }

    [Fact]
    public async Task A_batch_is_added_whole_or_not_at_all()
    {
        (_, PostgresTargetStore store) = await FreshStoreAsync();
        using (store)
        {
            store.Add(PosterPng(35, 0), "taken", 0.2, "", true);
            PreparedTarget Prepared(int family, string name) => TargetDatabase.Prepare(PosterPng(family, 1), name, 0.2, "m", true);

            var refused = Assert.Throws<TargetRejectedException>(() => store.AddBatch([Prepared(36, "new-1"), Prepared(37, "taken")]));
            Assert.Equal(ErrorCodes.NameTaken, refused.Code);
            Assert.Equal(["taken"], store.List().Select(t => t.Name));

            store.AddBatch([Prepared(36, "new-1"), Prepared(37, "new-2")]);
            Assert.Equal(["taken", "new-1", "new-2"], store.List().Select(t => t.Name));
            Assert.All(store.LoadForIndex(), t => Assert.True(t.Features.Count > 100));
        }
    }

    [Fact]
    public async Task Two_stores_adding_the_same_name_at_once_leave_one_target_and_one_name_taken_error()
    {
        string database = await server.CreateDatabaseAsync();
        PostgresLocation location = PostgresLocation.Parse(server.Address(database), mayHoldPassword: false);
        using PostgresTargetStore first = PostgresTargetStore.Open(location), second = PostgresTargetStore.Open(location);
        byte[] image = PosterPng(38, 0);

        for (int round = 0; round < 4; round++)
        {
            string name = $"race-{round}";
            using var go = new Barrier(2);
            Task<Exception?> Attempt(PostgresTargetStore store) => Task.Run(() =>
            {
                go.SignalAndWait();
                try
                {
                    store.Add(image, name, 0.2, "", true);
                    return (Exception?)null;
                }
                catch (Exception e)
                {
                    return e;
                }
            });
            Exception?[] outcomes = await Task.WhenAll(Attempt(first), Attempt(second));

            Assert.Single(outcomes, e => e is null);
            Assert.Equal(ErrorCodes.NameTaken, Assert.IsType<TargetRejectedException>(Assert.Single(outcomes, e => e is not null)).Code);
            Assert.Single(first.List(), t => t.Name == name);
        }
    }

    [Theory]
    [InlineData("a database of another program")]
    [InlineData("a target store of a newer schema")]
    [InlineData("a schema table of another program")]
    public async Task A_database_that_is_not_this_builds_target_store_is_refused_and_left_as_it_was(string what)
    {
        string database = await server.CreateDatabaseAsync();
        string? before = null;
        switch (what)
        {
            case "a database of another program":
                await server.ExecuteAsync(database, "CREATE TABLE notes(text text); INSERT INTO notes VALUES ('keep me')");
                break;
            case "a target store of a newer schema":
                PostgresTargetStore.Open(PostgresLocation.Parse(server.Address(database), false)).Dispose();
                await server.ExecuteAsync(database, $"UPDATE arcloud_schema SET version = {PostgresTargetStore.SchemaVersion + 1}");
                break;
            default:
                await server.ExecuteAsync(database, "CREATE TABLE arcloud_schema(application text, version integer); INSERT INTO arcloud_schema VALUES ('other', 1)");
                break;
        }
        before = await TablesAsync(database);

        var e = Assert.Throws<TargetDatabaseException>(() => PostgresTargetStore.Open(PostgresLocation.Parse(server.Address(database), false)).Dispose());

        Assert.Contains("left unchanged", e.Message);
        Assert.Equal(before, await TablesAsync(database));
        if (what == "a target store of a newer schema")
            Assert.Equal(PostgresTargetStore.SchemaVersion + 1, await server.ScalarAsync(database, "SELECT version FROM arcloud_schema"));
    }

    [Fact]
    public async Task An_older_schema_is_migrated_keeping_its_targets_and_then_logs_changes()
    {
        string database = await server.CreateDatabaseAsync();
        PostgresLocation location = PostgresLocation.Parse(server.Address(database), false);
        TargetInfo old;
        using (PostgresTargetStore v1 = PostgresTargetStore.Open(location, version: 1))
            old = v1.Add(PosterPng(39, 0), "from version 1", 0.2, "old", true);
        Assert.Equal(1, await server.ScalarAsync(database, "SELECT version FROM arcloud_schema"));

        using PostgresTargetStore store = PostgresTargetStore.Open(location);

        Assert.Equal(PostgresTargetStore.SchemaVersion, await server.ScalarAsync(database, "SELECT version FROM arcloud_schema"));
        Assert.Equal([old], store.List());
        long position = store.ChangePosition();
        store.SetActive(old.Id, false);
        Assert.Equal([old.Id], store.ChangesSince(position).Targets);
    }

    [Theory]
    [InlineData("postgres://arcloud:hunter2secret@127.0.0.1:5432/targets", "must not be given on the command line")]
    [InlineData("Host=127.0.0.1;Username=arcloud;Password=hunter2secret;Database=targets", "must not be given on the command line")]
    [InlineData("postgres://arcloud@127.0.0.1:5432/targets?password=hunter2secret", "unknown or bad parameter")]
    [InlineData("postgres://arcloud@127.0.0.1:5432/", "names no database")]
    [InlineData("Host=127.0.0.1;Bogus Key=hunter2secret", "does not read")]
    [InlineData("mysql://arcloud@127.0.0.1/targets", "must read postgres://")]
    public void A_location_that_does_not_read_is_refused_without_repeating_a_password(string location, string reason)
    {
        var e = Assert.Throws<TargetDatabaseException>(() => PostgresLocation.Parse(location, mayHoldPassword: false));

        Assert.Contains(reason, e.Message);
        Assert.DoesNotContain("hunter2secret", e.Message);
    }

    [Fact]
    public async Task A_location_names_no_password_in_its_description_and_the_config_may_carry_one()
    {
        PostgresLocation fromConfig = PostgresLocation.Parse(
            $"Host=127.0.0.1;Port={server.Port};Username={PostgresServer.User};Password=hunter2secret;Database=postgres", mayHoldPassword: true);

        Assert.Equal($"postgres://{PostgresServer.User}@127.0.0.1:{server.Port}/postgres", fromConfig.Description);
        Assert.Contains("hunter2secret", fromConfig.ConnectionString);
        string database = await server.CreateDatabaseAsync();
        using var store = PostgresTargetStore.Open(PostgresLocation.Parse(
            $"Host=127.0.0.1;Port={server.Port};Username={PostgresServer.User};Password=unused-by-trust;Database={database}", true));
        Assert.Empty(store.List());
    }

    [Theory]
    [InlineData("a database that does not exist", "does not exist")]
    [InlineData("a port where nothing listens", "unavailable")]
    public void An_unreachable_store_is_a_clear_error(string what, string reason)
    {
        string location = what == "a port where nothing listens"
            ? "postgres://arcloud@127.0.0.1:1/targets"
            : server.Address("no_such_database");

        var e = Assert.Throws<TargetDatabaseException>(() => PostgresTargetStore.Open(PostgresLocation.Parse(location, false)).Dispose());

        Assert.Contains(reason, e.Message);
    }

    [Theory]
    [InlineData("postgres://arcloud@db.example:5432/targets", true)]
    [InlineData("POSTGRESQL://arcloud@db.example/targets", true)]
    [InlineData("Host=db.example;Database=targets", true)]
    [InlineData(" username=arcloud;host=db.example;database=targets", true)]
    [InlineData("/srv/host=1/targets.db", false)]
    [InlineData("targets.db", false)]
    public void A_location_names_PostgreSQL_only_in_the_address_or_connection_string_form(string location, bool postgres) =>
        Assert.Equal(postgres, PostgresLocation.Names(location));

    private async Task<string> TablesAsync(string database) =>
        (string)(await server.ScalarAsync(database,
            "SELECT coalesce(string_agg(tablename, ',' ORDER BY tablename), '') FROM pg_tables WHERE schemaname = 'public'"))!;
}
