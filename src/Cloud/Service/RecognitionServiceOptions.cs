using ArView.Cloud.Keys;
using ArView.Cloud.Protocol;
using Microsoft.Extensions.Logging;

namespace ArView.Cloud.Service;

public sealed class RecognitionServiceOptions
{
    /// <summary>An SQLite file, or a PostgreSQL store: postgres://user@host:port/database or a connection string.</summary>
    public required string DatabasePath { get; init; }

    /// <summary>Whether <see cref="DatabasePath"/> may carry a password: true only when it comes from the config file.</summary>
    public bool StoreMayHoldPassword { get; init; }

    /// <summary>The PostgreSQL password from the config file, if the location carries none.</summary>
    public string? StorePassword { get; init; }

    public required ServiceKeys Keys { get; init; }

    /// <summary>Where to listen; port 0 picks a free port.</summary>
    public string Url { get; init; } = "http://127.0.0.1:0";

    /// <summary>Clients speaking an older protocol are told to update.</summary>
    public int MinimumProtocol { get; init; } = CloudProtocol.MinimumSupportedVersion;

    /// <summary>How often the database file is checked for changes made by other processes.</summary>
    public TimeSpan RefreshInterval { get; init; } = TimeSpan.FromMilliseconds(200);

    /// <summary>
    /// Where every active target's tracking image is kept on disk, so that recognition goes on while the
    /// store is down. Null: a folder per store under the user's cache folder for a shared (PostgreSQL)
    /// store, and none for an SQLite file, which is on this machine anyway.
    /// </summary>
    public string? TrackingCacheFolder { get; init; }

    /// <summary>The part of the store's targets this service indexes; null for all of them.</summary>
    public Storage.TargetShard? Shard { get; init; }

    public LogLevel LogLevel { get; init; } = LogLevel.Warning;

    public TimeProvider Clock { get; init; } = TimeProvider.System;
}
