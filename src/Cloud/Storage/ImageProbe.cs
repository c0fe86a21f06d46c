/*
 * Finds an image's type and pixel size from its leading bytes alone. The signature chooses the
 * path: a PNG keeps its size at a fixed place, while a JPEG is walked segment by segment until a
 * frame header gives it. Null stands for other formats, truncated data and a zero size alike.
 */
using System.Buffers.Binary;

namespace ArView.Cloud.Storage;

/// <summary>
/// Reads the pixel size from a PNG or JPEG header without decoding, so that a small body announcing
/// an enormous picture is refused before any decoder allocates for it.
/// </summary>
public static class ImageProbe
{
    public readonly record struct ImageSize(int Width, int Height, string ContentType);

    public static ImageSize? Probe(ReadOnlySpan<byte> data)
    {
        // 24 bytes hold the signature (8), chunk length (4), chunk type (4), width (4) and height
        // (4), so both reads below stay in range.
        if (data.Length >= 24 && data[..8].SequenceEqual((ReadOnlySpan<byte>)[0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A])
            && data.Slice(12, 4).SequenceEqual("IHDR"u8))
        {
            int w = BinaryPrimitives.ReadInt32BigEndian(data[16..]);
            int h = BinaryPrimitives.ReadInt32BigEndian(data[20..]);
            return w > 0 && h > 0 ? new ImageSize(w, h, "image/png") : null;
        }
        if (data.Length >= 4 && data[0] == 0xFF && data[1] == 0xD8)
            return ProbeJpeg(data);
        return null;
    }

    private static ImageSize? ProbeJpeg(ReadOnlySpan<byte> data)
    {
        int i = 2;
        while (i + 4 <= data.Length)
        {
            if (data[i] != 0xFF)
                return null;
            byte marker = data[i + 1];
            if (marker == 0xFF)
            {
                i++;
                continue;
            }
            if (marker is 0xD8 or 0x01 or (>= 0xD0 and <= 0xD7))
            {
                i += 2;
                continue;
            }
            // The length counts its own two bytes but not the marker, so a length of 16 moves i by
            // 18; below 2 it is invalid.
            int length = BinaryPrimitives.ReadUInt16BigEndian(data[(i + 2)..]);
            if (length < 2)
                return null;
            bool startOfFrame = marker is >= 0xC0 and <= 0xCF and not 0xC4 and not 0xC8 and not 0xCC;
            if (startOfFrame)
            {
                // Marker, length, precision, height and width take 2+2+1+2+2 = 9 bytes.
                if (i + 9 > data.Length)
                    return null;
                int h = BinaryPrimitives.ReadUInt16BigEndian(data[(i + 5)..]);
                int w = BinaryPrimitives.ReadUInt16BigEndian(data[(i + 7)..]);
                return w > 0 && h > 0 ? new ImageSize(w, h, "image/jpeg") : null;
            }
            i += 2 + length;
        }
        return null;
    }
}
