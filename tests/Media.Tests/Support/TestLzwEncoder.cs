namespace ArView.Media.Tests.Support;

/// <summary>
/// Plain GIF LZW encoder for fixtures. When the dictionary is full it keeps emitting 12-bit codes without a
/// clear code (a "deferred clear"), which some encoders do and every decoder must accept.
/// </summary>
internal static class TestLzwEncoder
{
    /// <summary>The minimum code size byte, the data sub-blocks and the terminator.</summary>
    public static byte[] Encode(byte[] indices, int minCodeSize)
    {
        int clear = 1 << minCodeSize;
        int next = clear + 2;
        int codeSize = minCodeSize + 1;
        var dictionary = new Dictionary<int, int>();
        var packed = new List<byte>();
        uint bits = 0;
        int bitCount = 0;

        void Write(int code)
        {
            bits |= (uint)code << bitCount;
            bitCount += codeSize;
            while (bitCount >= 8)
            {
                packed.Add((byte)bits);
                bits >>= 8;
                bitCount -= 8;
            }
        }

        Write(clear);
        if (indices.Length > 0)
        {
            int prefix = indices[0];
            for (int i = 1; i < indices.Length; i++)
            {
                int key = prefix << 8 | indices[i];
                if (dictionary.TryGetValue(key, out int code))
                {
                    prefix = code;
                    continue;
                }
                Write(prefix);
                if (next < 4096)
                {
                    dictionary[key] = next++;
                    // The decoder learns each code one step later, so the width grows one code late here.
                    if (next > 1 << codeSize && codeSize < 12)
                        codeSize++;
                }
                prefix = indices[i];
            }
            Write(prefix);
            // The decoder adds an entry for this last code too, and may widen before reading the end code.
            if (next >= 1 << codeSize && codeSize < 12)
                codeSize++;
        }
        Write(clear + 1);
        if (bitCount > 0)
            packed.Add((byte)bits);

        var result = new List<byte> { (byte)minCodeSize };
        for (int i = 0; i < packed.Count; i += 255)
        {
            int size = Math.Min(255, packed.Count - i);
            result.Add((byte)size);
            result.AddRange(packed.GetRange(i, size));
        }
        result.Add(0);
        return [.. result];
    }
}
