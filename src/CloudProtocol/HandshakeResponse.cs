namespace ArView.Cloud.Protocol;

/// <summary>
/// The handshake's answer. <see cref="RequestAccepted"/> tells whether the handshake's own signature,
/// date and protocol would be accepted on a query; <see cref="Refusal"/> is the error code it would get.
/// </summary>
public sealed record HandshakeResponse(string Service, int Protocol, int MinimumProtocol, bool RequestAccepted, string? Refusal);
