namespace ArView.Cloud.Protocol;

/// <summary>Body of a change to a stored target: what is given changes, what is left out (null) stays.</summary>
public sealed record ChangeTargetRequest(bool? Active, string? Metadata);
