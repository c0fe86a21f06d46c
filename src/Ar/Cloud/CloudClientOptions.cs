namespace ArView.Ar.Cloud;

public sealed record CloudClientOptions
{
    /// <summary>Added to the local clock when dating requests (to try the service's date window).</summary>
    public TimeSpan ClockOffset { get; init; } = TimeSpan.Zero;

    /// <summary>A request with no answer within this time fails with UPDATE_ERROR_REQUEST_TIMEOUT.</summary>
    public TimeSpan RequestTimeout { get; init; } = TimeSpan.FromSeconds(10);

    /// <summary>The protocol version announced to the service; older than the service accepts → UPDATE_ERROR_UPDATE_SDK.</summary>
    public int ProtocolVersion { get; init; } = CloudServiceClient.ProtocolVersion;
}
