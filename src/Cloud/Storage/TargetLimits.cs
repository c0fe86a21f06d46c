using System.Text;
using ArView.Cloud.Protocol;

namespace ArView.Cloud.Storage;

/// <summary>
/// Limits on what a target may carry, checked before anything large is done with it. The metadata goes
/// out with every query answer and host notification, so it is kept small; a picture's pixel count is
/// read from its header, since a few hundred kilobytes of PNG can announce gigabytes of pixels.
/// </summary>
public static class TargetLimits
{
    /// <summary>Metadata text, in UTF-8 bytes (1 MiB).</summary>
    public const int MaxMetadataBytes = 1024 * 1024;

    /// <summary>Pixels of a target picture: 40 million, a poster scanned at 300 dpi up to A2 and more; decoded in colour some 120 MB.</summary>
    public const long MaxPicturePixels = 40_000_000;

    /// <summary>Pixels on either side of a target picture.</summary>
    public const int MaxPictureSide = 16384;

    /// <exception cref="TargetRejectedException">Over <see cref="MaxMetadataBytes"/>.</exception>
    public static void CheckMetadata(string metadata)
    {
        if (metadata.Length > MaxMetadataBytes || Encoding.UTF8.GetByteCount(metadata) > MaxMetadataBytes)
            throw new TargetRejectedException(ErrorCodes.MetadataTooLarge,
                $"the metadata is larger than {MaxMetadataBytes / 1024 / 1024} MiB");
    }

    /// <summary>Refuses what is not a PNG or JPEG, and a picture whose header announces too many pixels.</summary>
    /// <exception cref="TargetRejectedException">Not a PNG or JPEG , or too large (also NOT_AN_IMAGE, which callers already expect).</exception>
    public static void CheckPicture(ReadOnlySpan<byte> image)
    {
        if (ImageProbe.Probe(image) is not { } size)
            throw new TargetRejectedException(ErrorCodes.NotAnImage, "the target image must be a PNG or JPEG picture");
        if (size.Width > MaxPictureSide || size.Height > MaxPictureSide || (long)size.Width * size.Height > MaxPicturePixels)
            throw new TargetRejectedException(ErrorCodes.NotAnImage,
                $"the picture is {size.Width} x {size.Height} pixels; at most {MaxPicturePixels / 1_000_000} million pixels and {MaxPictureSide} on a side are taken");
    }
}
