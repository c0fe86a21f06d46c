/*
 * Collects the seconds between successive frame starts, which Runtime.Step adds from the second
 * frame on, and reduces them on request to a frame count, a median rate and percentiles.
 */
namespace ArView.Engine;

/// <summary>Frame-to-frame intervals, for the statistics line printed on exit.</summary>
public sealed class FrameStats
{
    private readonly List<double> intervals = new();

    /// <summary>
    /// One more frame than there are intervals, except that a lone first frame leaves no interval
    /// and counts as 0.
    /// </summary>
    public int Frames => intervals.Count + (intervals.Count > 0 ? 1 : 0);

    public void Add(double seconds) => intervals.Add(seconds);

    public double MedianFps
    {
        get
        {
            if (intervals.Count == 0) return 0;
            double median = Percentile(50);
            return median > 0 ? 1.0 / median : 0;
        }
    }

    /// <summary>The p-th percentile of the frame intervals, in seconds.</summary>
    public double Percentile(double p)
    {
        if (intervals.Count == 0) return 0;
        var sorted = intervals.ToArray();
        Array.Sort(sorted);
        // The rank may fall between two sorted samples: for 10, 20, 30 and 40 ms, p = 50 gives
        // rank 1.5, so 25 ms.
        double rank = p / 100.0 * (sorted.Length - 1);
        int lo = (int)Math.Floor(rank), hi = (int)Math.Ceiling(rank);
        return sorted[lo] + (sorted[hi] - sorted[lo]) * (rank - lo);
    }

    public double Max => intervals.Count == 0 ? 0 : intervals.Max();

    /// <summary>"frames=N fps_median=X frame_ms_p99=Y".</summary>
    public string Line() =>
        string.Create(System.Globalization.CultureInfo.InvariantCulture,
            $"frames={Frames} fps_median={MedianFps:F1} frame_ms_p99={Percentile(99) * 1000:F2}");
}
