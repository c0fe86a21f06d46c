using ArView.Cloud.Keys;
using ArView.Cloud.Protocol;
using Microsoft.Extensions.Logging;

namespace ArView.Cloud.Service;

public sealed class RecognitionServiceOptions
{
    public required string DatabasePath { get; init; }

    public required ServiceKeys Keys { get; init; }

    /// <summary>Where to listen; port 0 picks a free port.</summary>
    public string Url { get; init; } = "http://127.0.0.1:0";

    /// <summary>Clients speaking an older protocol are told to update.</summary>
    public int MinimumProtocol { get; init; } = CloudProtocol.MinimumSupportedVersion;

    /// <summary>How often the database file is checked for changes made by other processes.</summary>
    public TimeSpan RefreshInterval { get; init; } = TimeSpan.FromMilliseconds(200);

    public LogLevel LogLevel { get; init; } = LogLevel.Warning;

    public TimeProvider Clock { get; init; } = TimeProvider.System;
}
