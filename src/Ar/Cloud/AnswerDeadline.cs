namespace ArView.Ar.Cloud;

/// <summary>
/// How long one replica or shard is waited for while another could answer: a multiple of its median
/// over its last few answer times, within bounds, and the upper bound before it has answered. Safe
/// across threads.
/// </summary>
internal sealed class AnswerDeadline
{
    /// <summary>The longest wait; also the wait before any answer came.</summary>
    public static readonly TimeSpan Max = TimeSpan.FromMilliseconds(ArTunables.AnswerDeadlineMaxMilliseconds);

    private static readonly TimeSpan Min = TimeSpan.FromMilliseconds(ArTunables.AnswerDeadlineMinMilliseconds);
    private const double Factor = ArTunables.AnswerDeadlineFactor;
    private const int Samples = ArTunables.AnswerDeadlineSamples;

    private readonly Lock _gate = new();
    private readonly TimeSpan[] _samples = new TimeSpan[Samples];
    private int _count;
    private int _next;

    public void Add(TimeSpan answered)
    {
        lock (_gate)
        {
            _samples[_next] = answered;
            _next = (_next + 1) % _samples.Length;
            _count = Math.Min(_count + 1, _samples.Length);
        }
    }

    public TimeSpan Now()
    {
        TimeSpan median;
        lock (_gate)
        {
            if (_count == 0)
                return Max;
            TimeSpan[] sorted = _samples[.._count];
            Array.Sort(sorted);
            median = sorted[_count / 2];
        }
        TimeSpan wanted = median * Factor;
        return wanted < Min ? Min : wanted > Max ? Max : wanted;
    }
}
