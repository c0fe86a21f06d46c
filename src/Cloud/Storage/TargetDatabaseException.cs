namespace ArView.Cloud.Storage;

/// <summary>The target database cannot be opened or read: missing folder, not a database, damaged, not ours.</summary>
public sealed class TargetDatabaseException(string message, Exception? inner = null) : Exception(message, inner);
