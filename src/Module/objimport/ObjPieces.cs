namespace ArView.Module;

/// <summary>How an OBJ file is cut for reading on several cores: pieces that each start at a line start.</summary>
internal static class ObjPieces
{
    /// <summary>
    /// Pieces of about <paramref name="pieceBytes"/> (at most four per core), each ending just after a line
    /// feed except the last; a file shorter than two pieces is one piece.
    /// </summary>
    public static List<Range> AtLineEnds(ReadOnlySpan<byte> text, int pieceBytes)
    {
        int wanted = (int)Math.Clamp(text.Length / (long)Math.Max(pieceBytes, 1), 1, 4 * Environment.ProcessorCount);
        var pieces = new List<Range>(wanted);
        int start = 0;
        for (int k = 1; k < wanted && start < text.Length; k++)
        {
            int cut = (int)((long)text.Length * k / wanted);
            if (cut <= start)
                continue;
            int lineFeed = text[cut..].IndexOf((byte)'\n');
            if (lineFeed < 0)
                break;
            int end = cut + lineFeed + 1;
            pieces.Add(start..end);
            start = end;
        }
        pieces.Add(start..text.Length);
        return pieces;
    }
}
