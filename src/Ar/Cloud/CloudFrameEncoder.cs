using ArView.Media.Camera;
using OpenCvSharp;

namespace ArView.Ar.Cloud;

/// <summary>
/// Turns a camera frame into a query body: gray (recognition ignores colour), at most 800 pixels on
/// its long side, its grey levels stretched when it was exposed too short or too long, JPEG. A 640 × 480
/// frame becomes some 40 KB, far below the service's 2 MiB limit.
/// </summary>
internal static class CloudFrameEncoder
{
    private const int MaxLongSide = ArTunables.QueryMaxLongSide;
    private const int Quality = ArTunables.QueryJpegQuality;

    /// <summary>Share of the pixels at either end of the grey scale left out of the stretch: specks and highlights.</summary>
    private const double StretchTail = 0.005;

    /// <summary>
    /// Stretches stop here: a frame darker than an eighth of the scale is mostly noise, and a uniform one
    /// must stay uniform (the service refuses it as featureless).
    /// </summary>
    private const double MaxStretch = 8;

    /// <summary>A frame whose levels already span this share of the scale goes as it is.</summary>
    private const double WellExposedShare = 0.8;

    /// <summary>
    /// Encodes the frame and hands the JPEG to <paramref name="query"/>; a frame that cannot be encoded is
    /// answered as a frame of bad quality, without a request.
    /// </summary>
    public static Task<CloudQueryOutcome> QueryEncoded(CameraFrame frame, Func<byte[], Task<CloudQueryOutcome>> query)
    {
        byte[] jpeg;
        try
        {
            jpeg = ToJpeg(frame);
        }
        catch (ArgumentException)
        {
            return Task.FromResult(CloudQueryOutcome.Failed(CloudUpdateError.UPDATE_ERROR_BAD_FRAME_QUALITY));
        }
        return query(jpeg);
    }

    public static byte[] ToJpeg(CameraFrame frame)
    {
        if (frame.Width <= 0 || frame.Height <= 0 || frame.Rgba.Length < frame.Width * frame.Height * 4)
            throw new ArgumentException("the camera frame's pixels do not match its size", nameof(frame));
        unsafe
        {
            fixed (byte* p = frame.Rgba)
            {
                using var rgba = Mat.FromPixelData(frame.Height, frame.Width, MatType.CV_8UC4, (IntPtr)p);
                using var gray = new Mat();
                Cv2.CvtColor(rgba, gray, ColorConversionCodes.RGBA2GRAY);
                int longSide = Math.Max(frame.Width, frame.Height);
                if (longSide > MaxLongSide)
                {
                    double scale = (double)MaxLongSide / longSide;
                    Cv2.Resize(gray, gray, new Size((int)Math.Round(frame.Width * scale), (int)Math.Round(frame.Height * scale)), 0, 0, InterpolationFlags.Area);
                }
                Stretch(gray);
                return gray.ImEncode(".jpg", new ImageEncodingParam(ImwriteFlags.JpegQuality, Quality));
            }
        }
    }

    /// <summary>
    /// Spreads a dark or washed-out frame's grey levels over the scale, before JPEG would quantise its few
    /// levels away. The features' detector has a fixed contrast threshold, so an under-exposed view of a
    /// poster shows it few corners; their descriptors compare pixels with each other, so a monotonic stretch
    /// leaves them as the well-exposed poster's.
    /// </summary>
    internal static void Stretch(Mat gray)
    {
        using var histogram = new Mat();
        Cv2.CalcHist(new[] { gray }, new[] { 0 }, null, histogram, 1, new[] { 256 }, new[] { new Rangef(0, 256) });
        histogram.GetArray(out float[] counts);
        double total = gray.Rows * (double)gray.Cols, tail = StretchTail * total, seen = 0;
        int lo = 0, hi = 255;
        for (; lo < 255 && (seen += counts[lo]) <= tail; lo++) { }
        seen = 0;
        for (; hi > 0 && (seen += counts[hi]) <= tail; hi--) { }
        int span = hi - lo;
        if (span <= 0 || span >= WellExposedShare * 255) return;
        double gain = Math.Min(MaxStretch, 255.0 / span);
        gray.ConvertTo(gray, MatType.CV_8U, gain, -gain * lo);
    }

    /// <summary>Decodes an encoded tracking image into RGBA and gray pixels.</summary>
    public static (int Width, int Height, byte[] Rgba, byte[] Gray) Decode(byte[] encoded)
    {
        using Mat bgr = Cv2.ImDecode(encoded, ImreadModes.Color);
        if (bgr.Empty())
            throw new InvalidDataException("the tracking image could not be decoded");
        using var rgba = new Mat();
        using var gray = new Mat();
        Cv2.CvtColor(bgr, rgba, ColorConversionCodes.BGR2RGBA);
        Cv2.CvtColor(bgr, gray, ColorConversionCodes.BGR2GRAY);
        return (bgr.Width, bgr.Height, Bytes(rgba, 4), Bytes(gray, 1));
    }

    /// <summary>
    /// Copies row by row because a Mat's rows may lie further apart than width × channels bytes.
    /// </summary>
    private static byte[] Bytes(Mat m, int channels)
    {
        int width = m.Width, height = m.Height;
        var bytes = new byte[width * height * channels];
        int rowBytes = width * channels;
        unsafe
        {
            for (int y = 0; y < height; y++)
                new ReadOnlySpan<byte>((void*)m.Ptr(y), rowBytes).CopyTo(bytes.AsSpan(y * rowBytes));
        }
        return bytes;
    }
}
