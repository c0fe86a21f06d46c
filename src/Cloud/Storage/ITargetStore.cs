using ArView.Cloud.Recognition;

namespace ArView.Cloud.Storage;

/// <summary>
/// Where the targets live: an SQLite file (<see cref="TargetDatabase"/>, the default) or a PostgreSQL
/// database shared by several services (<see cref="PostgresTargetStore"/>). Both keep the same rules:
/// unique names, features computed once at add time, values reach SQL as parameters only, a store made
/// by something else or by a newer build is refused and left as it is. Failures to reach or read the
/// store are <see cref="TargetDatabaseException"/>.
/// </summary>
public interface ITargetStore : IDisposable
{
    /// <summary>What the log and error messages call the store: a path, or an address without password.</summary>
    string Description { get; }

    /// <exception cref="TargetRejectedException">The image, name or width is unusable, or the name is taken.</exception>
    TargetInfo Add(byte[] image, string name, double width, string metadata, bool active);

    /// <summary>Stores a target made by <see cref="TargetDatabase.Prepare"/>.</summary>
    /// <exception cref="TargetRejectedException">The name is taken.</exception>
    TargetInfo Insert(PreparedTarget target);

    IReadOnlyList<TargetInfo> List();

    TargetInfo? Find(string id);

    bool Remove(string id);

    bool SetActive(string id, bool active);

    /// <summary>Replaces a target's metadata; false when no target has the id.</summary>
    /// <exception cref="TargetRejectedException">The metadata is over its limit.</exception>
    bool SetMetadata(string id, string metadata);

    /// <summary>A suspended store still answers handshakes, but the service refuses recognition queries.</summary>
    bool Suspended { get; set; }

    /// <summary>The active flag of every target, keyed by id.</summary>
    Dictionary<string, bool> ActiveFlags();

    /// <summary>
    /// Records that a manager session ended before its time (a logout), so that every service over this
    /// store refuses it; entries past their expiry are dropped on the way.
    /// </summary>
    void RevokeSession(string session, DateTimeOffset expiry);

    bool SessionRevoked(string session);

    /// <summary>Targets with their stored features, for the recognition index; null ids means all.</summary>
    List<(TargetInfo Info, TargetFeatures Features)> LoadForIndex(IReadOnlyCollection<string>? ids = null);

    TrackingImage? GetTrackingImage(string id);

    /// <summary>A number that changes whenever someone else committed a change; polled by the service.</summary>
    long DataVersion();
}
