namespace ArView.Module;

/// <summary>
/// Estimated counts of the statements of a large OBJ text, from lines sampled at evenly spaced places
/// (about 0.5 % of the text); all 0 for short texts. The parse sizes its lists with them once instead of
/// growing them by doubling, which copies them into new large-object-heap arrays.
/// </summary>
internal readonly record struct ObjLineCounts(int Positions, int Coordinates, int Normals, int Faces, int Corners)
{
    private const int SampledMinimumLength = 1 << 18;
    private const int SampleWindows = 1024;
    private const int SampleWindowBytes = 256;
    private const int SampledLineLimit = 4096;

    public static ObjLineCounts Estimate(ReadOnlySpan<byte> text)
    {
        int n = text.Length;
        if (n < SampledMinimumLength)
            return default;
        long positions = 0, coordinates = 0, normals = 0, faces = 0, corners = 0, sampled = 0;
        for (int k = 0; k < SampleWindows; k++)
        {
            int from = (int)((long)n * k / SampleWindows);
            int lineFeed = text.Slice(from, Math.Min(SampledLineLimit, n - from)).IndexOf((byte)'\n');
            if (lineFeed < 0)
                continue;
            int start = from + lineFeed + 1;
            int stop = Math.Min(n, start + SampleWindowBytes);
            int i = start;
            while (i < stop)
            {
                int next = text.Slice(i, Math.Min(SampledLineLimit, n - i)).IndexOf((byte)'\n');
                if (next < 0)
                    break;
                if (i + 2 < n && text[i] == 'v')
                {
                    byte second = text[i + 1];
                    if (second == ' ')
                        positions++;
                    else if (text[i + 2] == ' ')
                    {
                        if (second == 't')
                            coordinates++;
                        else if (second == 'n')
                            normals++;
                    }
                }
                else if (i + 1 < n && text[i] == 'f' && text[i + 1] == ' ')
                {
                    faces++;
                    // One corner after each run of spaces.
                    ReadOnlySpan<byte> line = text.Slice(i + 1, next - 1);
                    for (int j = 0; j < line.Length; j++)
                        if (line[j] == ' ' && j + 1 < line.Length && line[j + 1] != ' ' && line[j + 1] != '\r')
                            corners++;
                }
                i += next + 1;
            }
            sampled += i - start;
        }
        if (sampled == 0)
            return default;
        double scale = (double)n / sampled;
        return new ObjLineCounts(Scaled(positions), Scaled(coordinates), Scaled(normals), Scaled(faces), Scaled(corners));

        int Scaled(long count) => (int)Math.Min(count * scale, n / 4.0);
    }
}
