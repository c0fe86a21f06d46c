namespace ArView.Cloud.Protocol;

/// <summary>Body of a management upload; the image travels as base64 text.</summary>
public sealed record AddTargetRequest(string? Name, double Width, string? Metadata, bool Active, string? Image);
