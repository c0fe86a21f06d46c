using System.Numerics;
using System.Text.Json;

namespace ArView.Ar.Virtual;

/// <summary>
/// A tour through timed poses, linear between them. Before the first key the device holds the first pose;
/// after the last it starts again from the first (the tour loops over the span from the first key to the last).
/// </summary>
public sealed class KeyframeTour : DeviceTour
{
    private readonly (double Time, DevicePose Pose)[] keys;

    public KeyframeTour(IEnumerable<(double Time, DevicePose Pose)> keyframes)
    {
        keys = keyframes.OrderBy(k => k.Time).ToArray();
        if (keys.Length == 0) throw new ArgumentException("a tour needs at least one pose");
    }

    public IReadOnlyList<(double Time, DevicePose Pose)> Keys => keys;

    /// <summary>Seconds from the first key to the last.</summary>
    public double Span => keys[^1].Time - keys[0].Time;

    public override DevicePose Sample(double seconds)
    {
        double t = seconds;
        if (t <= keys[0].Time || keys.Length == 1) return keys[0].Pose;
        if (t > keys[^1].Time)
            t = Span > 0 ? keys[0].Time + (t - keys[0].Time) % Span : keys[0].Time;
        int hi = 1;
        while (hi < keys.Length - 1 && keys[hi].Time < t) hi++;
        var (t0, a) = keys[hi - 1];
        var (t1, b) = keys[hi];
        float f = t1 > t0 ? (float)((t - t0) / (t1 - t0)) : 1f;
        return DevicePose.Lerp(a, b, Math.Clamp(f, 0f, 1f));
    }

    /// <summary>Reads a tour file; see <see cref="Parse"/>.</summary>
    public static KeyframeTour Load(string path)
    {
        if (!File.Exists(path)) throw new FormatException($"tour file {path} does not exist");
        return Parse(File.ReadAllText(path), path);
    }

    /// <summary>
    /// A tour from JSON lines {"t":S,"pos":[x,y,z],"look":[x,y,z],"up":[x,y,z]} in poster coordinates; blank
    /// lines are skipped. Throws <see cref="FormatException"/> naming the line of the first bad one.
    /// </summary>
    public static KeyframeTour Parse(string text, string name = "tour")
    {
        var keyframes = new List<(double, DevicePose)>();
        int lineNumber = 0;
        foreach (var raw in text.Split('\n'))
        {
            lineNumber++;
            var line = raw.Trim();
            if (line.Length == 0) continue;
            try
            {
                using var doc = JsonDocument.Parse(line);
                var root = doc.RootElement;
                if (root.ValueKind != JsonValueKind.Object) throw new FormatException("a pose line is a JSON object");
                double t = root.TryGetProperty("t", out var te) && te.ValueKind == JsonValueKind.Number
                    ? te.GetDouble() : throw new FormatException("\"t\" must be a number of seconds");
                if (!double.IsFinite(t)) throw new FormatException("\"t\" must be finite");
                var pos = Vector(root, "pos");
                var look = Vector(root, "look");
                var up = Vector(root, "up");
                if (Vector3.DistanceSquared(pos, look) < 1e-12f) throw new FormatException("\"look\" must differ from \"pos\"");
                if (up.LengthSquared() < 1e-12f || Vector3.Cross(Vector3.Normalize(look - pos), Vector3.Normalize(up)).LengthSquared() < 1e-8f)
                    throw new FormatException("\"up\" must not be zero or along the viewing direction");
                keyframes.Add((t, new DevicePose(pos, look, up)));
            }
            catch (Exception e) when (e is JsonException or FormatException or InvalidOperationException)
            {
                throw new FormatException($"{name} line {lineNumber}: {e.Message}", e);
            }
        }
        if (keyframes.Count == 0) throw new FormatException($"{name} holds no poses");
        return new KeyframeTour(keyframes);
    }

    private static Vector3 Vector(JsonElement root, string name)
    {
        if (!root.TryGetProperty(name, out var e) || e.ValueKind != JsonValueKind.Array || e.GetArrayLength() != 3)
            throw new FormatException($"\"{name}\" must be an array of three numbers");
        var v = new float[3];
        for (int i = 0; i < 3; i++)
        {
            if (e[i].ValueKind != JsonValueKind.Number) throw new FormatException($"\"{name}\" must be an array of three numbers");
            v[i] = (float)e[i].GetDouble();
            if (!float.IsFinite(v[i])) throw new FormatException($"\"{name}\" must be finite");
        }
        return new Vector3(v[0], v[1], v[2]);
    }
}
