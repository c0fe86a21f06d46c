using System.Numerics;
using System.Text.Json.Nodes;
using SkiaSharp;

namespace ArView.App.Tests.Support;

/// <summary>
/// A screenshot read at points of the tracked poster: poster coordinates in metres, origin at its centre,
/// x along its width, z towards its top (the poster lies at the world's origin).
/// </summary>
internal sealed class PosterShot
{
    // The default poster is printed 0.2 m wide with the proportions 4:3.
    public const float HalfWidth = 0.1f, HalfHeight = 0.075f;

    private readonly Shot shot;
    private readonly SKBitmap bitmap;

    public PosterShot(string path, JsonObject state)
    {
        shot = new Shot(path, state);
        bitmap = SKBitmap.Decode(path) ?? throw new InvalidDataException($"{path} is not a picture");
    }

    public int Width => bitmap.Width;

    public int Height => bitmap.Height;

    /// <summary>The colour at a point of the poster, or null when that point is off the screen.</summary>
    public SKColor? At(float x, float z)
    {
        var p = shot.Project(new Vector3(x, 0f, z));
        if (p.X < 0 || p.Y < 0 || p.X >= Width || p.Y >= Height) return null;
        return bitmap.GetPixel((int)p.X, (int)p.Y);
    }

    /// <summary>The colour of a screen pixel, from the top-left.</summary>
    public SKColor Pixel(int x, int y) => bitmap.GetPixel(x, y);

    public static bool Near(SKColor? c, SKColor target, int tolerance = 40) =>
        c is { } v && Math.Abs(v.Red - target.Red) <= tolerance && Math.Abs(v.Green - target.Green) <= tolerance
        && Math.Abs(v.Blue - target.Blue) <= tolerance;

    /// <summary>
    /// The box, in poster coordinates, around the points of a grid over the poster and a margin around it
    /// that show <paramref name="colour"/>; null when none does.
    /// </summary>
    public (float MinX, float MaxX, float MinZ, float MaxZ)? Region(SKColor colour, float step = 0.002f, float margin = 0.03f)
    {
        float minX = float.MaxValue, maxX = float.MinValue, minZ = float.MaxValue, maxZ = float.MinValue;
        for (float x = -HalfWidth - margin; x <= HalfWidth + margin; x += step)
        for (float z = -HalfHeight - margin; z <= HalfHeight + margin; z += step)
        {
            if (!Near(At(x, z), colour)) continue;
            (minX, maxX) = (MathF.Min(minX, x), MathF.Max(maxX, x));
            (minZ, maxZ) = (MathF.Min(minZ, z), MathF.Max(maxZ, z));
        }
        return minX > maxX ? null : (minX, maxX, minZ, maxZ);
    }

    /// <summary>The screen pixels showing <paramref name="colour"/>, counted.</summary>
    public int Count(SKColor colour)
    {
        int n = 0;
        for (int y = 0; y < Height; y++)
        for (int x = 0; x < Width; x++)
            if (Near(bitmap.GetPixel(x, y), colour)) n++;
        return n;
    }
}
