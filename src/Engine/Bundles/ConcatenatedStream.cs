/*
 * Reads walk the pieces in order from the first, treating them as one run of bytes, and copy from
 * wherever position falls. Length is summed once at construction, so the array of pieces must not
 * change afterwards.
 */
namespace ArView.Engine;

/// <summary>A read-only, seekable stream over pieces of memory one after another, none of them copied.</summary>
internal sealed class ConcatenatedStream(ReadOnlyMemory<byte>[] parts) : Stream
{
    private readonly long length = parts.Sum(p => (long)p.Length);
    private long position;

    public override bool CanRead => true;
    public override bool CanSeek => true;
    public override bool CanWrite => false;
    public override long Length => length;

    public override long Position
    {
        get => position;
        // Clamped, so a seek past either end lands on that end instead of throwing.
        set => position = Math.Clamp(value, 0, length);
    }

    public override int Read(byte[] buffer, int offset, int count) => Read(buffer.AsSpan(offset, count));

    public override int Read(Span<byte> buffer)
    {
        int done = 0;
        long start = 0;
        foreach (var part in parts)
        {
            if (done == buffer.Length) break;
            long end = start + part.Length;
            // Pieces wholly before position, and empty ones, are skipped. With pieces of 4 and 6
            // bytes, position 3 and a 5-byte buffer, this copies 1 byte, then 4. At the end
            // nothing matches and 0 is returned.
            if (position < end)
            {
                int from = (int)(position - start);
                int n = Math.Min(part.Length - from, buffer.Length - done);
                part.Span.Slice(from, n).CopyTo(buffer[done..]);
                done += n;
                position += n;
            }
            start = end;
        }
        return done;
    }

    public override long Seek(long offset, SeekOrigin origin) => Position = origin switch
    {
        SeekOrigin.Begin => offset,
        SeekOrigin.Current => position + offset,
        _ => length + offset,
    };

    public override void Flush() { }
    public override void SetLength(long value) => throw new NotSupportedException();
    public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();
}
