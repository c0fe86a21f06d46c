using System.Globalization;
using System.Numerics;
using System.Text.Json;

namespace ArView.Cloud.Reports;

/// <summary>
/// Tracking figures from a viewer's pose log (one JSON line per camera frame: "t", "tracked", "est" and,
/// where the truth is known, "true" and "in_view"). Position error is a share of the camera's true distance
/// to the picture; rotation error is in degrees. Where "in_view" is given, the tracked share counts only the
/// frames with the whole picture in view: a picture out of sight cannot be tracked.
/// </summary>
public sealed class PoseLogFigures
{
    public readonly record struct Frame(double Time, bool Tracked, bool? InView, double? PositionError, double? RotationError);

    public IReadOnlyList<Frame> Frames { get; }

    /// <summary>Lines that were not pose lines (cut off, or not JSON); counted, not fatal.</summary>
    public int SkippedLines { get; }

    private PoseLogFigures(List<Frame> frames, int skipped)
    {
        Frames = frames;
        SkippedLines = skipped;
    }

    /// <summary>Reads the log, keeping frames from <paramref name="from"/> to <paramref name="to"/> (seconds of the log's clock).</summary>
    public static PoseLogFigures Read(string path, double from = double.NegativeInfinity, double to = double.PositiveInfinity)
    {
        using var reader = new StreamReader(path);
        return Parse(reader, from, to);
    }

    public static PoseLogFigures Parse(TextReader reader, double from = double.NegativeInfinity, double to = double.PositiveInfinity)
    {
        var frames = new List<Frame>();
        int skipped = 0;
        while (reader.ReadLine() is { } line)
        {
            if (line.Trim().Length == 0) continue;
            if (ParseLine(line) is not { } frame)
            {
                skipped++;
                continue;
            }
            if (frame.Time >= from && frame.Time <= to) frames.Add(frame);
        }
        return new PoseLogFigures(frames, skipped);
    }

    private static Frame? ParseLine(string line)
    {
        try
        {
            using var doc = JsonDocument.Parse(line);
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object
                || !root.TryGetProperty("t", out var t) || t.ValueKind != JsonValueKind.Number
                || !root.TryGetProperty("tracked", out var tracked) || tracked.ValueKind is not (JsonValueKind.True or JsonValueKind.False))
                return null;
            bool? inView = root.TryGetProperty("in_view", out var v) && v.ValueKind is JsonValueKind.True or JsonValueKind.False ? v.GetBoolean() : null;
            double? position = null, rotation = null;
            if (tracked.GetBoolean() && Pose(root, "est") is { } est && Pose(root, "true") is { } truth)
            {
                float distance = truth.Position.Length();
                if (distance > 1e-6f) position = Vector3.Distance(est.Position, truth.Position) / distance;
                rotation = AngleDegrees(est.Rotation, truth.Rotation);
            }
            return new Frame(t.GetDouble(), tracked.GetBoolean(), inView, position, rotation);
        }
        catch (Exception e) when (e is JsonException or FormatException or InvalidOperationException)
        {
            return null;
        }
    }

    private static (Vector3 Position, Quaternion Rotation)? Pose(JsonElement root, string name)
    {
        if (!root.TryGetProperty(name, out var p) || p.ValueKind != JsonValueKind.Object) return null;
        if (!p.TryGetProperty("pos", out var pos) || !p.TryGetProperty("rot", out var rot)) return null;
        if (pos.ValueKind != JsonValueKind.Array || pos.GetArrayLength() != 3 || rot.ValueKind != JsonValueKind.Array || rot.GetArrayLength() != 4) return null;
        float F(JsonElement e) => e.ValueKind == JsonValueKind.Number ? e.GetSingle() : float.NaN;
        var position = new Vector3(F(pos[0]), F(pos[1]), F(pos[2]));
        var rotation = new Quaternion(F(rot[0]), F(rot[1]), F(rot[2]), F(rot[3]));
        if (!float.IsFinite(position.X + position.Y + position.Z) || !float.IsFinite(rotation.X + rotation.Y + rotation.Z + rotation.W)) return null;
        return (position, rotation);
    }

    /// <summary>The angle of the rotation from one orientation to the other.</summary>
    public static double AngleDegrees(Quaternion a, Quaternion b)
    {
        float la = a.Length(), lb = b.Length();
        if (la < 1e-9f || lb < 1e-9f) return double.NaN;
        double dot = Math.Abs(Quaternion.Dot(Quaternion.Normalize(a), Quaternion.Normalize(b)));
        return 2 * Math.Acos(Math.Min(1.0, dot)) * 180 / Math.PI;
    }

    /// <summary>The frames the tracked share is counted over.</summary>
    public IEnumerable<Frame> Counted => Frames.Any(f => f.InView is not null) ? Frames.Where(f => f.InView == true) : Frames;

    public double TrackedShare
    {
        get
        {
            var counted = Counted.ToList();
            return counted.Count == 0 ? double.NaN : counted.Count(f => f.Tracked) / (double)counted.Count;
        }
    }

    public double MedianPositionError => Median(Counted.Where(f => f.PositionError is not null).Select(f => f.PositionError!.Value));

    public double MedianRotationError => Median(Counted.Where(f => f.RotationError is not null).Select(f => f.RotationError!.Value));

    public bool HasTruth => Frames.Any(f => f.PositionError is not null);

    public static double Median(IEnumerable<double> values)
    {
        var sorted = values.Where(double.IsFinite).OrderBy(v => v).ToArray();
        if (sorted.Length == 0) return double.NaN;
        int mid = sorted.Length / 2;
        return sorted.Length % 2 == 1 ? sorted[mid] : (sorted[mid - 1] + sorted[mid]) / 2;
    }

    /// <summary>Tracked share per window of <paramref name="seconds"/>, at each window's middle, from the log's first frame.</summary>
    public IReadOnlyList<(double Time, double Share)> TrackedShareOverTime(double seconds)
    {
        var result = new List<(double, double)>();
        if (Frames.Count == 0) return result;
        double start = Frames[0].Time;
        foreach (var window in Counted.GroupBy(f => Math.Floor((f.Time - start) / seconds)).OrderBy(g => g.Key))
            result.Add(((window.Key + 0.5) * seconds, window.Count(f => f.Tracked) / (double)window.Count()));
        return result;
    }

    public static string Format(double value, string format) =>
        double.IsFinite(value) ? value.ToString(format, CultureInfo.InvariantCulture) : "–";
}
