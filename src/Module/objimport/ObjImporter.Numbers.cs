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
    // Plain arrays: the precompiled code reads tables of floating-point data in the image wrongly.
    private static readonly double[] PowersOfTen =
    [
        1e0, 1e1, 1e2, 1e3, 1e4, 1e5, 1e6, 1e7, 1e8, 1e9, 1e10, 1e11,
        1e12, 1e13, 1e14, 1e15, 1e16, 1e17, 1e18, 1e19, 1e20, 1e21, 1e22,
    ];

    private static readonly float[] FloatPowersOfTen = [1e0f, 1e1f, 1e2f, 1e3f, 1e4f, 1e5f, 1e6f, 1e7f, 1e8f, 1e9f, 1e10f];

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

    // The common form ([+-]digits[.digits][(e|E)[+-]digits]) read by the byte reader, on the piece's
    // first characters narrowed to bytes (a character outside ASCII stops the number like any other).
    // Returns false when the form or its size needs the slow path.
    private static bool TryReadFloatFast(ReadOnlySpan<char> s, ref int pos, out float value)
    {
        const int MostChars = 64;
        ReadOnlySpan<char> piece = s[pos..];
        if (piece.Length > MostChars)
            piece = piece[..MostChars];
        Span<byte> narrow = stackalloc byte[MostChars];
        for (int k = 0; k < piece.Length; k++)
            narrow[k] = piece[k] < 0x80 ? (byte)piece[k] : (byte)0xFF;
        int end = 0;
        if (!ObjByteReader.TryReadFloatFast(narrow[..piece.Length], ref end, out value))
            return false;
        pos += end;
        return true;
    }

    /// <summary>
    /// The float of mantissa × 10^exponent with the sign bit <paramref name="negative"/>, where one correctly
    /// rounded operation gives it exactly; false where the framework parser has to decide.
    /// </summary>
    internal static bool TryComposeFloat(ulong mantissa, int exponent, uint negative, out float value)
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
