using ArView.Engine;

namespace ArView.App.Scenes;

/// <summary>
/// The video icon's three symbols, drawn here: a play triangle ("icon_play"), two pause bars ("icon_pause")
/// and a replay ring with an arrow head ("icon_end"), white on a dark translucent disc. The controls tell the
/// symbols apart by these texture names. Each scene build draws its own; the video template holds them, so
/// they go with its scene when the next load releases what is unused (held strongly, each load would leave three behind).
/// </summary>
public static class VideoIcons
{
    private const int Size = 128;

    public static Texture2D Play() => Draw("icon_play", (x, y) =>
        // A triangle pointing right, its centre of mass near the disc's centre.
        x >= -0.28f && x <= 0.42f && MathF.Abs(y) <= (0.42f - x) * 0.62f);

    public static Texture2D Pause() => Draw("icon_pause", (x, y) =>
        MathF.Abs(y) <= 0.4f && MathF.Abs(MathF.Abs(x) - 0.19f) <= 0.1f);

    public static Texture2D End() => Draw("icon_end", (x, y) =>
    {
        float r = MathF.Sqrt(x * x + y * y);
        float angle = MathF.Atan2(y, x);
        // A ring open at the top right, with an arrow head at its open end.
        bool ring = r is >= 0.27f and <= 0.4f && !(angle > 0.25f && angle < 1.2f);
        float ax = x - 0.3f, ay = y - 0.12f;
        bool head = ay <= 0.02f && ay >= -0.2f && MathF.Abs(ax) <= (ay + 0.2f) * 0.9f;
        return ring || head;
    });

    private static Texture2D Draw(string name, Func<float, float, bool> symbol)
    {
        var texture = new Texture2D(Size, Size) { Name = name };
        var pixels = texture.RawPixels;
        for (int py = 0; py < Size; py++)
        for (int px = 0; px < Size; px++)
        {
            // Centred coordinates from -0.5 to 0.5, y up.
            float x = (px + 0.5f) / Size - 0.5f, y = 0.5f - (py + 0.5f) / Size;
            float r = MathF.Sqrt(x * x + y * y);
            int i = (py * Size + px) * 4;
            if (symbol(x, y))
            {
                pixels[i] = pixels[i + 1] = pixels[i + 2] = 255;
                pixels[i + 3] = 255;
            }
            else if (r <= 0.5f)
            {
                pixels[i] = pixels[i + 1] = pixels[i + 2] = 20;
                pixels[i + 3] = 150;
            }
        }
        texture.Apply();
        return texture;
    }
}
