namespace ArView.Cloud.Protocol;

/// <summary>A target as the service's JSON answers carry it.</summary>
public sealed record TargetJson(
    string Id, string Name, string Metadata, double Width, double Height, int TrackingRating, bool Active, int FeatureCount);
