/*
 * Holds a table of GIF fixtures, keyed by a sentence that says what the file exercises. Names
 * lists the keys and Get runs the maker behind one, which chains images and comments on a
 * GifBuilder and returns the finished bytes. The pixels come from small formulas over x and y,
 * turned into index arrays by Pattern, so the contents are the same on each run. Full,
 * InterlacedImage and Noise cover the shapes that several makers share.
 */
using static ArView.Media.Tests.Support.GifBuilder;

namespace ArView.Media.Tests.Support;

/// <summary>Small GIFs that each exercise one part of composing: disposal, transparency, interlacing, tables.</summary>
internal static class HandMadeGifs
{
    /// <summary>
    /// Disposal methods by their numbers in the GIF format: leave the frame in place, clear its
    /// area to the background, or put back what was there before it.
    /// </summary>
    private const int Keep = 1, Background = 2, Previous = 3;

    /// <summary>
    /// Sizes and indices are picked to reach edge cases. The 20 × 15 image at (20, 12) on a 30 × 20
    /// canvas shows only 10 × 8 pixels, and the one at (40, 30) shows none. CodeSize 3 allows
    /// indices up to 7 where the palette has 4 colours, so 4 to 7 point past it. The 5 × 3
    /// interlaced image has no row for the second pass, which starts at row 4. With 256 colours,
    /// 3838 dictionary codes remain after the clear and end codes, and 7680 noise pixels use them
    /// up.
    /// </summary>
    private static readonly Dictionary<string, Func<byte[]>> Makers = new()
    {
        ["keep, transparent partial frames"] = () => new GifBuilder(40, 30, Palette(8))
            .Loop(0)
            .Image(Full(40, 30, (x, y) => (x / 5 + y / 5) % 8) with { Disposal = Keep })
            .Image(new GifTestImage(5, 5, 20, 10, Pattern(20, 10, (x, y) => (x * y) % 4)) { Transparent = 0 })
            .Image(new GifTestImage(15, 10, 25, 20, Pattern(25, 20, (x, y) => (x + 2 * y) % 8))
                { Disposal = Keep, Transparent = 3, Delay = 0 })
            .Build(),
        ["restore to background"] = () => new GifBuilder(32, 24, Palette(4))
            .Image(new GifTestImage(2, 2, 12, 10, Pattern(12, 10, (x, y) => 1 + (x + y) % 3)) { Disposal = Background })
            .Image(new GifTestImage(16, 8, 14, 12, Pattern(14, 12, (x, y) => (x ^ y) % 4))
                { Disposal = Background, Transparent = 0 })
            .Image(new GifTestImage(8, 4, 20, 16, Pattern(20, 16, (x, y) => x % 4)) { Disposal = Background })
            .Image(Full(32, 24, (x, y) => (x * 3 + y) % 4) with { Transparent = 2 })
            .Build(),
        ["restore to previous"] = () => new GifBuilder(30, 30, Palette(16, seed: 3))
            .Image(Full(30, 30, (x, y) => (x / 3 * 7 + y / 2) % 16) with { Disposal = Keep })
            .Image(new GifTestImage(4, 4, 10, 12, Pattern(10, 12, (x, y) => 3)) { Disposal = Previous })
            .Image(new GifTestImage(10, 8, 15, 15, Pattern(15, 15, (x, y) => (x + y) % 16))
                { Disposal = Previous, Transparent = 5 })
            .Image(new GifTestImage(6, 14, 20, 10, Pattern(20, 10, (x, y) => (x * y) % 16)) { Transparent = 0 })
            .Build(),
        ["restore to previous on the first frame"] = () => new GifBuilder(20, 20, Palette(4))
            .Image(new GifTestImage(0, 0, 12, 12, Pattern(12, 12, (x, y) => 1)) { Disposal = Previous })
            .Image(new GifTestImage(8, 8, 12, 12, Pattern(12, 12, (x, y) => 2 + (x + y) % 2)))
            .Build(),
        ["interlaced"] = () => new GifBuilder(37, 29, Palette(32, seed: 5))
            .Image(InterlacedImage(Full(37, 29, (x, y) => (y * 3 + x / 9) % 32)) with { Disposal = Keep })
            .Image(InterlacedImage(new GifTestImage(3, 2, 30, 23, Pattern(30, 23, (x, y) => (x + y) % 5 == 0 ? 0 : y % 32)))
                with { Transparent = 0 })
            .Image(InterlacedImage(new GifTestImage(0, 20, 5, 3, Pattern(5, 3, (x, y) => x + y))))
            .Build(),
        ["local colour tables, no global table"] = () => new GifBuilder(24, 16, null)
            .Image(Full(24, 16, (x, y) => (x + y) % 4) with { LocalTable = Palette(4, seed: 7), Disposal = Keep })
            .Image(new GifTestImage(4, 2, 16, 12, Pattern(16, 12, (x, y) => (x * y) % 16))
                { LocalTable = Palette(16, seed: 8), Transparent = 9 })
            .Image(new GifTestImage(0, 8, 24, 8, Pattern(24, 8, (x, y) => x % 2)) { LocalTable = Palette(2, seed: 9) })
            .Build(),
        ["GIF87a without extensions"] = () => new GifBuilder(16, 12, Palette(8), "87a")
            .Image(Full(16, 12, (x, y) => (x + y) % 8) with { Control = false })
            .Image(new GifTestImage(4, 4, 8, 4, Pattern(8, 4, (x, y) => 7 - x % 8)) { Control = false })
            .Build(),
        ["frames not covering the canvas, comments between"] = () => new GifBuilder(50, 40, Palette(4))
            .Comment("made by the tests")
            .Image(new GifTestImage(10, 5, 20, 20, Pattern(20, 20, (x, y) => (x / 4 + y / 4) % 4)) { Delay = 1 })
            .Comment("second")
            .Image(new GifTestImage(25, 20, 25, 20, Pattern(25, 20, (x, y) => 3 - (x + y) % 4)) { Delay = 5 })
            .Build(),
        ["frames partly and wholly outside the canvas"] = () => new GifBuilder(30, 20, Palette(4))
            .Image(Full(30, 20, (x, y) => (x + y) % 4) with { Disposal = Keep })
            .Image(new GifTestImage(20, 12, 20, 15, Pattern(20, 15, (x, y) => (x * 7 + y) % 4)) { Disposal = Background })
            .Image(new GifTestImage(40, 30, 6, 6, Pattern(6, 6, (x, y) => 1)))
            .Image(new GifTestImage(2, 2, 8, 8, Pattern(8, 8, (x, y) => 2)))
            .Build(),
        ["indices past the colour table"] = () => new GifBuilder(16, 16, Palette(4))
            .Image(Full(16, 16, (x, y) => (x + y) % 4) with { Disposal = Keep })
            .Image(new GifTestImage(2, 2, 12, 12, Pattern(12, 12, (x, y) => (x + 3 * y) % 8)) { CodeSize = 3 })
            .Image(new GifTestImage(0, 0, 10, 10, Pattern(10, 10, (x, y) => (x + y) % 8)) { CodeSize = 3, Transparent = 6 })
            .Build(),
        ["no colour table at all"] = () => new GifBuilder(8, 8, null)
            .Image(new GifTestImage(0, 0, 8, 8, Pattern(8, 8, (x, y) => (x + y) % 4)))
            .Image(new GifTestImage(2, 2, 4, 4, Pattern(4, 4, (x, y) => 1)))
            .Build(),
        ["full dictionary without a clear code"] = () => new GifBuilder(96, 80, Palette(256, seed: 11))
            .Image(Full(96, 80, Noise(21)) with { Disposal = Keep })
            .Image(new GifTestImage(8, 8, 64, 64, Pattern(64, 64, Noise(22))) { Transparent = 17 })
            .Build(),
    };

    /// <summary>
    /// Reads only the keys, so listing the cases builds no GIF.
    /// </summary>
    public static IEnumerable<string> Names => Makers.Keys;

    /// <summary>
    /// The maker runs again on each call and nothing is cached. A name that is not in the table
    /// throws KeyNotFoundException.
    /// </summary>
    public static byte[] Get(string name) => Makers[name]();

    /// <summary>
    /// Places the image at the top left corner. It covers the canvas only if the caller passes the
    /// canvas size; disposal, transparency and tables are added afterwards with a "with"
    /// expression.
    /// </summary>
    private static GifTestImage Full(int width, int height, Func<int, int, int> index) =>
        new(0, 0, width, height, Pattern(width, height, index));

    /// <summary>
    /// The flag and the row order have to change together: the flag makes a decoder expect rows 0,
    /// 8, 16 and so on first, then 4, 12, then 2, 6, then the odd ones. Setting just one of them
    /// would scramble the picture.
    /// </summary>
    private static GifTestImage InterlacedImage(GifTestImage image) =>
        image with { Interlaced = true, Indices = Interlace(image.Indices, image.Width, image.Height) };

    /// <summary>
    /// Random pixels seldom repeat a pair, so LZW finds few matches and adds a code for nearly each
    /// pixel. The seed makes the noise repeatable.
    /// </summary>
    private static Func<int, int, int> Noise(int seed)
    {
        var random = new Random(seed);
        // ToArray draws the 7680 values once, in row order, so a pixel depends on its position and
        // not on when it is asked for.
        var values = Enumerable.Range(0, 96 * 80).Select(_ => random.Next(256)).ToArray();
        // The row length is fixed at 96, whatever the image's width: (8, 2) reads value 200.
        // Callers must keep x below 96 and y below 80; the 64 × 64 image reads the top left part.
        return (x, y) => values[y * 96 + x];
    }
}
