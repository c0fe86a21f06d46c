using System.Numerics;
using System.Text.Json.Nodes;
using ArView.Ar.Virtual;
using ArView.Media.Camera;
using SkiaSharp;

namespace ArView.App.Tests.Support;

/// <summary>
/// Where a point of the poster really is on the device screen: through the virtual lens at the true pose the
/// pose log gives, not through the main camera (which carries the tracker's estimate). The lens is the default
/// 640 × 480 mode, mounted with the picture's top edge towards the device's right side, so a portrait screen
/// shows its picture turned a quarter clockwise, scaled to cover the screen and centred.
/// Poster points are in poster coordinates: metres from its centre, x along its width, z towards its top.
/// </summary>
internal sealed class TrueView
{
    private const int LensWidth = 640, LensHeight = 480;

    private readonly Vector3 position;
    private readonly Quaternion rotation;
    private readonly CameraIntrinsics lens = CameraIntrinsics.FromVerticalFov(LensWidth, LensHeight, VirtualCameraDevice.LensVerticalFov);
    private readonly int screenWidth, screenHeight;

    public TrueView(JsonNode truePose, int screenWidth, int screenHeight)
    {
        if (screenWidth > screenHeight) throw new ArgumentException("the lens mount here is worked out for a portrait screen");
        position = Shot.Vec3(truePose["pos"]!);
        var r = truePose["rot"]!.AsArray();
        rotation = Quaternion.Normalize(new Quaternion((float)r[0]!, (float)r[1]!, (float)r[2]!, (float)r[3]!));
        this.screenWidth = screenWidth;
        this.screenHeight = screenHeight;
    }

    /// <summary>The newest line of a pose log; the log is still being written.</summary>
    public static JsonObject LastLogLine(string path)
    {
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        using var reader = new StreamReader(stream);
        string? last = null;
        while (reader.ReadLine() is { } line)
            if (line.EndsWith('}')) last = line; // a line being written may be cut short
        return (JsonObject)JsonNode.Parse(last ?? throw new InvalidDataException($"{path} has no line yet"))!;
    }

    /// <summary>Screen pixel (from the top-left) of a poster point; null behind the lens.</summary>
    public Vector2? Project(Vector3 poster)
    {
        // The lens looks along its +z, x right and y up in its picture.
        var p = Vector3.Transform(poster - position, Quaternion.Inverse(rotation));
        if (p.Z <= 1e-4f) return null;
        float u = lens.Fx * p.X / p.Z + lens.Cx, v = lens.Cy - lens.Fy * p.Y / p.Z;
        // A quarter turn clockwise: the picture's top row becomes the right-hand column.
        float x = LensHeight - v, y = u;
        float scale = MathF.Max(screenWidth / (float)LensHeight, screenHeight / (float)LensWidth);
        return new Vector2((x - LensHeight / 2f) * scale + screenWidth / 2f, (y - LensWidth / 2f) * scale + screenHeight / 2f);
    }

    /// <summary>
    /// Correlation of brightness between the poster picture and the screenshot at the points where this view
    /// puts them, over a grid inside the poster: near 1 when the screen shows the poster where the truth says.
    /// </summary>
    public double PosterCorrelation(SKBitmap screen, SKBitmap poster, float halfWidth, float halfHeight)
    {
        var a = new List<double>();
        var b = new List<double>();
        const int steps = 60;
        for (int i = 0; i <= steps; i++)
        for (int j = 0; j <= steps; j++)
        {
            // Poster pixel (i, j) of the grid, from its top-left, inside a 5 % margin.
            float s = 0.05f + 0.9f * i / steps, t = 0.05f + 0.9f * j / steps;
            if (Project(new Vector3((s * 2 - 1) * halfWidth, 0, (1 - t * 2) * halfHeight)) is not { } q) continue;
            if (q.X < 0 || q.Y < 0 || q.X >= screen.Width || q.Y >= screen.Height) continue;
            a.Add(Brightness(poster.GetPixel((int)(s * poster.Width), (int)(t * poster.Height))));
            b.Add(Brightness(screen.GetPixel((int)q.X, (int)q.Y)));
        }
        if (a.Count < 100) return double.NaN;
        double ma = a.Average(), mb = b.Average(), sab = 0, saa = 0, sbb = 0;
        for (int k = 0; k < a.Count; k++)
        {
            sab += (a[k] - ma) * (b[k] - mb);
            saa += (a[k] - ma) * (a[k] - ma);
            sbb += (b[k] - mb) * (b[k] - mb);
        }
        return sab / Math.Sqrt(saa * sbb);
    }

    private static double Brightness(SKColor c) => 0.299 * c.Red + 0.587 * c.Green + 0.114 * c.Blue;
}
