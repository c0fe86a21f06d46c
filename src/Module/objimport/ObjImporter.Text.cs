namespace ArView.Module;

// Line and run finding shared by the OBJ and MTL scanners. Both scanners read the text as if one line
// feed were appended to it, without copying the text to append it.
public static partial class ObjImporter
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
    private static void ScanStatements<TReader>(ReadOnlySpan<char> text, TReader reader)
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

    private interface IStatementReader
    {
        int Statement(ReadOnlySpan<char> text, int i);
    }

    /// <summary>True when the characters at <paramref name="i"/> are <paramref name="keyword"/>.</summary>
    private static bool StartsWithAt(ReadOnlySpan<char> text, int i, ReadOnlySpan<char> keyword) =>
        i + keyword.Length <= text.Length && text.Slice(i, keyword.Length).SequenceEqual(keyword);
}
