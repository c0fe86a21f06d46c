namespace ArView.Host.Client;

/// <summary>How <see cref="Viewer.Start(ViewerStartOptions?, string[])"/> starts a viewer process.</summary>
public sealed class ViewerStartOptions
{
    /// <summary>
    /// The program and its leading arguments. Default: ARVIEW_COMMAND (split at spaces), else dotnet with
    /// arview.dll from ARVIEW_BIN, else arview.dll beside this library.
    /// </summary>
    public IReadOnlyList<string>? Command { get; init; }

    /// <summary>Variables set (or, with a null value, removed) for the viewer.</summary>
    public IReadOnlyDictionary<string, string?> Environment { get; init; } = new Dictionary<string, string?>();

    /// <summary>Where the viewer's log (its standard error) goes; null discards it.</summary>
    public string? LogFile { get; init; }

    /// <summary>The device model the client answers the viewer's question with; null leaves it unanswered.</summary>
    public string? Model { get; init; }

    public TimeSpan ReadyTimeout { get; init; } = TimeSpan.FromSeconds(60);
}
