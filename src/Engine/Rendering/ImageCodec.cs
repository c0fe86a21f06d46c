using SkiaSharp;

namespace ArView.Engine;

/// <summary>Picture decoding and encoding through SkiaSharp. Safe to call from any thread.</summary>
public static class ImageCodec
{
    /// <summary>Pictures above this many pixels are refused instead of decoded.</summary>
    public const long MaxPixels = 64L * 1024 * 1024;

    public readonly record struct Decoded(int Width, int Height, byte[] Rgba);

    /// <summary>Decodes a picture into RGBA rows from the top; null with an error text when it cannot.</summary>
    public static Decoded? Decode(ReadOnlySpan<byte> encoded, out string error)
    {
        error = "";
        if (encoded.Length == 0) { error = "empty data"; return null; }
        using var data = SKData.CreateCopy(encoded);
        using var codec = SKCodec.Create(data);
        if (codec is null) return DecodeOther(encoded, out error);
        var info = codec.Info;
        if (info.Width <= 0 || info.Height <= 0 || (long)info.Width * info.Height > MaxPixels
            || info.Width > Texture2D.MaxSide || info.Height > Texture2D.MaxSide)
        {
            error = $"picture size {info.Width}x{info.Height} is out of range";
            return null;
        }
        var target = new SKImageInfo(info.Width, info.Height, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        var rgba = new byte[target.BytesSize];
        unsafe
        {
            fixed (byte* p = rgba)
            {
                var result = codec.GetPixels(target, (IntPtr)p);
                if (result is not (SKCodecResult.Success or SKCodecResult.IncompleteInput))
                {
                    error = $"picture does not decode ({result})";
                    return null;
                }
                if (result == SKCodecResult.IncompleteInput)
                {
                    error = "picture data is truncated";
                    return null;
                }
            }
        }
        return new Decoded(info.Width, info.Height, rgba);
    }

    // TGA, which model textures often are and SkiaSharp does not read, through StbImageSharp. Only data
    // with a TGA header goes there: its other decoders accept damaged files that SkiaSharp rightly refuses.
    private static Decoded? DecodeOther(ReadOnlySpan<byte> encoded, out string error)
    {
        error = "not a picture in a known format";
        if (!HasTgaHeader(encoded)) return null;
        if (IsTruncatedPlainTga(encoded))
        {
            error = "picture data is truncated";
            return null;
        }
        byte[] bytes = encoded.ToArray();
        try
        {
            using (var stream = new MemoryStream(bytes, writable: false))
            {
                if (StbImageSharp.ImageInfo.FromStream(stream) is not { } info) return null;
                if (info.Width <= 0 || info.Height <= 0 || (long)info.Width * info.Height > MaxPixels
                    || info.Width > Texture2D.MaxSide || info.Height > Texture2D.MaxSide)
                {
                    error = $"picture size {info.Width}x{info.Height} is out of range";
                    return null;
                }
            }
            var image = StbImageSharp.ImageResult.FromMemory(bytes, StbImageSharp.ColorComponents.RedGreenBlueAlpha);
            if (image.Data is not { } rgba || rgba.Length != (long)image.Width * image.Height * 4) return null;
            return new Decoded(image.Width, image.Height, rgba);
        }
        catch (Exception e) when (e is InvalidOperationException or ArgumentException or IndexOutOfRangeException or NotSupportedException or IOException or OverflowException)
        {
            error = $"picture does not decode ({e.Message})";
            return null;
        }
    }

    // Colour-map flag 0 or 1, an image type TGA defines (colour-mapped, true-colour or grey, plain or
    // run-length encoded), a pixel depth it defines and a size.
    private static bool HasTgaHeader(ReadOnlySpan<byte> data) =>
        data.Length > 18
        && data[1] <= 1
        && data[2] is 1 or 2 or 3 or 9 or 10 or 11
        && data[16] is 8 or 15 or 16 or 24 or 32
        && (data[12] | data[13] << 8) > 0 && (data[14] | data[15] << 8) > 0;

    // An uncompressed TGA shorter than its header, colour map and pixels (the decoder would fill the rest with black).
    private static bool IsTruncatedPlainTga(ReadOnlySpan<byte> data)
    {
        if (data[2] is not (1 or 2 or 3)) return false;
        long colourMap = data[1] == 1 ? (data[5] | data[6] << 8) * (long)((data[7] + 7) / 8) : 0;
        long pixels = (long)(data[12] | data[13] << 8) * (data[14] | data[15] << 8) * ((data[16] + 7) / 8);
        return data.Length < 18 + data[0] + colourMap + pixels;
    }

    public static byte[] Encode(byte[] rgba, int width, int height, SKEncodedImageFormat format, int quality)
    {
        var info = new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        using var bitmap = new SKBitmap();
        unsafe
        {
            fixed (byte* p = rgba)
            {
                bitmap.InstallPixels(info, (IntPtr)p, info.RowBytes);
                using var image = SKImage.FromBitmap(bitmap);
                using var encoded = image.Encode(format, quality);
                return encoded.ToArray();
            }
        }
    }
}
