/*
 * Assembles GIF files in memory as a growing list of bytes. The constructor writes the signature,
 * screen descriptor and global colour table; Loop, Comment and Image then append blocks in the
 * order they are called, and Build returns a copy with or without the trailer. Sizes and indices
 * are written without validation, which lets tests declare broken files on purpose.
 */
namespace ArView.Media.Tests.Support;

/// <summary>One image of a hand-made GIF: its rectangle, colour indices (rows in stored order) and control.</summary>
internal sealed record GifTestImage(int Left, int Top, int Width, int Height, byte[] Indices)
{
    /// <summary>
    /// In hundredths of a second.
    /// </summary>
    public int Delay { get; init; } = 10;
    public int Disposal { get; init; }
    /// <summary>
    /// A negative value means that no colour is transparent.
    /// </summary>
    public int Transparent { get; init; } = -1;
    /// <summary>
    /// Sets only the descriptor's flag; the indices must already be in stored order, as Interlace
    /// returns them.
    /// </summary>
    public bool Interlaced { get; init; }
    public int[]? LocalTable { get; init; }
    /// <summary>
    /// When false no control extension is written, and Delay, Disposal and Transparent have no
    /// effect.
    /// </summary>
    public bool Control { get; init; } = true;
    /// <summary>
    /// Null derives the LZW code size from the colour table; a value overrides it, even an invalid
    /// one.
    /// </summary>
    public int? CodeSize { get; init; }
}

/// <summary>Writes GIF files block by block, with a real LZW encoder, for fixtures the test names exactly.</summary>
internal sealed class GifBuilder
{
    private readonly List<byte> bytes = [];
    /// <summary>
    /// Kept because an image without a local table takes its code size from the global one.
    /// </summary>
    private readonly int globalTableSize;

    public GifBuilder(int width, int height, int[]? globalTable, string version = "89a")
    {
        bytes.AddRange("GIF"u8.ToArray());
        bytes.AddRange(System.Text.Encoding.ASCII.GetBytes(version));
        AddShort(width);
        AddShort(height);
        globalTableSize = globalTable?.Length ?? 0;
        // 0x80 announces a table, 0x70 is the colour resolution, and the low three bits hold the
        // table size: four colours give 0xF1.
        bytes.Add((byte)(globalTable is null ? 0 : 0x80 | 0x70 | TableBits(globalTable.Length)));
        bytes.Add(0);
        bytes.Add(0);
        if (globalTable is not null)
            AddTable(globalTable);
    }

    /// <summary>The looping extension; a null count writes one without the loop-count sub-block.</summary>
    public GifBuilder Loop(int? count)
    {
        bytes.AddRange([0x21, 0xFF, 11]);
        bytes.AddRange("NETSCAPE2.0"u8.ToArray());
        // The count is stored low byte first, so 2 gives the sub-block 3, 1, 2, 0.
        if (count is int n)
            bytes.AddRange([3, 1, (byte)n, (byte)(n >> 8)]);
        bytes.Add(0);
        return this;
    }

    public GifBuilder Comment(string text)
    {
        // The text goes into a single sub-block whose length is one byte, so it can hold at most
        // 255 characters.
        bytes.AddRange([0x21, 0xFE, (byte)text.Length]);
        bytes.AddRange(System.Text.Encoding.ASCII.GetBytes(text));
        bytes.Add(0);
        return this;
    }

    public GifBuilder Image(GifTestImage image)
    {
        if (image.Control)
        {
            // Disposal occupies bits 2 to 4 and transparency bit 0: disposal 2 with a transparent
            // colour gives 9.
            int flags = (image.Disposal & 7) << 2 | (image.Transparent >= 0 ? 1 : 0);
            bytes.AddRange([0x21, 0xF9, 4, (byte)flags, (byte)image.Delay, (byte)(image.Delay >> 8),
                (byte)Math.Max(image.Transparent, 0), 0]);
        }
        bytes.Add(0x2C);
        AddShort(image.Left);
        AddShort(image.Top);
        AddShort(image.Width);
        AddShort(image.Height);
        int flagsByte = (image.Interlaced ? 0x40 : 0) | (image.LocalTable is { } t ? 0x80 | TableBits(t.Length) : 0);
        bytes.Add((byte)flagsByte);
        if (image.LocalTable is not null)
            AddTable(image.LocalTable);
        int tableSize = image.LocalTable?.Length ?? globalTableSize;
        // Four colours give 2 and 256 give 8; two colours would give 1, but GIF's LZW starts at 2.
        int codeSize = image.CodeSize ?? Math.Max(2, TableBits(Math.Max(tableSize, 2)) + 1);
        bytes.AddRange(TestLzwEncoder.Encode(image.Indices, codeSize));
        return this;
    }

    public byte[] Build(bool trailer = true) => trailer ? [.. bytes, 0x3B] : [.. bytes];

    /// <summary>Stores rows in interlace order (0, 8, … then 4, 12, … then 2, 6, … then the odd rows).</summary>
    public static byte[] Interlace(byte[] rows, int width, int height)
    {
        var stored = new byte[rows.Length];
        int at = 0;
        // A height of 10 stores the rows as 0, 8, 4, 2, 6, 1, 3, 5, 7, 9.
        foreach (var (start, step) in new[] { (0, 8), (4, 8), (2, 4), (1, 2) })
            for (int y = start; y < height; y += step, at += width)
                Array.Copy(rows, y * width, stored, at, width);
        return stored;
    }

    public static byte[] Pattern(int width, int height, Func<int, int, int> index)
    {
        var result = new byte[width * height];
        for (int y = 0; y < height; y++)
            for (int x = 0; x < width; x++)
                result[y * width + x] = (byte)index(x, y);
        return result;
    }

    /// <summary>Distinct colours 0xRRGGBB, count a power of two.</summary>
    public static int[] Palette(int count, int seed = 1)
    {
        // The fixed seed gives the same palette for the same arguments on each call.
        var random = new Random(seed);
        return Enumerable.Range(0, count).Select(_ => random.Next(0x1000000)).ToArray();
    }

    /// <summary>
    /// The size field N stands for 2^(N+1) colours: 2 gives 0, 4 gives 1 and 256 gives 7.
    /// </summary>
    private static int TableBits(int count) => Math.Max(0, (int)Math.Log2(count) - 1);

    private void AddTable(int[] table)
    {
        foreach (int rgb in table)
            bytes.AddRange([(byte)(rgb >> 16), (byte)(rgb >> 8), (byte)rgb]);
    }

    private void AddShort(int value)
    {
        // Low byte first: 9000 (0x2328) becomes 0x28, 0x23.
        bytes.Add((byte)value);
        bytes.Add((byte)(value >> 8));
    }
}
