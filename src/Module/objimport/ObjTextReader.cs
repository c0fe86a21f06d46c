using System.Globalization;
using System.Runtime.CompilerServices;

namespace ArView.Module;

/// <summary>
/// The text readers of the OBJ and MTL formats: lines and runs, the statement scanner, numbers and face
/// corners. Both scanners read the text as if one line feed were appended to it, without copying the text
/// to append it. The common number forms are converted by hand (by <see cref="ObjByteReader"/>); anything
/// else goes to the framework parser so every value stays exactly what float.Parse gives. Numbers that are
/// not finite (NaN, infinities, overflow) count as unparseable: a single stray value must not turn a
/// model's extents or bounds into NaN or infinity.
/// </summary>
internal static class ObjTextReader
{
    /// <summary>
    /// End of the line that holds <paramref name="start"/>: the first line feed at or after it, or the
    /// carriage return just before that line feed. Past the last line feed it is the text's length, where
    /// the appended line feed would stand.
    /// </summary>
    internal static int EndOfLine(ReadOnlySpan<char> text, int start)
    {
        int lineFeed = text[start..].IndexOf('\n');
        int end = lineFeed < 0 ? text.Length : start + lineFeed;
        if (end > 0 && text[end - 1] == '\r')
            end--;
        return end;
    }

    /// <summary>Index of the first character after the run of characters equal to the one at <paramref name="pos"/>.</summary>
    internal static int EndOfRun(ReadOnlySpan<char> text, int pos)
    {
        if (pos >= text.Length)
            return pos;
        char c = text[pos];
        int i = pos + 1;
        while (i < text.Length && text[i] == c)
            i++;
        return i;
    }

    /// <summary>
    /// Walks the text statement by statement: a statement is recognised only at the start of a line,
    /// after any spaces, tabs and carriage returns. The reader gets the position of the statement's first
    /// character and returns the end of line to resume at, or −1 when the line is no statement (the rest
    /// of it is then skipped). A struct reader keeps the per-line call direct.
    /// </summary>
    internal static void ScanStatements<TReader>(ReadOnlySpan<char> text, TReader reader)
        where TReader : struct, IStatementReader
    {
        int n = text.Length;
        int i = 0;
        bool lineStart = true;
        while (i < n)
        {
            char c = text[i];
            if (c == '\n')
            {
                lineStart = true;
                i++;
                continue;
            }
            if (lineStart)
            {
                if (c == ' ' || c == '\t' || c == '\r')
                {
                    i++;
                    continue;
                }
                lineStart = false;
                int resume = reader.Statement(text, i);
                if (resume >= 0)
                {
                    i = resume;
                    continue;
                }
            }
            int next = text[i..].IndexOf('\n');
            if (next < 0)
                return;
            i += next;
        }
    }

    internal interface IStatementReader
    {
        int Statement(ReadOnlySpan<char> text, int i);
    }

    /// <summary>True when the characters at <paramref name="i"/> are <paramref name="keyword"/>.</summary>
    internal static bool StartsWithAt(ReadOnlySpan<char> text, int i, ReadOnlySpan<char> keyword) =>
        i + keyword.Length <= text.Length && text.Slice(i, keyword.Length).SequenceEqual(keyword);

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

    internal static bool TryParseFloatSlow(ReadOnlySpan<char> s, out float value)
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

    // Reads the corner at pos (up to the next space) and moves pos past the spaces after it. The common
    // clean forms are read in place; anything else takes the field-by-field path.
    internal static void ReadCorner(ReadOnlySpan<char> s, ref int pos, out int a, out int b, out int c, out bool extraFields)
    {
        a = b = c = -1;
        extraFields = false;
        int start = pos;
        int n = s.Length;
        int i = start;
        int field = 0;
        while (true)
        {
            bool negative = false;
            if (i < n && (s[i] == '-' || s[i] == '+'))
            {
                negative = s[i] == '-';
                i++;
            }
            long magnitude = 0;
            uint d;
            while (i < n && (d = (uint)(s[i] - '0')) <= 9)
            {
                if (magnitude <= int.MaxValue)
                    magnitude = magnitude * 10 + d;
                i++;
            }
            char stop = i < n ? s[i] : ' ';
            if (stop != '/' && stop != ' ')
            {
                int space = s[start..].IndexOf(' ');
                int end = space < 0 ? n : start + space;
                ReadCornerSlow(s[start..end], out a, out b, out c, out extraFields);
                pos = EndOfRun(s, end);
                return;
            }
            int value = (int)Math.Clamp(negative ? -magnitude : magnitude, int.MinValue, int.MaxValue);
            StoreCornerField(field++, value, ref a, ref b, ref c, ref extraFields);
            if (stop == '/')
            {
                i++;
                continue;
            }
            pos = EndOfRun(s, i);
            return;
        }
    }

    /// <summary>Stores field <paramref name="field"/> of a corner: a 1-based file index becomes 0-based; fields past the third only count.</summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    private static void StoreCornerField(int field, int value, ref int a, ref int b, ref int c, ref bool extraFields)
    {
        if (value > 0)
            value--;
        switch (field)
        {
            case 0: a = value; break;
            case 1: b = value; break;
            case 2: c = value; break;
            default: extraFields = true; break;
        }
    }

    internal static void ReadCornerSlow(ReadOnlySpan<char> corner, out int a, out int b, out int c, out bool extraFields)
    {
        a = b = c = -1;
        extraFields = false;
        corner = corner.Trim();
        int field = 0;
        foreach (Range range in corner.Split('/'))
        {
            StoreCornerField(field++, ParseIndexField(corner[range]), ref a, ref b, ref c, ref extraFields);
        }
    }
}
