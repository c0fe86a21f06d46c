using System.Numerics;

namespace ArView.Engine.Tests.Support;

/// <summary>Read-back pixels, RGBA rows from the top; points are addressed bottom-left as on the screen.</summary>
public sealed record Picture(int Width, int Height, byte[] Rgba)
{
    public (byte R, byte G, byte B, byte A) At(float x, float yFromBottom)
    {
        int px = Math.Clamp((int)x, 0, Width - 1);
        int row = Math.Clamp(Height - 1 - (int)yFromBottom, 0, Height - 1);
        int i = (row * Width + px) * 4;
        return (Rgba[i], Rgba[i + 1], Rgba[i + 2], Rgba[i + 3]);
    }

    public (byte R, byte G, byte B, byte A) At(Vector3 screenPoint) => At(screenPoint.X, screenPoint.Y);
}
