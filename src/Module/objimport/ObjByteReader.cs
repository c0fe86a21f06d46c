using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text;

namespace ArView.Module;

/// <summary>
/// The OBJ parser's readers over the file's UTF-8 bytes: the same forms, in the same way, as the text
/// readers of <see cref="ObjImporter"/> read over characters. Everything outside the common ASCII forms
/// is decoded and handed to the text readers, so both give the same values.
/// </summary>
internal static class ObjByteReader
{
    private static readonly UTF8Encoding Utf8 = new(false);

    /// <summary>A text's UTF-8 bytes; none for no text.</summary>
    public static byte[] Encode(string? text) => string.IsNullOrEmpty(text) ? [] : Utf8.GetBytes(text);

    /// <summary>The bytes as text, each invalid sequence one replacement character as a whole-file decode makes it.</summary>
    public static string Decode(ReadOnlySpan<byte> bytes) => Utf8.GetString(bytes);

    /// <summary>The first line feed at or after <paramref name="start"/>, or the carriage return just before it; the length past the last.</summary>
    public static int EndOfLine(ReadOnlySpan<byte> text, int start)
    {
        int lineFeed = text[start..].IndexOf((byte)'\n');
        int end = lineFeed < 0 ? text.Length : start + lineFeed;
        if (end > 0 && text[end - 1] == '\r')
            end--;
        return end;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool AtLineEnd(ReadOnlySpan<byte> text, int i) =>
        i >= text.Length || text[i] == '\n' || (text[i] == '\r' && (i + 1 == text.Length || text[i + 1] == '\n'));

    public static bool StartsWithAt(ReadOnlySpan<byte> text, int i, ReadOnlySpan<byte> keyword) =>
        i + keyword.Length <= text.Length && text.Slice(i, keyword.Length).SequenceEqual(keyword);

    /// <summary>
    /// Up to <paramref name="count"/> space-separated numbers of a statement's content, read in place when
    /// the content has the common form; the end of line, or −1 when the content needs the general rule.
    /// </summary>
    public static int ReadNumbersInPlace(ReadOnlySpan<byte> text, int i, int count, out float x, out float y, out float z)
    {
        y = z = 0f;
        int n = text.Length;
        while (i < n && text[i] == ' ')
            i++;
        int state = ReadListedNumber(text, ref i, out x);
        if (state != ListedNumberRead)
            return state == ListedLineEnd ? i : -1;
        state = ReadListedNumber(text, ref i, out y);
        if (state != ListedNumberRead)
            return state == ListedLineEnd ? i : -1;
        if (count == 3)
        {
            state = ReadListedNumber(text, ref i, out z);
            if (state != ListedNumberRead)
                return state == ListedLineEnd ? i : -1;
        }
        return AtLineEnd(text, i) ? i : EndOfLine(text, i);
    }

    private const int ListedNumberRead = 0;
    private const int ListedLineEnd = 1;
    private const int ListedNeedsGeneralRule = 2;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static int ReadListedNumber(ReadOnlySpan<byte> text, ref int i, out float value)
    {
        value = 0f;
        if (AtLineEnd(text, i))
            return ListedLineEnd;
        if (!TryReadFloatFast(text, ref i, out value))
            return ListedNeedsGeneralRule;
        int n = text.Length;
        if (i < n && text[i] == ' ')
        {
            do
                i++;
            while (i < n && text[i] == ' ');
            return ListedNumberRead;
        }
        return AtLineEnd(text, i) ? ListedNumberRead : ListedNeedsGeneralRule;
    }

    // [+-]digits[.digits][(e|E)[+-]digits], as the text reader accepts it.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool TryReadFloatFast(ReadOnlySpan<byte> s, ref int pos, out float value)
    {
        value = 0f;
        int i = pos;
        int n = s.Length;
        uint negative = 0;
        if ((uint)i < (uint)n)
        {
            byte first = s[i];
            negative = first == '-' ? 1u : 0u;
            i += (first == '-' || first == '+') ? 1 : 0;
        }
        ulong mantissa = 0;
        int digits = 0;
        uint d;
        if ((uint)i < (uint)n && (d = (uint)(s[i] - '0')) <= 9)
        {
            mantissa = d;
            i++;
            digits = 1;
            if ((uint)i < (uint)n && (d = (uint)(s[i] - '0')) <= 9)
            {
                mantissa = mantissa * 10 + d;
                i++;
                digits = 2 + ReadDigits(s, ref i, ref mantissa);
            }
        }
        int exponent = 0;
        if ((uint)i < (uint)n && s[i] == '.')
        {
            i++;
            exponent = -ReadDigits(s, ref i, ref mantissa);
            digits -= exponent;
        }
        if (digits == 0 || digits > 19)
            return false;
        if ((uint)i < (uint)n && (s[i] | 0x20) == 'e')
        {
            i++;
            bool negativeExponent = false;
            if ((uint)i < (uint)n && (s[i] == '-' || s[i] == '+'))
            {
                negativeExponent = s[i] == '-';
                i++;
            }
            int exponentStart = i;
            int written = 0;
            while ((uint)i < (uint)n && (d = (uint)(s[i] - '0')) <= 9)
            {
                if (written < 100000)
                    written = written * 10 + (int)d;
                i++;
            }
            if (i == exponentStart)
                return false;
            exponent += negativeExponent ? -written : written;
        }
        pos = i;
        return TryComposeFloat(mantissa, exponent, negative, out value);
    }

    // Powers of ten for the exact conversions.
    private static readonly double[] PowersOfTen =
    [
        1e0, 1e1, 1e2, 1e3, 1e4, 1e5, 1e6, 1e7, 1e8, 1e9, 1e10, 1e11,
        1e12, 1e13, 1e14, 1e15, 1e16, 1e17, 1e18, 1e19, 1e20, 1e21, 1e22,
    ];

    private static readonly float[] FloatPowersOfTen = [1e0f, 1e1f, 1e2f, 1e3f, 1e4f, 1e5f, 1e6f, 1e7f, 1e8f, 1e9f, 1e10f];

    private const ulong LargestExactFloatInteger = 1UL << 24;
    private const ulong LargestExactDoubleInteger = 1UL << 53;

    /// <summary>
    /// The float of mantissa × 10^exponent with the sign bit <paramref name="negative"/>, where one correctly
    /// rounded operation gives it exactly; false where the framework parser has to decide.
    /// </summary>
    public static bool TryComposeFloat(ulong mantissa, int exponent, uint negative, out float value)
    {
        value = 0f;
        float magnitude;
        if (mantissa == 0)
        {
            magnitude = 0f;
        }
        else if (mantissa <= LargestExactFloatInteger && exponent >= -10 && exponent <= 0)
        {
            // Both operands are exact floats, so one correctly rounded division gives the exact result.
            magnitude = mantissa / FloatPowersOfTen[-exponent];
        }
        else if (mantissa <= LargestExactDoubleInteger && exponent >= -22 && exponent <= 22)
        {
            // Exact double operands give a correctly rounded double; rounding it again to float is
            // only unsafe when it lands exactly on a midpoint between two floats.
            double result = exponent >= 0 ? mantissa * PowersOfTen[exponent] : mantissa / PowersOfTen[-exponent];
            if ((BitConverter.DoubleToUInt64Bits(result) & 0x1FFFFFFFUL) == 0x10000000UL)
                return false;
            magnitude = (float)result;
        }
        else
        {
            return false;
        }
        value = BitConverter.UInt32BitsToSingle(BitConverter.SingleToUInt32Bits(magnitude) | (negative << 31));
        return true;
    }

    private static readonly ulong[] DigitScales = [1, 10, 100, 1000, 10000, 100000, 1000000, 10000000, 100000000];

    // Appends the run of decimal digits at i to value (value × 10 + digit per digit, wrapping like that loop
    // would) and returns how many there were; up to eight at once.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static int ReadDigits(ReadOnlySpan<byte> s, ref int i, ref ulong value)
    {
        int start = i;
        int n = s.Length;
        ref byte first = ref MemoryMarshal.GetReference(s);
        while (i <= n - 8)
        {
            // Eight bytes as one word, first byte lowest. A byte is a digit when its high half is 3 and
            // adding 6 keeps it so; a carry out of a non-digit byte can only spoil the bytes after it.
            ulong word = Unsafe.ReadUnaligned<ulong>(ref Unsafe.Add(ref first, i));
            ulong notDigits = ((word & 0xF0F0F0F0F0F0F0F0UL) ^ 0x3030303030303030UL)
                | (((word + 0x0606060606060606UL) & 0xF0F0F0F0F0F0F0F0UL) ^ 0x3030303030303030UL);
            int count = notDigits == 0 ? 8 : BitOperations.TrailingZeroCount(notDigits) >> 3;
            if (count == 0)
                return i - start;
            // Digit values; a borrow out of a byte after the run only spoils bytes the shift drops.
            ulong lanes = (word - 0x3030303030303030UL) << (8 * (8 - count));
            value = value * DigitScales[count] + EightDigits(lanes);
            i += count;
            if (count < 8)
                return i - start;
        }
        uint d;
        while ((uint)i < (uint)n && (d = (uint)(s[i] - '0')) <= 9)
        {
            value = value * 10 + d;
            i++;
        }
        return i - start;
    }

    private static ulong EightDigits(ulong lanes)
    {
        lanes = lanes * 10 + (lanes >> 8);
        return (((lanes & 0x000000FF000000FFUL) * (100 + (1000000UL << 32)))
            + (((lanes >> 16) & 0x000000FF000000FFUL) * (1 + (10000UL << 32)))) >> 32;
    }

    /// <summary>
    /// One face index field of the common form: optional sign and up to nine digits; positive values become
    /// 0-based. False when the field has more digits (the general rule saturates them).
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool ReadIndexInPlace(ReadOnlySpan<byte> text, ref int pos, out int value)
    {
        int i = pos;
        int n = text.Length;
        bool negative = false;
        if ((uint)i < (uint)n && (text[i] == '-' || text[i] == '+'))
        {
            negative = text[i] == '-';
            i++;
        }
        ulong digits = 0;
        int digitCount = ReadDigits(text, ref i, ref digits);
        uint magnitude = (uint)digits;
        pos = i;
        value = negative ? -(int)magnitude : (int)magnitude - (magnitude > 0 ? 1 : 0);
        return digitCount <= 9;
    }
}
