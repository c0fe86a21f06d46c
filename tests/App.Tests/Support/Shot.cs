using System.Numerics;
using System.Text.Json.Nodes;
using SkiaSharp;

namespace ArView.App.Tests.Support;

/// <summary>A screenshot written by the viewer, with the main camera it was drawn through (from the state).</summary>
internal sealed class Shot
{
    private readonly SKBitmap bitmap;
    private readonly Vector3 cameraPosition;
    private readonly Quaternion cameraRotation;
    private readonly float tanHalf, aspect;

    public Shot(string path, JsonObject state)
    {
        bitmap = SKBitmap.Decode(path) ?? throw new InvalidDataException($"{path} is not a picture");
        var camera = state["ar"]!["mainCamera"]!;
        cameraPosition = Vec3(camera["position"]!);
        var r = camera["rotation"]!.AsArray();
        cameraRotation = new Quaternion((float)r[0]!, (float)r[1]!, (float)r[2]!, (float)r[3]!);
        tanHalf = MathF.Tan((float)camera["fieldOfView"]! * MathF.PI / 360f);
        aspect = (float)camera["aspect"]!;
    }

    public int Width => bitmap.Width;

    public int Height => bitmap.Height;

    public static Vector3 Vec3(JsonNode node)
    {
        var a = node.AsArray();
        return new Vector3((float)a[0]!, (float)a[1]!, (float)a[2]!);
    }

    /// <summary>The test's content colour: pure magenta, which the room and the poster do not show.</summary>
    public bool IsContent(int x, int y)
    {
        var c = bitmap.GetPixel(Math.Clamp(x, 0, Width - 1), Math.Clamp(y, 0, Height - 1));
        return c.Red > 200 && c.Green < 90 && c.Blue > 200;
    }

    /// <summary>Pixel (from the top-left) of a world point, through the main camera.</summary>
    public Vector2 Project(Vector3 world)
    {
        var local = Vector3.Transform(world - cameraPosition, Quaternion.Inverse(cameraRotation));
        float vx = local.X / local.Z / (tanHalf * aspect), vy = local.Y / local.Z / tanHalf;
        return new Vector2((vx + 1) / 2 * Width, (1 - vy) / 2 * Height);
    }

    /// <summary>Share of sample points inside the poster's outline, shrunk or grown by <paramref name="factor"/>, that show content.</summary>
    public double ContentShareOnPoster(float halfWidth, float halfHeight, float factor, bool ring) =>
        ContentShareOnPoster(p => Project(p), halfWidth, halfHeight, factor, ring);

    /// <summary>The same, with poster points placed on the screen by <paramref name="project"/> (null: not on the screen).</summary>
    public double ContentShareOnPoster(Func<Vector3, Vector2?> project, float halfWidth, float halfHeight, float factor, bool ring)
    {
        int hits = 0, total = 0;
        const int steps = 24;
        for (int i = 0; i <= steps; i++)
        for (int j = 0; j <= steps; j++)
        {
            float u = (i / (float)steps * 2 - 1) * factor, v = (j / (float)steps * 2 - 1) * factor;
            // For the ring, only the outline itself: points on the grown rectangle's border.
            if (ring && i is > 0 and < steps && j is > 0 and < steps) continue;
            if (project(new Vector3(u * halfWidth, 0, v * halfHeight)) is not { } p) continue;
            if (p.X < 0 || p.Y < 0 || p.X >= Width || p.Y >= Height) continue;
            total++;
            if (IsContent((int)p.X, (int)p.Y)) hits++;
        }
        return total == 0 ? double.NaN : hits / (double)total;
    }
}
