/*
 * Order statistics for the benchmark reports, always returning a measured value, never an
 * interpolated one.
 */
namespace ArView.Ar.Bench;

internal static class Stats
{
    public static double Median(IEnumerable<double> values) => Percentile(values, 0.5);

    public static double P95(IEnumerable<double> values) => Percentile(values, 0.95);

    /// <summary>Nearest-rank percentile; NaN for no values.</summary>
    public static double Percentile(IEnumerable<double> values, double p)
    {
        var sorted = values.OrderBy(v => v).ToArray();
        if (sorted.Length == 0) return double.NaN;
        // Four values at 0.5 give index 1, the lower middle; the clamp below covers p = 0.
        int rank = (int)Math.Ceiling(p * sorted.Length) - 1;
        return sorted[Math.Clamp(rank, 0, sorted.Length - 1)];
    }
}
