namespace ArView.Cloud.Storage;

/// <summary>
/// What changed in a store after a change position: the ids of targets added, removed or switched on
/// or off (in any number, each once), whether the settings (suspension) changed, and the position
/// after these changes. <paramref name="LogPruned"/>: the log no longer reaches back to that position,
/// so what changed is unknown and the follower reloads everything.
/// </summary>
public sealed record TargetChanges(long Position, IReadOnlyCollection<string> Targets, bool SettingsChanged, bool LogPruned = false);
