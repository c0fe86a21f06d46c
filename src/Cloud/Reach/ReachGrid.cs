namespace ArView.Cloud.Reach;

/// <summary>
/// The viewpoints a check measures: every distance at every elevation from each side of the picture.
/// Side azimuths: 0 looks from beyond the bottom edge, 90 from the right, 180 the top, 270 the left.
/// </summary>
internal sealed record ReachGrid(IReadOnlyList<double> Distances, IReadOnlyList<double> Elevations, IReadOnlyList<double> Azimuths, double LimitSeconds)
{
    public static readonly double[] DefaultDistances = [0.3, 0.5, 0.75, 1.0, 1.5, 2.0];
    public static readonly double[] DefaultElevations = [20, 30, 45, 60, 75, 90];
    public static readonly double[] FourSides = [0, 90, 180, 270];
    public const double DefaultLimitSeconds = 3;

    public static string SideName(double azimuth) => (((int)Math.Round(azimuth) % 360 + 360) % 360) switch
    {
        0 => "bottom",
        90 => "right",
        180 => "top",
        270 => "left",
        var other => $"{other}°",
    };

    public IEnumerable<(double Elevation, double Distance, double Azimuth)> Cells() =>
        from a in Azimuths from e in Elevations from d in Distances select (e, d, a);

    public int Count => Distances.Count * Elevations.Count * Azimuths.Count;

    /// <summary>Numbers from a comma list, each within the range; a clear error for anything else.</summary>
    public static double[] ParseList(string text, string option, double min, double max)
    {
        var values = new List<double>();
        foreach (string part in text.Split(',', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries))
        {
            if (!double.TryParse(part, System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out double v)
                || !(v >= min && v <= max))
                throw new FormatException($"{option} takes numbers from {min} to {max} separated by commas, not \"{part}\"");
            values.Add(v);
        }
        if (values.Count == 0) throw new FormatException($"{option} needs at least one number");
        return values.Distinct().Order().ToArray();
    }
}
