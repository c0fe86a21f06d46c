using ArView.Media.Tests.Support;

namespace ArView.Module.Tests.Support;

/// <summary>Hand-made GIFs whose frames are one colour each, so the texture's first pixel tells the frame.</summary>
internal static class TestGifs
{
    public const int Width = 16, Height = 8;

    /// <summary>Red, green, blue and white, in frame order.</summary>
    public static readonly int[] Palette = [0xFF0000, 0x00FF00, 0x0000FF, 0xFFFFFF];

    /// <summary>The texture value of each frame's colour (bytes R, G, B, A).</summary>
    public static readonly Dictionary<uint, string> ColourNames = new()
    {
        [0xFF0000FFu] = "red", [0xFF00FF00u] = "green", [0xFFFF0000u] = "blue", [0xFFFFFFFFu] = "white", [0u] = "clear",
    };

    /// <summary>
    /// One whole-canvas frame per delay (hundredths), frame i in colour i. <paramref name="loop"/>: no looping
    /// extension when absent, one without a loop count when <c>-1</c>, else that loop count.
    /// </summary>
    public static GifBuilder Frames(int[] delays, int? loop = null, string version = "89a", bool control = true)
    {
        var gif = new GifBuilder(Width, Height, Palette, version);
        if (loop is { } n) gif.Loop(n < 0 ? null : n);
        for (int i = 0; i < delays.Length; i++)
            gif.Image(Whole(i) with { Delay = delays[i], Control = control });
        return gif;
    }

    public static GifTestImage Whole(int colour) => new(0, 0, Width, Height, Fill(Width * Height, colour));

    public static byte[] Fill(int count, int index) => Enumerable.Repeat((byte)index, count).ToArray();

    /// <summary>Three frames, cut off inside the second image's data: the first decodes, the rest fails.</summary>
    public static byte[] CutInSecondImage()
    {
        int first = Frames([25]).Build(trailer: false).Length;
        var whole = Frames([25, 25, 25]).Build();
        return whole[..(first + 24)];
    }
}
