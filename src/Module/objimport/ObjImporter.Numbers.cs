using System.Globalization;
using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;

namespace ArView.Module;

// Number reading shared by the OBJ and MTL parsers. The common forms (sign, digits, '.', exponent) are
// converted by hand; anything else goes to the framework parser so every value stays exactly what
// float.Parse gives. Numbers that are not finite (NaN, infinities, overflow) count as unparseable: a
// single stray value must not turn a model's extents or bounds into NaN or infinity.
public static partial class ObjImporter
{
    // Tables in the assembly image, read without bounds checks where the exponent was range-checked.
    private static ReadOnlySpan<double> PowersOfTen =>
    [
        1e0, 1e1, 1e2, 1e3, 1e4, 1e5, 1e6, 1e7, 1e8, 1e9, 1e10, 1e11,
        1e12, 1e13, 1e14, 1e15, 1e16, 1e17, 1e18, 1e19, 1e20, 1e21, 1e22,
    ];

    private static ReadOnlySpan<float> FloatPowersOfTen => [1e0f, 1e1f, 1e2f, 1e3f, 1e4f, 1e5f, 1e6f, 1e7f, 1e8f, 1e9f, 1e10f];

    private const ulong LargestExactFloatInteger = 1UL << 24;
    private const ulong LargestExactDoubleInteger = 1UL << 53;

    /// <summary>Parses a whole text as a decimal float; false when it does not parse or is not finite.</summary>
    internal static bool TryParseFloat(ReadOnlySpan<char> s, out float value)
    {
        int end = 0;
        if (TryReadFloatFast(s, ref end, out value) && end == s.Length)
            return true;
        return TryParseFloatSlow(s, out value);
    }

    /// <summary>
    /// Reads the number-list piece that starts at <paramref name="pos"/> (up to the next space) and moves
    /// <paramref name="pos"/> past the run of spaces that follows it. A missing or unparseable piece is 0.
    /// </summary>
    internal static float ReadNumberPiece(ReadOnlySpan<char> s, ref int pos)
    {
        int start = pos;
        if (start >= s.Length)
            return 0f;
        int end = start;
        if (!TryReadFloatFast(s, ref end, out float value) || (end < s.Length && s[end] != ' '))
        {
            int space = s[start..].IndexOf(' ');
            end = space < 0 ? s.Length : start + space;
            if (!TryParseFloatSlow(s[start..end], out value))
                value = 0f;
        }
        pos = EndOfRun(s, end);
        return value;
    }

    /// <summary>
    /// Reads up to <paramref name="count"/> space-separated numbers of a statement's content straight
    /// from the text, for content in the common form (numbers of the fast form separated by spaces, the
    /// line ended by a line feed or carriage return and line feed). Returns the end of line, or −1 when
    /// the content needs the general rule. Missing numbers are 0; pieces after them are ignored.
    /// </summary>
    internal static int ReadNumbersInPlace(ReadOnlySpan<char> text, int i, int count, out float x, out float y, out float z)
    {
        // Written out number by number rather than as a loop over the three, which keeps the values in
        // registers.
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

    // One number of a number list and the spaces after it; the line's end instead of a number leaves
    // the value 0.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static int ReadListedNumber(ReadOnlySpan<char> text, ref int i, out float value)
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

    private static bool AtLineEnd(ReadOnlySpan<char> text, int i) =>
        i >= text.Length || text[i] == '\n' || (text[i] == '\r' && (i + 1 == text.Length || text[i + 1] == '\n'));

    // Accepts [+-]digits[.digits][(e|E)[+-]digits] with at least one mantissa digit, stopping at the
    // first character outside that form. Returns false when the form or its size needs the slow path.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static bool TryReadFloatFast(ReadOnlySpan<char> s, ref int pos, out float value)
    {
        value = 0f;
        int i = pos;
        int n = s.Length;
        // Signs are as random as the data, so they are read without a branch.
        uint negative = 0;
        if ((uint)i < (uint)n)
        {
            char first = s[i];
            negative = first == '-' ? 1u : 0u;
            i += (first == '-' || first == '+') ? 1 : 0;
        }

        // Integer parts are mostly one or two digits, which are cheaper read by hand than by the
        // eight-at-once reader; longer ones go on with it.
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
        // Up to 19 digits the mantissa cannot have wrapped.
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

        float magnitude;
        if (mantissa == 0)
        {
            magnitude = 0f;
        }
        else if (mantissa <= LargestExactFloatInteger && exponent >= -10 && exponent <= 0)
        {
            // Both operands are exact floats, so one correctly rounded division gives the exact result.
            magnitude = mantissa / Unsafe.Add(ref MemoryMarshal.GetReference(FloatPowersOfTen), -exponent);
        }
        else if (mantissa <= LargestExactDoubleInteger && exponent >= -22 && exponent <= 22)
        {
            // Exact double operands give a correctly rounded double; rounding it again to float is
            // only unsafe when it lands exactly on a midpoint between two floats.
            ref double powers = ref MemoryMarshal.GetReference(PowersOfTen);
            double result = exponent >= 0 ? mantissa * Unsafe.Add(ref powers, exponent) : mantissa / Unsafe.Add(ref powers, -exponent);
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

    // Data in the assembly image rather than a static array: no static base to load, and the reader
    // indexes it without a bounds check (a run of eight-lane digits counts at most eight).
    private static ReadOnlySpan<ulong> DigitScales => [1, 10, 100, 1000, 10000, 100000, 1000000, 10000000, 100000000];

    // Appends the run of decimal digits at i to value (value × 10 + digit per digit, wrapping like that
    // loop would) and returns how many there were. Eight characters are tested and converted at once.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static int ReadDigits(ReadOnlySpan<char> s, ref int i, ref ulong value)
    {
        int start = i;
        int n = s.Length;
        if (Vector128.IsHardwareAccelerated)
        {
            ref ushort first = ref Unsafe.As<char, ushort>(ref MemoryMarshal.GetReference(s));
            while (i <= n - 8)
            {
                Vector128<ushort> chunk = Vector128.LoadUnsafe(ref first, (nuint)i) - Vector128.Create((ushort)'0');
                uint digitLanes = Vector128.LessThanOrEqual(chunk, Vector128.Create((ushort)9)).ExtractMostSignificantBits();
                int count = BitOperations.TrailingZeroCount(~digitLanes);
                if (count == 0)
                    return i - start;
                // The lanes' low bytes, first digit lowest; shifting drops the lanes after the run and
                // puts zeros, read as leading zeros, in front.
                ulong lanes = Vector128.Narrow(chunk, chunk).AsUInt64().ToScalar() << (8 * (8 - count));
                value = value * Unsafe.Add(ref MemoryMarshal.GetReference(DigitScales), count) + EightDigits(lanes);
                i += count;
                if (count < 8)
                    return i - start;
            }
        }
        uint d;
        while ((uint)i < (uint)n && (d = (uint)(s[i] - '0')) <= 9)
        {
            value = value * 10 + d;
            i++;
        }
        return i - start;
    }

    // Eight digit values, one per byte, first digit lowest, to their decimal value.
    private static ulong EightDigits(ulong lanes)
    {
        lanes = lanes * 10 + (lanes >> 8);
        return (((lanes & 0x000000FF000000FFUL) * (100 + (1000000UL << 32)))
            + (((lanes >> 16) & 0x000000FF000000FFUL) * (1 + (10000UL << 32)))) >> 32;
    }

    private static bool TryParseFloatSlow(ReadOnlySpan<char> s, out float value)
    {
        if (float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out value) && float.IsFinite(value))
            return true;
        value = 0f;
        return false;
    }

    /// <summary>
    /// Parses a face index field: optional sign and decimal digits, white space around allowed. Empty or
    /// unparseable fields are 0. Values beyond the 32-bit range saturate, so they stay out of range
    /// instead of wrapping onto a real vertex.
    /// </summary>
    internal static int ParseIndexField(ReadOnlySpan<char> s)
    {
        s = s.Trim(" \t\n\v\f\r");
        int i = 0;
        bool negative = false;
        if (i < s.Length && (s[i] == '-' || s[i] == '+'))
        {
            negative = s[i] == '-';
            i++;
        }
        if (i == s.Length)
            return 0;
        long magnitude = 0;
        uint d;
        while (i < s.Length && (d = (uint)(s[i] - '0')) <= 9)
        {
            if (magnitude <= int.MaxValue)
                magnitude = magnitude * 10 + d;
            i++;
        }
        if (i != s.Length)
            return 0;
        long signedValue = negative ? -magnitude : magnitude;
        return (int)Math.Clamp(signedValue, int.MinValue, int.MaxValue);
    }
}
