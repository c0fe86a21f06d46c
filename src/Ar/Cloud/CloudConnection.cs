namespace ArView.Ar.Cloud;

/// <summary>
/// Which recognition service the cloud recognition component talks to: a running service at
/// <see cref="ServiceUrl"/>, or the address a <see cref="Connector"/> gives (an embedded service starts
/// there), and the client's settings. The app fills it from its command line.
/// </summary>
public sealed record CloudConnection
{
    public Uri? ServiceUrl { get; init; }

    /// <summary>Replicas of one service, queried in turn; when set, wins over <see cref="ServiceUrl"/>.</summary>
    public IReadOnlyList<Uri>? ServiceUrls { get; init; }

    /// <summary>Shards of one service, each with its replicas, queried all at once; when set, wins over <see cref="ServiceUrls"/>.</summary>
    public IReadOnlyList<IReadOnlyList<Uri>>? ShardGroups { get; init; }

    /// <summary>Starts or finds the service and returns its address; wins over <see cref="ServiceUrl"/>.</summary>
    public Func<CancellationToken, Task<Uri>>? Connector { get; init; }

    public CloudClientOptions ClientOptions { get; init; } = new();
}
