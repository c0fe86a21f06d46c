using System.Text;

namespace ArView.App.Host;

/// <summary>
/// Reads newline-ended lines from a stream without ever holding more than <see cref="MaxLineBytes"/> of one:
/// a longer line is skipped to its end and reported as too long, and bytes that are not UTF-8 are reported
/// as such. A byte-order mark before the first line is dropped. The final line may lack its newline; a carriage return before the newline is dropped.
/// </summary>
public sealed class LineReader
{
    public const int MaxLineBytes = 1 << 20;

    private static readonly UTF8Encoding Strict = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    private readonly Stream stream;
    private readonly byte[] buffer = new byte[64 * 1024];
    private int start, end;
    private readonly MemoryStream line = new();

    public LineReader(Stream stream) => this.stream = stream;

    /// <summary>Lines read so far (the number of the line last returned).</summary>
    public int LineNumber { get; private set; }

    /// <summary>The next line, or null at the end of the stream. <paramref name="fault"/> is set for a line that cannot be used.</summary>
    public string? ReadLine(out string? fault)
    {
        fault = null;
        line.SetLength(0);
        bool tooLong = false;
        while (true)
        {
            if (start == end)
            {
                start = 0;
                end = stream.Read(buffer, 0, buffer.Length);
                if (end <= 0)
                {
                    end = 0;
                    if (line.Length == 0 && !tooLong) return null;
                    break;
                }
            }
            int newline = Array.IndexOf(buffer, (byte)'\n', start, end - start);
            int stop = newline < 0 ? end : newline;
            if (!tooLong)
            {
                if (line.Length + (stop - start) > MaxLineBytes + 1) tooLong = true;
                else line.Write(buffer, start, stop - start);
            }
            start = newline < 0 ? end : newline + 1;
            if (newline >= 0) break;
        }
        LineNumber++;
        var bytes = line.GetBuffer().AsSpan(0, (int)line.Length);
        if (bytes.Length > 0 && bytes[^1] == (byte)'\r') bytes = bytes[..^1];
        if (tooLong || bytes.Length > MaxLineBytes)
        {
            fault = "line longer than 1 MiB";
            return "";
        }
        try
        {
            string text = Strict.GetString(bytes);
            // Editors and some runtimes start a stream with a byte-order mark; it is no part of the first line.
            return LineNumber == 1 && text.StartsWith('\uFEFF') ? text[1..] : text;
        }
        catch (DecoderFallbackException)
        {
            fault = "line is not valid UTF-8";
            return "";
        }
    }
}
