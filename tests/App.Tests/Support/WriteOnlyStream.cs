namespace ArView.App.Tests.Support;

/// <summary>A stream a test's stand-in for a host only writes to: the rest of the stream is refused or empty.</summary>
internal abstract class WriteOnlyStream : Stream
{
    public override void Flush() { }
    public override bool CanRead => false;
    public override bool CanSeek => false;
    public override bool CanWrite => true;
    public override long Length => 0;
    public override long Position { get => 0; set { } }
    public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();
    public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
    public override void SetLength(long value) => throw new NotSupportedException();
}
