namespace ArView.Cloud.Keys;

/// <summary>Keys are missing, malformed, or kept in a file that others can read.</summary>
public sealed class KeyConfigException(string message) : Exception(message);
