namespace ArView.Cloud.Cli;

/// <summary>A command failed for a reason the user can act on; its message is printed as it is.</summary>
internal sealed class CliException(string message) : Exception(message);
