using System.Buffers.Binary;

namespace ArView.Media.Gif;

/// <summary>
/// Streaming GIF87a/GIF89a decoder over a byte array. It walks the blocks one at a time: the caller asks
/// for the kind of the next block and reads or skips it. Images are composed onto one canvas of the
/// logical screen (disposal, transparency, interlacing and partial frames applied), which is reused for
/// every image and kept across <see cref="Rewind"/>.
/// </summary>
/// <remarks>
/// Faults in the bytes surface as <see cref="GifFormatException"/> from the call that meets them; a failed
/// read leaves the position and the canvas as they were. Parts of an image outside the logical screen are
/// clipped. Not thread-safe: one caller at a time.
/// </remarks>
public sealed class GifDecoder : IDisposable
{
    /// <summary>Largest canvas or image area accepted (8192 × 8192), so a hostile header cannot claim gigabytes.</summary>
    public const int MaxPixels = 64 * 1024 * 1024;

    private const byte ImageSeparator = 0x2C;
    private const byte ExtensionIntroducer = 0x21;
    private const byte Trailer = 0x3B;
    private const byte GraphicControlLabel = 0xF9;
    private const byte PlainTextLabel = 0x01;
    private const byte ApplicationLabel = 0xFF;

    private readonly int firstBlock;
    private readonly int globalTableOffset;
    private readonly int globalTableCount;
    private readonly GifLzwDecoder lzw = new();
    private readonly uint[] palette = new uint[256];
    private byte[] data;
    private uint[] canvas;
    private uint[]? backup;
    private int position;
    private bool disposed;

    // The graphic control extension read since the last image; it belongs to the next image.
    private bool hasControl;
    private int controlDelay;
    private int controlTransparent;
    private GifDisposal controlDisposal;

    // The last image drawn: its disposal is applied just before the next image is drawn.
    private GifDisposal lastDisposal;
    private int lastX0, lastY0, lastX1, lastY1;

    /// <summary>Reads the header, the logical screen descriptor and the global colour table.</summary>
    /// <exception cref="GifFormatException">The bytes are empty, not a GIF, truncated or too large.</exception>
    public GifDecoder(byte[] bytes)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        if (bytes.Length == 0)
            throw new GifFormatException("The GIF data is empty.");
        if (bytes.Length < 6 || bytes[0] != 'G' || bytes[1] != 'I' || bytes[2] != 'F' || bytes[3] != '8'
            || (bytes[4] != '7' && bytes[4] != '9') || bytes[5] != 'a')
            throw new GifFormatException("The data is not a GIF: it does not start with \"GIF87a\" or \"GIF89a\".");
        if (bytes.Length < 13)
            throw Truncated("the logical screen descriptor", bytes.Length);

        data = bytes;
        Version = bytes[4] == '7' ? "87a" : "89a";
        Width = BinaryPrimitives.ReadUInt16LittleEndian(bytes.AsSpan(6));
        Height = BinaryPrimitives.ReadUInt16LittleEndian(bytes.AsSpan(8));
        if (Width == 0 || Height == 0)
            throw new GifFormatException($"The GIF's logical screen is empty ({Width} × {Height}).");
        if ((long)Width * Height > MaxPixels)
            throw new GifFormatException(
                $"The GIF's logical screen of {Width} × {Height} is larger than 64 megapixels.");

        int p = 13;
        byte flags = bytes[10];
        if ((flags & 0x80) != 0)
        {
            globalTableOffset = p;
            globalTableCount = 2 << (flags & 7);
            p += 3 * globalTableCount;
            if (p > bytes.Length)
                throw Truncated("the global colour table", bytes.Length);
        }
        firstBlock = position = p;
        canvas = new uint[Width * Height];
    }

    /// <summary>"87a" or "89a".</summary>
    public string Version { get; }

    /// <summary>Logical screen width in pixels, as the header gives it.</summary>
    public int Width { get; }

    /// <summary>Logical screen height in pixels, as the header gives it.</summary>
    public int Height { get; }

    /// <summary>True until the next block is the trailer, or the data ends after a complete block: a file whose
    /// only fault is a missing trailer ends there like any other (see <see cref="EndedWithoutTrailer"/>). Data
    /// that ends inside a block fails when that block is read.</summary>
    public bool HasMoreData
    {
        get
        {
            ObjectDisposedException.ThrowIf(disposed, this);
            return position < data.Length && data[position] != Trailer;
        }
    }

    /// <summary>The reading has reached the end of the data after a complete block, with no trailer there.</summary>
    public bool EndedWithoutTrailer
    {
        get
        {
            ObjectDisposedException.ThrowIf(disposed, this);
            return position >= data.Length;
        }
    }

    /// <summary>The kind of the next block. Looking never fails; a bad block fails when it is read or skipped.</summary>
    public GifBlockKind NextBlockKind
    {
        get
        {
            ObjectDisposedException.ThrowIf(disposed, this);
            if (position >= data.Length)
                return GifBlockKind.Other;
            if (data[position] == ImageSeparator)
                return GifBlockKind.Image;
            return IsLoopExtension(position) ? GifBlockKind.LoopExtension : GifBlockKind.Other;
        }
    }

    /// <summary>Reads the looping extension that <see cref="NextBlockKind"/> reported.</summary>
    public GifLoopExtension ReadLoopExtension()
    {
        ObjectDisposedException.ThrowIf(disposed, this);
        if (NextBlockKind != GifBlockKind.LoopExtension)
            throw new InvalidOperationException("The next GIF block is not the looping extension.");

        // Introducer, label, identifier length and the 11-byte identifier come first.
        int p = position + 14;
        bool hasCount = false;
        int count = 0;
        while (true)
        {
            if (p >= data.Length)
                throw Truncated("the looping extension", p);
            int size = data[p++];
            if (size == 0)
                break;
            if (p + size > data.Length)
                throw Truncated("the looping extension", data.Length);
            if (!hasCount && size >= 3 && data[p] == 1)
            {
                hasCount = true;
                count = BinaryPrimitives.ReadUInt16LittleEndian(data.AsSpan(p + 1));
            }
            p += size;
        }
        position = p;
        return new GifLoopExtension(hasCount, count);
    }

    /// <summary>
    /// Reads the next image, applies the previous image's disposal, composes the image onto the canvas and
    /// returns the canvas with the image's delay. The array is the decoder's own and changes at the next read.
    /// </summary>
    public GifImage ReadImage()
    {
        ObjectDisposedException.ThrowIf(disposed, this);
        int p = position;
        if (p >= data.Length)
            throw MissingTrailer(p);
        if (data[p] != ImageSeparator)
            throw new InvalidOperationException("The next GIF block is not an image.");

        var image = ReadDescriptor(ref p);
        if (p >= data.Length)
            throw Truncated("image data", p);
        int minCodeSize = data[p++];
        if (minCodeSize is < 1 or > 11)
            throw new GifFormatException(
                $"The GIF image at offset {position} has an LZW code size of {minCodeSize}; it must be 1 to 11.");

        var indices = lzw.Decode(data, ref p, minCodeSize, image.Width * image.Height);

        // Everything is read and valid: only now does the canvas change.
        ApplyLastDisposal();
        int transparentIndex = hasControl ? controlTransparent : -1;
        BuildPalette(image, transparentIndex);
        int x0 = Math.Min(image.Left, Width), x1 = Math.Min(image.Left + image.Width, Width);
        int y0 = Math.Min(image.Top, Height), y1 = Math.Min(image.Top + image.Height, Height);
        var disposal = hasControl ? controlDisposal : GifDisposal.Keep;
        if (disposal == GifDisposal.RestorePrevious)
            CopyRect(canvas, backup ??= new uint[canvas.Length], x0, y0, x1, y1);
        GifCompositor.Draw(canvas, Width, Height, indices, image, palette, transparentIndex);

        lastDisposal = disposal;
        (lastX0, lastY0, lastX1, lastY1) = (x0, y0, x1, y1);
        int delay = hasControl ? controlDelay : 0;
        hasControl = false;
        position = p;
        return new GifImage(canvas, delay);
    }

    /// <summary>
    /// Skips the next block. A skipped graphic control extension is kept for the image it belongs to.
    /// </summary>
    public void SkipBlock()
    {
        ObjectDisposedException.ThrowIf(disposed, this);
        int p = position;
        if (p >= data.Length)
            throw MissingTrailer(p);
        switch (data[p])
        {
            case Trailer:
                throw new InvalidOperationException("No GIF block follows: the next block is the trailer.");
            case ImageSeparator:
                ReadDescriptor(ref p);
                if (p >= data.Length)
                    throw Truncated("image data", p);
                p = GifLzwDecoder.SkipSubBlocks(data, p + 1, "image data");
                hasControl = false;
                break;
            case ExtensionIntroducer:
                if (p + 1 >= data.Length)
                    throw Truncated("an extension", data.Length);
                byte label = data[p + 1];
                if (label == GraphicControlLabel)
                {
                    p = ReadControl(p);
                    break;
                }
                p = GifLzwDecoder.SkipSubBlocks(data, p + 2, "an extension");
                if (label == PlainTextLabel)
                    hasControl = false;
                break;
            default:
                throw new GifFormatException($"The GIF holds an unknown block 0x{data[p]:X2} at offset {p}.");
        }
        position = p;
    }

    /// <summary>Goes back to the first block after the header. The canvas, and the last image's pending disposal,
    /// are kept, so the next pass is drawn over the end of the previous one.</summary>
    public void Rewind()
    {
        ObjectDisposedException.ThrowIf(disposed, this);
        position = firstBlock;
        hasControl = false;
    }

    /// <summary>Drops the buffers and the reference to the bytes; later calls throw.</summary>
    public void Dispose()
    {
        disposed = true;
        data = [];
        canvas = [];
        backup = null;
        lzw.Release();
    }

    internal static GifFormatException Truncated(string where, int offset) =>
        new($"The GIF data is truncated: it ends inside {where} (offset {offset}).");

    private static GifFormatException MissingTrailer(int offset) =>
        new($"The GIF data is truncated: it ends at offset {offset} without a trailer.");

    private bool IsLoopExtension(int p) =>
        p + 14 <= data.Length && data[p] == ExtensionIntroducer && data[p + 1] == ApplicationLabel && data[p + 2] == 11
        && (data.AsSpan(p + 3, 11).SequenceEqual("NETSCAPE2.0"u8) || data.AsSpan(p + 3, 11).SequenceEqual("ANIMEXTS1.0"u8));

    private GifImageDescriptor ReadDescriptor(ref int p)
    {
        if (p + 10 > data.Length)
            throw Truncated("an image descriptor", data.Length);
        var span = data.AsSpan(p);
        int width = BinaryPrimitives.ReadUInt16LittleEndian(span[5..]);
        int height = BinaryPrimitives.ReadUInt16LittleEndian(span[7..]);
        if ((long)width * height > MaxPixels)
            throw new GifFormatException(
                $"The GIF image at offset {p} of {width} × {height} is larger than 64 megapixels.");
        byte flags = span[9];
        int tableOffset = -1, tableCount = 0;
        int start = p;
        p += 10;
        if ((flags & 0x80) != 0)
        {
            tableOffset = p;
            tableCount = 2 << (flags & 7);
            p += 3 * tableCount;
            if (p > data.Length)
                throw Truncated("a local colour table", data.Length);
        }
        return new GifImageDescriptor(
            BinaryPrimitives.ReadUInt16LittleEndian(data.AsSpan(start + 1)),
            BinaryPrimitives.ReadUInt16LittleEndian(data.AsSpan(start + 3)),
            width, height, (flags & 0x40) != 0, tableOffset, tableCount);
    }

    private int ReadControl(int p)
    {
        if (p + 3 > data.Length)
            throw Truncated("a graphic control extension", data.Length);
        int size = data[p + 2];
        if (size < 4)
            throw new GifFormatException($"The GIF's graphic control extension at offset {p} is too short.");
        if (p + 7 > data.Length)
            throw Truncated("a graphic control extension", data.Length);
        byte flags = data[p + 3];
        int end = GifLzwDecoder.SkipSubBlocks(data, p + 2, "a graphic control extension");
        hasControl = true;
        controlDelay = BinaryPrimitives.ReadUInt16LittleEndian(data.AsSpan(p + 4));
        controlTransparent = (flags & 1) != 0 ? data[p + 6] : -1;
        controlDisposal = ((flags >> 2) & 7) switch
        {
            2 => GifDisposal.RestoreBackground,
            // 4 is a common misreading of "restore to previous" by encoders; decoders treat it the same.
            3 or 4 => GifDisposal.RestorePrevious,
            _ => GifDisposal.Keep,
        };
        return end;
    }

    /// <summary>Fills the 256-entry palette for the image: opaque colours, 0 for the transparent index.</summary>
    private void BuildPalette(in GifImageDescriptor image, int transparentIndex)
    {
        int offset = image.TableOffset >= 0 ? image.TableOffset : globalTableOffset;
        int count = image.TableOffset >= 0 ? image.TableCount : globalTableCount;
        var table = data.AsSpan(offset, 3 * count);
        for (int i = 0; i < count; i++)
            palette[i] = 0xFF000000u | table[3 * i] | (uint)table[3 * i + 1] << 8 | (uint)table[3 * i + 2] << 16;
        // Indices past the table are black, as SkiaSharp (our tests' reference) shows them.
        palette.AsSpan(count).Fill(0xFF000000u);
        if (transparentIndex >= 0)
            palette[transparentIndex] = 0;
    }

    private void ApplyLastDisposal()
    {
        switch (lastDisposal)
        {
            case GifDisposal.RestoreBackground:
                // Background is transparent, as browsers and SkiaSharp show it.
                for (int y = lastY0; y < lastY1; y++)
                    canvas.AsSpan(y * Width + lastX0, lastX1 - lastX0).Clear();
                break;
            case GifDisposal.RestorePrevious:
                CopyRect(backup!, canvas, lastX0, lastY0, lastX1, lastY1);
                break;
        }
        lastDisposal = GifDisposal.Keep;
    }

    private void CopyRect(uint[] from, uint[] to, int x0, int y0, int x1, int y1)
    {
        for (int y = y0; y < y1; y++)
            from.AsSpan(y * Width + x0, x1 - x0).CopyTo(to.AsSpan(y * Width + x0));
    }
}
