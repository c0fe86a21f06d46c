using System.Globalization;

namespace ArView.Ar.Tracking;

/// <summary>
/// Where tracking's time goes, for the statistics printed on exit: the per-frame call on the calling
/// thread, and each detection (on the worker, or inside the call). Detections may be added from any thread.
/// </summary>
public sealed class TrackingStats
{
    private readonly object gate = new();
    private readonly List<double> frameMs = new();
    private readonly List<double> detectionMs = new();
    private int tracked;

    /// <summary>Frames processed while tracking was running with a target to look for.</summary>
    public int Frames
    {
        get { lock (gate) return frameMs.Count; }
    }

    public int Tracked
    {
        get { lock (gate) return tracked; }
    }

    public int Detections
    {
        get { lock (gate) return detectionMs.Count; }
    }

    public void AddFrame(double milliseconds, bool wasTracked)
    {
        lock (gate)
        {
            frameMs.Add(milliseconds);
            if (wasTracked) tracked++;
        }
    }

    public void AddDetection(double milliseconds)
    {
        lock (gate) detectionMs.Add(milliseconds);
    }

    /// <summary>The p-th percentile of the per-frame times in milliseconds (0 when there are none).</summary>
    public double FramePercentile(double p)
    {
        lock (gate) return Percentile(frameMs, p);
    }

    public double DetectionPercentile(double p)
    {
        lock (gate) return Percentile(detectionMs, p);
    }

    /// <summary>"tracking frames=N tracked_share=S track_ms_median=A track_ms_p95=B detections=D detect_ms_median=C detect_ms_p95=E".</summary>
    public string Line()
    {
        lock (gate)
        {
            double share = frameMs.Count == 0 ? 0 : (double)tracked / frameMs.Count;
            return string.Create(CultureInfo.InvariantCulture,
                $"tracking frames={frameMs.Count} tracked_share={share:F3} track_ms_median={Percentile(frameMs, 50):F2} track_ms_p95={Percentile(frameMs, 95):F2} " +
                $"detections={detectionMs.Count} detect_ms_median={Percentile(detectionMs, 50):F2} detect_ms_p95={Percentile(detectionMs, 95):F2}");
        }
    }

    private static double Percentile(List<double> values, double p)
    {
        if (values.Count == 0) return 0;
        var sorted = values.ToArray();
        Array.Sort(sorted);
        double rank = p / 100.0 * (sorted.Length - 1);
        int lo = (int)Math.Floor(rank), hi = (int)Math.Ceiling(rank);
        return sorted[lo] + (sorted[hi] - sorted[lo]) * (rank - lo);
    }
}
