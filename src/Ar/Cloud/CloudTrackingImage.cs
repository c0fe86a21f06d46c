namespace ArView.Ar.Cloud;

/// <summary>
/// A target's image at tracking resolution, decoded: RGBA and gray pixels, rows from the top, with the
/// target's printed width and height in metres.
/// </summary>
public sealed record CloudTrackingImage(int PixelWidth, int PixelHeight, byte[] Rgba, byte[] Gray, double Width, double Height);
