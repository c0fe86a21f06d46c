namespace ArView.Cloud.Protocol;

/// <summary>Names and limits of the recognition protocol that both ends must agree on.</summary>
public static class CloudProtocol
{
    /// <summary>The protocol version this build speaks.</summary>
    public const int Version = 1;

    /// <summary>The oldest client protocol a service accepts unless configured otherwise.</summary>
    public const int MinimumSupportedVersion = 1;

    /// <summary>The name a handshake answers with; a client takes any other answer for a stranger.</summary>
    public const string ServiceName = "arcloud";

    public const string AuthorizationScheme = "AR";
    public const string ProtocolHeader = "ArCloud-Protocol";
    public const string TargetWidthHeader = "ArCloud-Target-Width";
    public const string TargetHeightHeader = "ArCloud-Target-Height";

    /// <summary>Largest body of a query, a handshake or a tracking-data request.</summary>
    public const int MaxQueryBodyBytes = 2 * 1024 * 1024;

    /// <summary>Largest body of a management call (a target upload carries the poster image).</summary>
    public const int MaxManagementBodyBytes = 32 * 1024 * 1024;

    /// <summary>How far a request's date may be from the service's clock.</summary>
    public static readonly TimeSpan DateWindow = TimeSpan.FromMinutes(15);

    public const string HandshakePath = "/v1/handshake";
    public const string QueryPath = "/v1/query";
    public const string TargetsPath = "/v1/targets";

    public static string TrackingPath(string id) => $"/v1/targets/{id}/tracking";

    public static string TargetPath(string id) => $"/v1/targets/{id}";
}
