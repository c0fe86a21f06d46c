using System.Globalization;

namespace ArView.Engine;

/// <summary>
/// Frame-to-frame intervals, for the statistics line printed on exit: the whole run's figures, then those of
/// each named span (the frames during which its condition held: a fast idle start must not hide slow frames
/// while a heavy model is shown), then whatever other parts of the program add as figures of their own.
/// </summary>
public sealed class FrameStats
{
    private sealed class Span(string name, Func<bool> during)
    {
        public readonly string Name = name;
        public readonly Func<bool> During = during;
        public readonly List<double> Intervals = new();
    }

    private readonly List<double> intervals = new();
    private readonly List<Span> spans = new();
    private readonly List<Func<string>> figures = new();

    public int Frames => Count(intervals);

    private static int Count(List<double> list) => list.Count + (list.Count > 0 ? 1 : 0);

    /// <summary>Records a frame interval; each span whose condition holds now counts it too.</summary>
    public void Add(double seconds)
    {
        intervals.Add(seconds);
        foreach (var span in spans)
            if (span.During()) span.Intervals.Add(seconds);
    }

    /// <summary>Also figures the frames during which <paramref name="during"/> holds, as NAME_frames, NAME_fps_median and so on.</summary>
    public void TrackSpan(string name, Func<bool> during) => spans.Add(new Span(name, during));

    /// <summary>Adds "key=value ..." figures of another part of the program to the end of the line.</summary>
    public void AddFigures(Func<string> line) => figures.Add(line);

    public double MedianFps => Fps(intervals);

    private static double Fps(List<double> list)
    {
        if (list.Count == 0) return 0;
        double median = Percentile(list, 50);
        return median > 0 ? 1.0 / median : 0;
    }

    /// <summary>The p-th percentile of the frame intervals, in seconds.</summary>
    public double Percentile(double p) => Percentile(intervals, p);

    private static double Percentile(List<double> list, double p)
    {
        if (list.Count == 0) return 0;
        var sorted = list.ToArray();
        Array.Sort(sorted);
        double rank = p / 100.0 * (sorted.Length - 1);
        int lo = (int)Math.Floor(rank), hi = (int)Math.Ceiling(rank);
        return sorted[lo] + (sorted[hi] - sorted[lo]) * (rank - lo);
    }

    public double Max => intervals.Count == 0 ? 0 : intervals.Max();

    private static string Figures(string prefix, List<double> list) =>
        string.Create(CultureInfo.InvariantCulture,
            $"{prefix}frames={Count(list)} {prefix}fps_median={Fps(list):F1} {prefix}frame_ms_p99={Percentile(list, 99) * 1000:F2} {prefix}frame_ms_max={(list.Count == 0 ? 0 : list.Max()) * 1000:F2}");

    /// <summary>"frames=N fps_median=X frame_ms_p99=Y frame_ms_max=Z", then each span's, then the added figures.</summary>
    public string Line()
    {
        var parts = new List<string> { Figures("", intervals) };
        foreach (var span in spans) parts.Add(Figures(span.Name + "_", span.Intervals));
        foreach (var line in figures) parts.Add(line());
        return string.Join(" ", parts.Where(p => p.Length > 0));
    }
}
