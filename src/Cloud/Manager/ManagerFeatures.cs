namespace ArView.Cloud.Manager;

/// <summary>Where the service found a target's features: x, y pairs in pixels of its tracking image.</summary>
internal sealed record ManagerFeatures(int ImageWidth, int ImageHeight, float[] Points);
