namespace ArView.Cloud.Storage;

/// <summary>A target's image at tracking resolution, encoded (JPEG), with the target's printed size.</summary>
public sealed record TrackingImage(string Id, byte[] Encoded, string ContentType, double Width, double Height);
