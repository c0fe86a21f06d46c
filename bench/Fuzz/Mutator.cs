/*
 * Turns valid seed inputs into damaged ones for a parser to read. Next copies a random seed and
 * passes it through a few rounds of Mutate, which picks one kind of damage per round, so the kinds
 * pile up on each other. Some kinds edit the array in place and others return a new one, so
 * callers must use the returned array. All choices come from the one random generator, in call
 * order: adding, removing or reordering a draw changes the later inputs that a given seed
 * produces.
 */
using System.Text;

namespace ArView.Fuzz;

/// <summary>
/// Makes one mutated input from the seeds: bit flips, byte extremes, truncations, splices of two seeds,
/// deleted and repeated chunks, 16/32-bit counts set to huge values, and for text numeric extremes and
/// long lines. Deterministic for a given seed of the random generator, so a run can be repeated.
/// </summary>
public sealed class Mutator(Random random, IReadOnlyList<byte[]> seeds, bool text)
{
    /// <summary>
    /// Next enforces this limit after each round; RepeatChunk also uses it to stop growing early.
    /// </summary>
    public const int MaxInputBytes = 4 * 1024 * 1024;

    /// <summary>
    /// Mixes values just past integer limits (2147483648 is one above the largest Int32),
    /// floating-point edge cases and malformed numbers such as "1e" and "--1".
    /// </summary>
    private static readonly string[] NumericExtremes =
    [
        "0", "-0", "-1", "1e309", "-1e309", "NaN", "Infinity", "2147483647", "2147483648", "-2147483649",
        "9223372036854775808", "4294967295", "1e-320", "0x7fffffff", "99999999999999999999", "1.#INF", "--1", "1e", ".", "-",
    ];

    private static readonly string[] Tokens = ["\n", "\r\n", "\r", "\0", " ", "\t", "/", "//", "#", "{", "}", "[", "]", "\"", ":", ",", "\\", "\uFFFD", "\u202E"];

    public byte[] Next()
    {
        // The clone protects the shared seeds from the kinds that write in place. The seed list
        // must not be empty.
        byte[] data = (byte[])seeds[random.Next(seeds.Count)].Clone();
        // Three times in four this gives 1 to 3 rounds, otherwise 1 to 16, so most inputs stay
        // close to a valid seed.
        int steps = 1 + random.Next(random.Next(4) == 0 ? 16 : 3);
        for (int i = 0; i < steps; i++)
        {
            data = Mutate(data);
            if (data.Length > MaxInputBytes) data = data[..MaxInputBytes];
        }
        return data;
    }

    private byte[] Mutate(byte[] data)
    {
        // Kinds 9 to 11 treat the data as text and are drawn only in text mode.
        int kinds = text ? 12 : 9;
        switch (random.Next(kinds))
        {
            case 0: return FlipBits(data);
            case 1: return SetExtremeBytes(data);
            case 2: return Truncate(data);
            case 3: return Splice(data);
            case 4: return DeleteChunk(data);
            case 5: return RepeatChunk(data);
            case 6: return HugeCount(data);
            case 7: return InsertRandomBytes(data);
            case 8: return Swap(data);
            case 9: return ReplaceNumber(data);
            case 10: return InsertToken(data);
            default: return LongLine(data);
        }
    }

    private byte[] FlipBits(byte[] data)
    {
        if (data.Length == 0) return [(byte)random.Next(256)];
        int flips = 1 + random.Next(8);
        // Positions may repeat, and flipping the same bit twice restores it, so the result can
        // equal the input.
        for (int i = 0; i < flips; i++) data[random.Next(data.Length)] ^= (byte)(1 << random.Next(8));
        return data;
    }

    private byte[] SetExtremeBytes(byte[] data)
    {
        if (data.Length == 0) return [0xFF];
        byte[] extremes = [0x00, 0xFF, 0x7F, 0x80, 0x01, 0xFE];
        int count = 1 + random.Next(4);
        for (int i = 0; i < count; i++) data[random.Next(data.Length)] = extremes[random.Next(extremes.Length)];
        return data;
    }

    /// <summary>
    /// The new length is below the old one and may be 0, which is why the other kinds must cope
    /// with empty data.
    /// </summary>
    private byte[] Truncate(byte[] data) => data.Length == 0 ? data : data[..random.Next(data.Length)];

    /// <summary>
    /// Joins a prefix of the data to a suffix of a random seed, possibly the one it came from. The
    /// two cuts are independent, so the length can grow or shrink.
    /// </summary>
    private byte[] Splice(byte[] data)
    {
        byte[] other = seeds[random.Next(seeds.Count)];
        int cut = data.Length == 0 ? 0 : random.Next(data.Length);
        int from = other.Length == 0 ? 0 : random.Next(other.Length);
        return [.. data.AsSpan(0, cut), .. other.AsSpan(from)];
    }

    private byte[] DeleteChunk(byte[] data)
    {
        if (data.Length < 2) return data;
        int start = random.Next(data.Length);
        // Removes at most a quarter of the data and stops at its end: with 100 bytes the chunk is
        // 1 to 25 long, but from start 90 at most 10.
        int length = Math.Min(data.Length - start, 1 + random.Next(Math.Max(1, data.Length / 4)));
        return [.. data.AsSpan(0, start), .. data.AsSpan(start + length)];
    }

    private byte[] RepeatChunk(byte[] data)
    {
        if (data.Length == 0) return data;
        int start = random.Next(data.Length);
        int length = Math.Min(data.Length - start, 1 + random.Next(64));
        // One time in eight allows up to 4096 copies, which with a 64-byte chunk adds 256 KiB.
        int times = 1 + random.Next(random.Next(8) == 0 ? 4096 : 16);
        var output = new List<byte>(data.Length + length * times);
        output.AddRange(data.AsSpan(0, start + length));
        // The size is checked before each copy, so the last copy and the tail can pass the limit;
        // Next trims the excess.
        for (int i = 0; i < times && output.Count < MaxInputBytes; i++) output.AddRange(data.AsSpan(start, length));
        output.AddRange(data.AsSpan(start + length));
        return [.. output];
    }

    /// <summary>A 16- or 32-bit little- or big-endian field somewhere set to a huge or zero value: sizes and counts.</summary>
    private byte[] HugeCount(byte[] data)
    {
        if (data.Length < 4) return data;
        // Leaves room for four bytes even when only two are written.
        int at = random.Next(data.Length - 3);
        uint value = random.Next(4) switch { 0 => 0, 1 => 0xFFFF, 2 => 0x7FFFFFFF, _ => 0xFFFFFFFF };
        bool wide = random.Next(2) == 0;
        bool big = random.Next(2) == 0;
        int width = wide ? 4 : 2;
        for (int i = 0; i < width; i++)
        {
            // Big-endian puts the highest byte first: 0xFFFF as a wide field is 00 00 FF FF, or FF
            // FF 00 00 in little-endian. A narrow field keeps only the low 16 bits, so 0x7FFFFFFF
            // becomes FF FF.
            int shift = 8 * (big ? width - 1 - i : i);
            data[at + i] = (byte)(value >> shift);
        }
        return data;
    }

    private byte[] InsertRandomBytes(byte[] data)
    {
        int at = data.Length == 0 ? 0 : random.Next(data.Length + 1);
        var bytes = new byte[1 + random.Next(16)];
        random.NextBytes(bytes);
        return [.. data.AsSpan(0, at), .. bytes, .. data.AsSpan(at)];
    }

    private byte[] Swap(byte[] data)
    {
        if (data.Length < 8) return data;
        int length = 1 + random.Next(Math.Min(64, data.Length / 2));
        // The chunks may overlap; the second copy then overwrites part of the first, and the total
        // length still holds.
        int a = random.Next(data.Length - length), b = random.Next(data.Length - length);
        byte[] chunk = data.AsSpan(a, length).ToArray();
        data.AsSpan(b, length).CopyTo(data.AsSpan(a));
        chunk.CopyTo(data.AsSpan(b));
        return data;
    }

    /// <summary>Text only: a run of digits replaced by a numeric extreme.</summary>
    private byte[] ReplaceNumber(byte[] data)
    {
        var digits = new List<(int Start, int Length)>();
        for (int i = 0; i < data.Length && digits.Count < 4096; i++)
        {
            if (!IsDigit(data[i])) continue;
            int start = i;
            while (i < data.Length && (IsDigit(data[i]) || data[i] == '.')) i++;
            // A run takes in dots but no sign, so "-12.5" yields "12.5" and the minus stays in
            // front of the replacement. The byte the outer loop skips next is the one that ended
            // the run, so no digit is missed.
            digits.Add((start, i - start));
        }
        string extreme = NumericExtremes[random.Next(NumericExtremes.Length)];
        // Text without digits still gets the extreme, at a random place.
        if (digits.Count == 0) return InsertText(data, extreme);
        (int s, int l) = digits[random.Next(digits.Count)];
        return [.. data.AsSpan(0, s), .. Encoding.UTF8.GetBytes(extreme), .. data.AsSpan(s + l)];
    }

    private byte[] InsertToken(byte[] data) => InsertText(data, Tokens[random.Next(Tokens.Length)]);

    /// <summary>Text only: one line made very long (a repeated line or a long run of one character).</summary>
    private byte[] LongLine(byte[] data)
    {
        // One time in four about a million characters, otherwise a power of two from 256 to 32768.
        int length = random.Next(4) == 0 ? 1 << 20 : 1 << random.Next(8, 16);
        string filler = random.Next(2) == 0 ? new string('9', length) : string.Concat(Enumerable.Repeat("1 ", length / 2));
        // The filler holds no line break, so it lengthens whichever line it lands in.
        return InsertText(data, filler);
    }

    private byte[] InsertText(byte[] data, string inserted)
    {
        // The position counts bytes, not characters, so the insertion can split a multi-byte UTF-8
        // sequence; it may also fall at the very end.
        int at = data.Length == 0 ? 0 : random.Next(data.Length + 1);
        return [.. data.AsSpan(0, at), .. Encoding.UTF8.GetBytes(inserted), .. data.AsSpan(at)];
    }

    private static bool IsDigit(byte b) => b is >= (byte)'0' and <= (byte)'9';
}
