/*
 * Converts pictures between raw pixels and compressed bytes with OpenCV. On the way out, a camera
 * frame's RGBA pixels are checked, turned gray, shrunk if too large and written as JPEG for a
 * query. On the way back, a downloaded tracking image is decoded and unpacked into plain RGBA and
 * gray arrays.
 */
using ArView.Media.Camera;
using OpenCvSharp;

namespace ArView.Ar.Cloud;

/// <summary>
/// Turns a camera frame into a query body: gray (recognition ignores colour), at most 800 pixels on
/// its long side, JPEG. A 640 × 480 frame becomes some 40 KB, far below the service's 2 MiB limit.
/// </summary>
internal static class CloudFrameEncoder
{
    private const int MaxLongSide = 800;
    private const int Quality = 85;

    public static byte[] ToJpeg(CameraFrame frame)
    {
        // OpenCV reads the buffer through a bare pointer, so one shorter than width × height × 4
        // must be stopped here; a longer one passes.
        if (frame.Width <= 0 || frame.Height <= 0 || frame.Rgba.Length < frame.Width * frame.Height * 4)
            throw new ArgumentException("the camera frame's pixels do not match its size", nameof(frame));
        unsafe
        {
            fixed (byte* p = frame.Rgba)
            {
                // The Mat only points at the pinned array, so it must not be used outside the
                // fixed block.
                using var rgba = Mat.FromPixelData(frame.Height, frame.Width, MatType.CV_8UC4, (IntPtr)p);
                using var gray = new Mat();
                Cv2.CvtColor(rgba, gray, ColorConversionCodes.RGBA2GRAY);
                int longSide = Math.Max(frame.Width, frame.Height);
                if (longSide > MaxLongSide)
                {
                    // A 1280 × 720 frame gets scale 0.625 and becomes 800 × 450; smaller frames
                    // are not enlarged.
                    double scale = (double)MaxLongSide / longSide;
                    Cv2.Resize(gray, gray, new Size((int)Math.Round(frame.Width * scale), (int)Math.Round(frame.Height * scale)), 0, 0, InterpolationFlags.Area);
                }
                return gray.ImEncode(".jpg", new ImageEncodingParam(ImwriteFlags.JpegQuality, Quality));
            }
        }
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
