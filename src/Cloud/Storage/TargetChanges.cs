namespace ArView.Cloud.Storage;

/// <summary>
/// What changed in a store after a change position: the ids of targets added, removed or switched on
/// or off (in any number, each once), whether the settings (suspension) changed, and the position
/// after these changes.
/// </summary>
public sealed record TargetChanges(long Position, IReadOnlyCollection<string> Targets, bool SettingsChanged);
