namespace ArView.Media.Camera;

/// <summary>
/// The holders of a pooled frame's pixels. The source hands the frame over with one lease; whoever keeps the
/// pixels beyond the call it got them in (the AR engine's latest frame, a recognition query on a worker) takes
/// one with <see cref="Retain"/> and gives it back with <see cref="Release"/>. The last release returns the
/// buffer to its pool, to be filled with a later frame. Any thread.
/// </summary>
public sealed class FrameLease
{
    private readonly FramePool pool;
    private int holders = 1;

    internal FrameLease(FramePool pool, byte[] pixels)
    {
        this.pool = pool;
        Pixels = pixels;
    }

    public byte[] Pixels { get; }

    /// <summary>Leases held now; 0 once the buffer went back to the pool.</summary>
    public int Holders => Volatile.Read(ref holders);

    /// <summary>Takes one more lease; throws <see cref="ObjectDisposedException"/> when the buffer already went back.</summary>
    public void Retain()
    {
        int seen = Volatile.Read(ref holders);
        while (true)
        {
            if (seen <= 0) throw new ObjectDisposedException(nameof(FrameLease), "the frame's pixels already went back to the pool");
            int was = Interlocked.CompareExchange(ref holders, seen + 1, seen);
            if (was == seen) return;
            seen = was;
        }
    }

    /// <summary>Gives one lease back; the last returns the buffer. Releasing more often than leased throws.</summary>
    public void Release()
    {
        int left = Interlocked.Decrement(ref holders);
        if (left == 0) pool.Return(Pixels);
        else if (left < 0)
        {
            Interlocked.Increment(ref holders);
            throw new InvalidOperationException("the frame was released more often than it was leased");
        }
    }
}
