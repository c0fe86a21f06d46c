using ArView.Cloud.Recognition;
using ArView.Cloud.Storage;
using Microsoft.Extensions.Logging;

namespace ArView.Cloud.Service;

/// <summary>
/// Keeps the recognition index equal to the store: at start, after the service's own changes, and
/// whenever someone else committed something. An SQLite file's data version is polled (an outside
/// change is seen within one refresh interval) and a change means comparing every target's flag; a
/// shared store's change log is followed instead, woken by its announcements, so a change costs the
/// changed targets only. While the store cannot be reached the index keeps answering as it was, and
/// it catches up from its last position when the store returns. With a shard, only the targets of that
/// shard are indexed and followed; the others' changes are passed over. Only this class writes to the index.
/// </summary>
internal sealed class IndexSynchronizer(ITargetStore database, RecognitionIndex index, ILogger logger, TargetShard? shard = null,
    int loadBatch = IndexSynchronizer.LoadBatch)
{
    /// <summary>How long the shared store's change log keeps a change; a replica away longer reloads everything.</summary>
    public static readonly TimeSpan ChangeLogKept = TimeSpan.FromDays(1);

    private static readonly TimeSpan PruneEvery = TimeSpan.FromHours(1);

    private readonly Lock _gate = new();
    private DateTime _nextPrune = DateTime.UtcNow;
    private readonly ITargetChangeFeed? _feed = database as ITargetChangeFeed;
    private long _lastVersion = long.MinValue;

    public bool Suspended { get; private set; }

    /// <summary>False after the database failed to read; handshakes then report a database error.</summary>
    public bool DatabaseHealthy { get; private set; } = true;

    public void SyncNow()
    {
        lock (_gate)
        {
            try
            {
                if (_feed is not null && _lastVersion != long.MinValue)
                    CatchUp(_feed);
                else
                    SyncAll();
                if (!DatabaseHealthy)
                    logger.LogWarning("target database {Path} is readable again", database.Description);
                DatabaseHealthy = true;
            }
            catch (Exception e) when (e is TargetDatabaseException or Microsoft.Data.Sqlite.SqliteException or InvalidOperationException)
            {
                if (DatabaseHealthy)
                    logger.LogError("target database {Path} cannot be read: {Message}", database.Description, e.Message);
                DatabaseHealthy = false;
            }
        }
    }

    private void SyncAll()
    {
        long version = database.DataVersion();
        // Whole descriptions, not just the flags: metadata may change after the add too.
        Dictionary<string, TargetInfo> stored = database.List().Where(t => Holds(t.Id)).ToDictionary(t => t.Id, StringComparer.Ordinal);
        Dictionary<string, bool> indexed = index.Snapshot();
        var added = stored.Keys.Where(id => !indexed.ContainsKey(id)).ToList();
        // In batches: the index keeps its verification features in a file, so a store of any size loads
        // within a batch's memory; the vocabulary is trained once, after the last.
        foreach (string[] batch in added.Chunk(loadBatch))
            index.Add(database.LoadForIndex(batch), retrainWhenDue: false);
        index.RetrainIfDue();
        foreach (string id in indexed.Keys.Where(id => !stored.ContainsKey(id)))
            index.Remove(id);
        foreach ((string id, TargetInfo info) in stored)
        {
            if (indexed.ContainsKey(id) && index.Find(id) is { } was && was != info)
                index.UpdateInfo(info);
        }
        Suspended = database.Suspended;
        _lastVersion = version;
    }

    /// <summary>Applies the changes logged after the last position: each changed target's present state.</summary>
    private void CatchUp(ITargetChangeFeed feed)
    {
        TargetChanges changes = feed.ChangesSince(_lastVersion);
        if (changes.LogPruned)
        {
            logger.LogInformation("the change log of {Path} no longer reaches back to position {Position}; reloading the index",
                database.Description, _lastVersion);
            SyncAll();
            return;
        }
        if (changes.Position == _lastVersion)
            return;
        List<string> changed = changes.Targets.Where(Holds).ToList();
        if (changed.Count > 0)
        {
            Dictionary<string, bool> stored = feed.ActiveFlags(changed);
            var load = new List<string>();
            foreach (string id in changed)
            {
                TargetInfo? indexed = index.Find(id);
                if (!stored.ContainsKey(id))
                {
                    if (indexed is not null)
                        index.Remove(id);
                }
                else if (indexed is null)
                    load.Add(id);
                else if (database.Find(id) is { } info && info != indexed)
                    index.UpdateInfo(info);
            }
            if (load.Count > 0)
                index.Add(database.LoadForIndex(load));
        }
        if (changes.SettingsChanged)
            Suspended = database.Suspended;
        _lastVersion = changes.Position;
    }

    // Some 190 KiB of features a target: 2,000 are about 370 MiB.
    public const int LoadBatch = 2000;

    private bool Holds(string id) => shard is null || shard.Holds(id);

    public Task RunAsync(TimeSpan interval, CancellationToken cancel) =>
        _feed is null ? PollAsync(interval, cancel) : FollowAsync(_feed, cancel);

    private async Task PollAsync(TimeSpan interval, CancellationToken cancel)
    {
        using var timer = new PeriodicTimer(interval);
        try
        {
            while (await timer.WaitForNextTickAsync(cancel))
            {
                long version;
                try
                {
                    version = database.DataVersion();
                }
                catch (Exception e) when (e is Microsoft.Data.Sqlite.SqliteException or InvalidOperationException)
                {
                    DatabaseHealthy = false;
                    continue;
                }
                if (version != _lastVersion || !DatabaseHealthy)
                    SyncNow();
            }
        }
        catch (OperationCanceledException)
        {
        }
    }

    // Woken by the store's announcements; the log is read after every wake-up and at least once a
    // second, so a lost announcement delays a change by a second at most.
    private async Task FollowAsync(ITargetChangeFeed feed, CancellationToken cancel)
    {
        TimeSpan retry = TimeSpan.FromMilliseconds(250);
        while (!cancel.IsCancellationRequested)
        {
            try
            {
                await feed.WaitForChangeAsync(TimeSpan.FromSeconds(1), cancel);
                SyncNow();
                if (DatabaseHealthy && DateTime.UtcNow >= _nextPrune)
                {
                    _nextPrune = DateTime.UtcNow + PruneEvery;
                    int pruned = feed.PruneChanges(ChangeLogKept);
                    if (pruned > 0)
                        logger.LogInformation("pruned {Count} changes older than {Age} from the change log", pruned, ChangeLogKept);
                }
                if (!DatabaseHealthy)
                    await Task.Delay(retry, cancel);
            }
            catch (OperationCanceledException)
            {
                return;
            }
            catch (TargetDatabaseException e)
            {
                if (DatabaseHealthy)
                    logger.LogError("target database {Path} cannot be read: {Message}", database.Description, e.Message);
                DatabaseHealthy = false;
                try
                {
                    await Task.Delay(retry, cancel);
                }
                catch (OperationCanceledException)
                {
                    return;
                }
            }
        }
    }
}
