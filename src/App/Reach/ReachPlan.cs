/*
 * Turns a JSON plan into a range-checked record before a measurement uses it. Load reads the file
 * and hands its text to Parse, which takes each numeric field through Number and fills in defaults
 * for optional ones. I/O failures, malformed JSON and out-of-range values are reported as
 * FormatException with a message that names the problem.
 */
using System.Text.Json;

namespace ArView.App.Reach;

/// <summary>
/// What a reach measurement runs in one viewer process: viewpoints to hold in turn, each until the target is
/// found or <see cref="LimitSeconds"/> pass, then a hand-held tour of <see cref="TourSeconds"/>. Read from
/// {"cells":[{"elevation":DEG,"distance":M,"azimuth":DEG}...],"limit_seconds":S,"tour_seconds":S,"target_id":ID}.
/// Azimuth 0 looks from beyond the picture's bottom edge, 90 from its right side.
/// </summary>
public sealed record ReachPlan(IReadOnlyList<ReachPlan.Cell> Cells, double LimitSeconds, double TourSeconds, string? TargetId)
{
    /// <summary>
    /// Angles are in degrees and distance in metres. The ranges are enforced by Parse, not here, so
    /// a cell built directly is unchecked.
    /// </summary>
    public readonly record struct Cell(double Elevation, double Distance, double Azimuth);

    public static ReachPlan Load(string path)
    {
        string text;
        try
        {
            text = File.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            throw new FormatException($"cannot read {path}: {e.Message}");
        }
        return Parse(text);
    }

    /// <summary>Throws <see cref="FormatException"/> saying what is wrong.</summary>
    public static ReachPlan Parse(string json)
    {
        try
        {
            using var doc = JsonDocument.Parse(json);
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) throw new FormatException("a reach plan is a JSON object");
            var cells = new List<Cell>();
            if (root.TryGetProperty("cells", out var list))
            {
                if (list.ValueKind != JsonValueKind.Array) throw new FormatException("\"cells\" must be an array");
                foreach (var c in list.EnumerateArray())
                {
                    double elevation = Number(c, "elevation", 1, 90);
                    double distance = Number(c, "distance", 0.05, 50);
                    // Azimuth may be left out and is then 0. Asking for it directly is fine here
                    // because Number has already refused an element that is not an object.
                    double azimuth = c.TryGetProperty("azimuth", out _) ? Number(c, "azimuth", -360, 360) : 0;
                    cells.Add(new Cell(elevation, distance, azimuth));
                }
            }
            // The default applies only when the name is absent: a limit given as null or as text
            // still throws.
            double limit = root.TryGetProperty("limit_seconds", out _) ? Number(root, "limit_seconds", 0.1, 600) : 4;
            double tour = root.TryGetProperty("tour_seconds", out _) ? Number(root, "tour_seconds", 0, 3600) : 0;
            string? id = root.TryGetProperty("target_id", out var t) && t.ValueKind == JsonValueKind.String ? t.GetString() : null;
            // A tour of 0 seconds means no tour, so {} and {"cells":[]} are both refused.
            if (cells.Count == 0 && tour == 0) throw new FormatException("a reach plan needs cells or a tour");
            return new ReachPlan(cells, limit, tour, id);
        }
        catch (JsonException e)
        {
            throw new FormatException($"a reach plan must be JSON: {e.Message}");
        }
    }

    private static double Number(JsonElement e, string name, double min, double max)
    {
        // The object test comes first because TryGetProperty throws InvalidOperationException on
        // other kinds, which Parse does not catch.
        if (e.ValueKind != JsonValueKind.Object || !e.TryGetProperty(name, out var v) || v.ValueKind != JsonValueKind.Number)
            throw new FormatException($"\"{name}\" must be a number");
        double d = v.GetDouble();
        // Both ends are allowed: elevation 90 passes, 90.5 throws. The negated form also refuses
        // NaN, which compares false with either bound.
        if (!(d >= min && d <= max)) throw new FormatException($"\"{name}\" must be from {min} to {max}, not {d}");
        return d;
    }
}
