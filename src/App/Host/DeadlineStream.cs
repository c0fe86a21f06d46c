using System.Net.Sockets;

namespace ArView.App.Host;

/// <summary>
/// A socket's stream whose reads all end by one deadline, however the bytes trickle in: the token window
/// counts from the connection, not from each read. <see cref="Lift"/> ends the deadline once the host is in.
/// </summary>
public sealed class DeadlineStream : Stream
{
    private readonly Socket socket;
    private readonly NetworkStream inner;
    private DateTime? deadline;

    public DeadlineStream(Socket socket, TimeSpan window)
    {
        this.socket = socket;
        inner = new NetworkStream(socket, ownsSocket: false);
        deadline = DateTime.UtcNow + window;
    }

    /// <summary>Whether a read gave up because the deadline had passed.</summary>
    public bool Expired { get; private set; }

    public void Lift()
    {
        deadline = null;
        socket.ReceiveTimeout = 0;
    }

    public override int Read(byte[] buffer, int offset, int count)
    {
        if (deadline is { } end)
        {
            var left = end - DateTime.UtcNow;
            if (left <= TimeSpan.Zero) return Expire();
            socket.ReceiveTimeout = Math.Max(1, (int)Math.Ceiling(left.TotalMilliseconds));
        }
        try
        {
            return inner.Read(buffer, offset, count);
        }
        catch (IOException e) when (deadline is not null && e.InnerException is SocketException { SocketErrorCode: SocketError.TimedOut })
        {
            return Expire();
        }
    }

    private int Expire()
    {
        Expired = true;
        throw new IOException("no token within the window");
    }

    public override void Write(byte[] buffer, int offset, int count) => inner.Write(buffer, offset, count);
    public override void Flush() => inner.Flush();
    public override bool CanRead => true;
    public override bool CanSeek => false;
    public override bool CanWrite => true;
    public override long Length => throw new NotSupportedException();
    public override long Position { get => throw new NotSupportedException(); set => throw new NotSupportedException(); }
    public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
    public override void SetLength(long value) => throw new NotSupportedException();

    protected override void Dispose(bool disposing)
    {
        if (disposing) inner.Dispose();
        base.Dispose(disposing);
    }
}
