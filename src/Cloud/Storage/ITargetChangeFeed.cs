namespace ArView.Cloud.Storage;

/// <summary>
/// A store shared by several services tells what changed since a position, so that a service follows
/// the others' changes one target at a time instead of comparing every target on each change.
/// </summary>
public interface ITargetChangeFeed
{
    /// <summary>The position of the latest committed change.</summary>
    long ChangePosition();

    /// <exception cref="TargetDatabaseException">The store cannot be reached.</exception>
    TargetChanges ChangesSince(long position);

    /// <summary>Deletes the changes older than <paramref name="age"/>, but never the newest; returns how many went.</summary>
    /// <exception cref="TargetDatabaseException">The store cannot be reached.</exception>
    int PruneChanges(TimeSpan age);

    /// <summary>The active flags of the given targets that still exist.</summary>
    Dictionary<string, bool> ActiveFlags(IReadOnlyCollection<string> ids);

    /// <summary>
    /// Waits until someone commits a change or the timeout passes, whichever is first.
    /// </summary>
    /// <exception cref="TargetDatabaseException">The store cannot be reached.</exception>
    Task WaitForChangeAsync(TimeSpan timeout, CancellationToken cancel);
}
