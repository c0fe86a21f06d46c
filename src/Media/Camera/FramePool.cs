namespace ArView.Media.Camera;

/// <summary>
/// Camera frame buffers kept for reuse, by size. A camera delivers a new frame every 33 ms; a fresh array for
/// each (1.2 MB at 640 × 480) lands on the large-object heap and is only reclaimed by a full collection, so
/// sources rent their frames' buffers here and the frames go back through their <see cref="FrameLease"/>.
/// A few buffers are kept per size; more are made while all are leased, and dropped when they come back.
/// Any thread.
/// </summary>
public sealed class FramePool
{
    private readonly Dictionary<int, Stack<byte[]>> free = new();
    private readonly int keepPerSize;
    private long made, reused;

    public FramePool(int keepPerSize = MediaTunables.FramePoolBuffersPerSize)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(keepPerSize);
        this.keepPerSize = keepPerSize;
    }

    /// <summary>The pool the camera sources share.</summary>
    public static FramePool Shared { get; } = new();

    /// <summary>Buffers made because none of the size was free.</summary>
    public long Made => Interlocked.Read(ref made);

    /// <summary>Rentals served by a buffer given back before.</summary>
    public long Reused => Interlocked.Read(ref reused);

    /// <summary>Free buffers of <paramref name="bytes"/> bytes kept now.</summary>
    public int FreeCount(int bytes)
    {
        lock (free) return free.TryGetValue(bytes, out var stack) ? stack.Count : 0;
    }

    /// <summary>A buffer of exactly <paramref name="bytes"/> bytes; its old content is left as it was.</summary>
    public byte[] Rent(int bytes)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(bytes);
        lock (free)
        {
            if (free.TryGetValue(bytes, out var stack) && stack.Count > 0)
            {
                reused++;
                return stack.Pop();
            }
        }
        Interlocked.Increment(ref made);
        return new byte[bytes];
    }

    /// <summary>A frame whose pixels are a buffer of this pool, leased once to the caller.</summary>
    public CameraFrame RentFrame(int width, int height, double time, CameraIntrinsics intrinsics, long number)
    {
        var lease = new FrameLease(this, Rent(checked(width * height * 4)));
        return new CameraFrame(width, height, lease.Pixels, time, intrinsics) { Number = number, Lease = lease };
    }

    /// <summary>Gives a buffer back; it must no longer be read or written by whoever gives it.</summary>
    public void Return(byte[] buffer)
    {
        ArgumentNullException.ThrowIfNull(buffer);
        lock (free)
        {
            if (!free.TryGetValue(buffer.Length, out var stack)) free[buffer.Length] = stack = new Stack<byte[]>();
            if (stack.Count < keepPerSize) stack.Push(buffer);
        }
    }
}
