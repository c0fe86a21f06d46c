namespace ArView.Cloud.Manager;

/// <summary>Body of a metadata edit; null when the field is missing.</summary>
internal sealed record ManagerMetadataChange(string? Metadata);
