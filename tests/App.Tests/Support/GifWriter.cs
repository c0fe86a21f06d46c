using System.Text;

namespace ArView.App.Tests.Support;

/// <summary>
/// Writes small GIF files for the tests: a global colour table, an optional looping extension, and frames
/// of one palette colour each, LZW-compressed. Every header field can be set to a value no sound file
/// has, so that the same writer makes the faulty files. Remembers where each frame begins, for cutting.
/// </summary>
internal sealed class GifWriter
{
    private readonly MemoryStream bytes = new();
    private readonly List<(int Start, int End)> frames = new();

    /// <param name="palette">RGB colours, at most 256; padded to a power of two.</param>
    public GifWriter(int width, int height, (byte R, byte G, byte B)[] palette, string version = "89a")
    {
        int bits = 1;
        while ((1 << bits) < palette.Length) bits++;
        Ascii("GIF" + version);
        Word(width);
        Word(height);
        bytes.WriteByte((byte)(0x80 | 0x70 | (bits - 1)));
        bytes.WriteByte(0);
        bytes.WriteByte(0);
        for (int i = 0; i < 1 << bits; i++)
        {
            var (r, g, b) = i < palette.Length ? palette[i] : ((byte)0, (byte)0, (byte)0);
            bytes.WriteByte(r);
            bytes.WriteByte(g);
            bytes.WriteByte(b);
        }
        CodeSize = Math.Max(2, bits);
    }

    /// <summary>The LZW minimum code size the frames use.</summary>
    public int CodeSize { get; }

    /// <summary>The looping extension with the number of repeats (0: endless).</summary>
    public GifWriter Loop(int repeats)
    {
        bytes.Write([0x21, 0xFF, 0x0B]);
        Ascii("NETSCAPE2.0");
        bytes.Write([0x03, 0x01]);
        Word(repeats);
        bytes.WriteByte(0);
        return this;
    }

    /// <summary>
    /// A frame of one colour over the rectangle given (the whole canvas by default), shown for
    /// <paramref name="delay"/> hundredths of a second. <paramref name="declaredCodeSize"/> overrides the
    /// code size byte written (the data stays coded with the real one).
    /// </summary>
    public GifWriter Frame(byte colour, int delay, int left, int top, int width, int height, int? declaredCodeSize = null)
    {
        int start = (int)bytes.Length;
        bytes.Write([0x21, 0xF9, 0x04, 0x00]);
        Word(delay);
        bytes.Write([0x00, 0x00]);
        bytes.WriteByte(0x2C);
        Word(left);
        Word(top);
        Word(width);
        Word(height);
        bytes.WriteByte(0);
        bytes.WriteByte((byte)(declaredCodeSize ?? CodeSize));
        var data = Lzw(Enumerable.Repeat(colour, width * height).ToArray(), CodeSize);
        for (int i = 0; i < data.Length; i += 255)
        {
            int n = Math.Min(255, data.Length - i);
            bytes.WriteByte((byte)n);
            bytes.Write(data, i, n);
        }
        bytes.WriteByte(0);
        frames.Add((start, (int)bytes.Length));
        return this;
    }

    /// <summary>Where frame <paramref name="index"/> (its control extension first) begins and ends in the file.</summary>
    public (int Start, int End) FrameBytes(int index) => frames[index];

    public byte[] ToArray()
    {
        var copy = bytes.ToArray();
        return [.. copy, 0x3B];
    }

    private void Word(int value)
    {
        bytes.WriteByte((byte)value);
        bytes.WriteByte((byte)(value >> 8));
    }

    private void Ascii(string text) => bytes.Write(Encoding.ASCII.GetBytes(text));

    /// <summary>Variable-width LZW as GIF codes it: a clear code first, a new clear when the table is full, the end code last.</summary>
    private static byte[] Lzw(byte[] pixels, int minimum)
    {
        int clear = 1 << minimum, end = clear + 1;
        int next = clear + 2, width = minimum + 1;
        var table = new Dictionary<int, int>();
        var output = new List<byte>();
        int buffer = 0, filled = 0;
        void Put(int code)
        {
            buffer |= code << filled;
            filled += width;
            while (filled >= 8)
            {
                output.Add((byte)buffer);
                buffer >>= 8;
                filled -= 8;
            }
        }

        Put(clear);
        int prefix = pixels[0];
        for (int i = 1; i < pixels.Length; i++)
        {
            int key = (prefix << 8) | pixels[i];
            if (table.TryGetValue(key, out int code))
            {
                prefix = code;
                continue;
            }
            Put(prefix);
            if (next < 4096)
            {
                table[key] = next++;
                // The reader is one code behind: it widens once the code it will add next needs more bits.
                if (next > 1 << width && width < 12) width++;
            }
            else
            {
                Put(clear);
                table.Clear();
                next = clear + 2;
                width = minimum + 1;
            }
            prefix = pixels[i];
        }
        Put(prefix);
        // The reader adds an entry after that last code too, and may widen before it reads the end code.
        if (next >= 1 << width && width < 12) width++;
        Put(end);
        if (filled > 0) output.Add((byte)buffer);
        return output.ToArray();
    }
}
