using ArView.Ar.SceneTracking;
using ArView.Engine;
using OpenCvSharp;

namespace ArView.Ar.Cloud;

/// <summary>The track operation of the target finder: a recognition result becomes the tracked image target.</summary>
public static class CloudTargetTracking
{
    /// <summary>
    /// Tracks <paramref name="result"/> on <paramref name="template"/> (the scene's image target object, which
    /// stays the same object) with the result's tracking image and printed size, and records it as a result
    /// target. Returns the image target, or null when the AR engine cannot track it (it says why in the log).
    /// </summary>
    public static ImageTarget? TrackResult(this CloudTargetFinder finder, CloudSearchResult result, SceneObject template)
    {
        ArgumentNullException.ThrowIfNull(finder);
        ArgumentNullException.ThrowIfNull(result);
        ArgumentNullException.ThrowIfNull(template);
        var data = new TargetData(result.UniqueTargetId, Png(result.TrackingImage), (float)result.Width, (float)result.Height);
        var target = ArEngine.TrackTarget(data, template.Name);
        if (target is not null) finder.AddResultTarget(result);
        return target;
    }

    /// <summary>The tracker takes encoded pictures; gray is all it uses, and PNG keeps it exact.</summary>
    private static byte[] Png(CloudTrackingImage image)
    {
        if (image.PixelWidth <= 0 || image.PixelHeight <= 0 || image.Gray.Length < image.PixelWidth * image.PixelHeight)
            throw new ArgumentException("the tracking image's pixels do not match its size", nameof(image));
        unsafe
        {
            fixed (byte* p = image.Gray)
            {
                using var gray = Mat.FromPixelData(image.PixelHeight, image.PixelWidth, MatType.CV_8UC1, (IntPtr)p);
                return gray.ImEncode(".png", new ImageEncodingParam(ImwriteFlags.PngCompression, 1));
            }
        }
    }
}
