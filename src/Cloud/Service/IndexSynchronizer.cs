using ArView.Cloud.Recognition;
using ArView.Cloud.Storage;
using Microsoft.Extensions.Logging;

namespace ArView.Cloud.Service;

/// <summary>
/// Keeps the recognition index equal to the database: at start, after the service's own changes, and
/// whenever the file's data version shows that another process committed something (polled, so an
/// outside change is seen within one refresh interval). Only this class writes to the index.
/// </summary>
internal sealed class IndexSynchronizer(TargetDatabase database, RecognitionIndex index, ILogger logger)
{
    private readonly Lock _gate = new();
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
                _lastVersion = database.DataVersion();
                Dictionary<string, bool> stored = database.ActiveFlags();
                Dictionary<string, bool> indexed = index.Snapshot();
                var added = stored.Keys.Where(id => !indexed.ContainsKey(id)).ToList();
                if (added.Count > 0)
                    index.Add(database.LoadForIndex(added));
                foreach (string id in indexed.Keys.Where(id => !stored.ContainsKey(id)))
                    index.Remove(id);
                foreach ((string id, bool active) in stored)
                {
                    if (indexed.TryGetValue(id, out bool was) && was != active)
                        index.SetActive(id, active);
                }
                Suspended = database.Suspended;
                if (!DatabaseHealthy)
                    logger.LogWarning("target database {Path} is readable again", database.Path);
                DatabaseHealthy = true;
            }
            catch (Exception e) when (e is TargetDatabaseException or Microsoft.Data.Sqlite.SqliteException or InvalidOperationException)
            {
                if (DatabaseHealthy)
                    logger.LogError("target database {Path} cannot be read: {Message}", database.Path, e.Message);
                DatabaseHealthy = false;
            }
        }
    }

    public async Task RunAsync(TimeSpan interval, CancellationToken cancel)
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
}
