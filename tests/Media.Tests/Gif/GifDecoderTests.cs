/*
 * Tests the GIF decoder by comparing its composed canvases with Skia's decoding of the same bytes,
 * and by feeding it rewound, cut and damaged input. Fixtures come by name from HandMadeGifs and
 * FfmpegGifs, while the malformed cases are assembled with GifBuilder and then sliced.
 * GifPass.Read drives a decoder through its blocks and collects frames and delays; one test runs
 * that block loop by hand to see how many frames came before the error. Pixel comparisons that
 * should explain a mismatch go through AssertSamePixels.
 */
using ArView.Media.Gif;
using ArView.Media.Tests.Support;

namespace ArView.Media.Tests.Gif;

public class GifDecoderTests
{
    /// <summary>
    /// The theory data holds names only; the test fetches the bytes through Fixture, so a case is
    /// shown by its name.
    /// </summary>
    public static TheoryData<string> AllFixtures() => new(HandMadeGifs.Names.Concat(FfmpegGifs.Names));

    // Every prefix and two overwrites per byte: files small enough for that.
    public static TheoryData<string> SmallHandMade() => new(HandMadeGifs.Names.Where(n => HandMadeGifs.Get(n).Length < 4096));

    /// <summary>
    /// A name that is not hand-made goes to FfmpegGifs, whose dictionary lookup throws for an
    /// unknown one.
    /// </summary>
    private static byte[] Fixture(string name) =>
        HandMadeGifs.Names.Contains(name) ? HandMadeGifs.Get(name) : FfmpegGifs.Get(name);

    [Theory]
    [MemberData(nameof(AllFixtures))]
    public void Every_composed_frame_equals_SkiaSharps(string fixture)
    {
        byte[] gif = Fixture(fixture);
        var expected = SkiaGifFrames.Decode(gif);
        using var decoder = new GifDecoder(gif);
        var actual = GifPass.Read(decoder);

        Assert.Equal((expected.Width, expected.Height), (decoder.Width, decoder.Height));
        // With a single frame nothing would be drawn over an earlier one, so composition would go
        // untested.
        Assert.True(expected.Frames.Count > 1, "fixture should be animated");
        Assert.Equal(expected.Frames.Count, actual.Frames.Count);
        for (int i = 0; i < expected.Frames.Count; i++)
            AssertSamePixels(expected.Frames[i], actual.Frames[i], decoder.Width, $"frame {i}");
        // GIF delays count hundredths of a second and Skia's durations milliseconds: a delay of 10
        // becomes 100.
        Assert.Equal(expected.DurationsMs, actual.Delays.Select(d => d * 10));
    }

    [Fact]
    public void Rewind_keeps_the_canvas_so_the_next_pass_draws_over_the_last_frame()
    {
        // Frame 0 covers (10,5)-(30,25), frame 1 covers (25,20)-(50,40); neither is disposed.
        using var decoder = new GifDecoder(HandMadeGifs.Get("frames not covering the canvas, comments between"));
        var first = GifPass.Read(decoder);
        decoder.Rewind();
        var second = GifPass.Read(decoder);

        // The second pass starts from the last canvas of the first, so the expected image is that
        // canvas with only frame 0's rectangle copied in: for y = 5, the 20 pixels from index 5 *
        // 50 + 10 = 260. It is built on a clone because first.Frames[1] is compared again below.
        var expectedStart = (uint[])first.Frames[1].Clone();
        for (int y = 5; y < 25; y++)
            Array.Copy(first.Frames[0], y * 50 + 10, expectedStart, y * 50 + 10, 20);
        AssertSamePixels(expectedStart, second.Frames[0], 50, "first frame after rewind");
        // Frame 1 repaints the corner where the rectangles overlap, (25,20)-(30,25), so the second
        // canvas comes out as in the first pass.
        AssertSamePixels(first.Frames[1], second.Frames[1], 50, "second frame after rewind");
        Assert.Equal(first.Delays, second.Delays);
    }

    /// <summary>
    /// In the "invalid LZW code" case the data bytes 0x7C 0x01 are read as 3-bit codes from the
    /// lowest bit up: first 4, the clear code for code size 2, then 7, which nothing has defined
    /// yet.
    /// </summary>
    public static TheoryData<string, byte[], int, string> BadInputs()
    {
        byte[] single = new GifBuilder(8, 8, GifBuilder.Palette(4))
            .Image(new GifTestImage(0, 0, 8, 8, GifBuilder.Pattern(8, 8, (x, y) => (x + y) % 4)))
            .Build();
        byte[] pair = new GifBuilder(8, 8, GifBuilder.Palette(4))
            .Image(new GifTestImage(0, 0, 8, 8, GifBuilder.Pattern(8, 8, (x, y) => x % 4)))
            .Image(new GifTestImage(0, 0, 8, 8, GifBuilder.Pattern(8, 8, (x, y) => y % 4)))
            .Build();
        // Built without a trailer, so that a case can append raw bytes where the next block would
        // begin.
        byte[] Start(int width = 8, int height = 8) => new GifBuilder(width, height, GifBuilder.Palette(4)).Build(false);
        // The index array stops at 64 bytes, so declaring 9000 × 9000 pixels does not make the
        // test allocate 81 million of them; the size under test stands in the image descriptor.
        byte[] WithImage(int width, int height, int codeSize) => new GifBuilder(8, 8, GifBuilder.Palette(4))
            .Image(new GifTestImage(0, 0, width, height, new byte[Math.Min(width * height, 64)]) { CodeSize = codeSize })
            .Build();
        // 13 bytes of signature and screen descriptor plus four 3-byte colours make 25. The
        // graphic control extension takes the next 8 bytes, so header + 5 cuts into it and header
        // + 12 leaves 4 of the image descriptor's 10 bytes.
        int header = 13 + 3 * 4;
        // Searching from the end finds the second image's separator as long as no later byte is
        // 0x2C. Cutting 15 bytes on keeps the 10-byte descriptor and 5 bytes of what follows, so
        // the first frame is complete and the second is not.
        int pairSecondImage = Array.LastIndexOf(pair, (byte)0x2C);

        // Expected frames read before the error; -1: the constructor throws.
        return new()
        {
            { "empty file", [], -1, "empty" },
            { "plain text", "just some text, not a picture"u8.ToArray(), -1, "not a GIF" },
            { "cut inside the screen descriptor", single[..10], -1, "logical screen descriptor" },
            { "zero logical screen", Start(0, 8), -1, "empty (0 × 8)" },
            { "canvas over 64 megapixels", Start(9000, 9000), -1, "9000 × 9000 is larger than 64 megapixels" },
            { "cut inside the global colour table", single[..20], -1, "global colour table" },
            { "LZW code size 12", WithImage(8, 8, 12), 0, "LZW code size of 12" },
            { "image over 64 megapixels", WithImage(9000, 9000, 2), 0, "9000 × 9000 is larger than 64 megapixels" },
            { "cut inside a graphic control extension", single[..(header + 5)], 0, "graphic control extension" },
            { "cut inside the image descriptor", single[..(header + 12)], 0, "image descriptor" },
            { "cut inside the first image data", single[..(single.Length - 4)], 0, "image data" },
            { "unknown block", [.. Start(), 0x00, 0x3B], 0, "unknown block 0x00" },
            { "invalid LZW code", [.. Start(), 0x2C, 0, 0, 0, 0, 8, 0, 8, 0, 0, 2, 2, 0x7C, 0x01, 0, 0x3B], 0,
                "invalid LZW code 7" },
            { "cut inside the second image", pair[..(pairSecondImage + 15)], 1, "image data" },
        };
    }

    [Fact]
    public void Data_that_ends_after_complete_blocks_without_a_trailer_ends_the_file_there()
    {
        var pair = new GifBuilder(8, 8, GifBuilder.Palette(4))
            .Image(new GifTestImage(0, 0, 8, 8, GifBuilder.Pattern(8, 8, (x, y) => x % 4)))
            .Image(new GifTestImage(0, 0, 8, 8, GifBuilder.Pattern(8, 8, (x, y) => y % 4)))
            .Build();
        var whole = GifPass.Read(pair);

        // Dropping one byte removes just the 0x3B trailer; both images and their terminators stay.
        using var decoder = new GifDecoder(pair[..^1]);
        var pass = GifPass.Read(decoder);
        Assert.Equal(whole.Frames, pass.Frames);
        Assert.True(decoder.EndedWithoutTrailer);
        // It rewinds and plays again like any other file.
        decoder.Rewind();
        Assert.Equal(whole.Frames, GifPass.Read(decoder).Frames);

        // The flag is checked after a full read here too, so false means that the trailer was met,
        // not that the end was still ahead.
        using var complete = new GifDecoder(pair);
        GifPass.Read(complete);
        Assert.False(complete.EndedWithoutTrailer);
    }

    [Theory]
    [MemberData(nameof(BadInputs))]
    public void Bad_input_fails_with_a_clear_error_where_it_is_met(string name, byte[] gif, int framesBefore, string message)
    {
        // Declared outside the try so that the catch covers the constructor alone; an error from
        // reading blocks is judged separately below.
        GifDecoder decoder;
        try
        {
            decoder = new GifDecoder(gif);
        }
        catch (GifFormatException error)
        {
            // A case that expects the constructor to succeed fails here if it throws, and the
            // check after the catch covers the reverse.
            Assert.Equal(-1, framesBefore);
            Assert.Contains(message, error.Message);
            return;
        }
        Assert.NotEqual(-1, framesBefore);

        using (decoder)
        {
            var frames = new List<uint[]>();
            // Kept outside the lambda so that the canvas can still be examined after the exception
            // has ended the loop.
            uint[]? canvas = null;
            var error = Assert.Throws<GifFormatException>(() =>
            {
                while (decoder.HasMoreData)
                {
                    if (decoder.NextBlockKind == GifBlockKind.Image)
                    {
                        canvas = decoder.ReadImage().Pixels;
                        // Without the clone each list entry would be the same array, and the
                        // comparison with the last good frame would prove nothing.
                        frames.Add((uint[])canvas.Clone());
                    }
                    else
                        decoder.SkipBlock();
                }
            });
            Assert.Contains(message, error.Message);
            Assert.Equal(framesBefore, frames.Count);
            // A failed read leaves the canvas (the array the reads return) as the last good frame showed it.
            if (canvas is not null)
                AssertSamePixels(frames[^1], canvas, decoder.Width, name);
        }
    }

    [Theory]
    [MemberData(nameof(SmallHandMade))]
    public void Damaged_copies_of_a_valid_file_fail_only_with_a_format_error(string fixture)
    {
        byte[] gif = HandMadeGifs.Get(fixture);
        var whole = GifPass.Read(gif);
        for (int length = 0; length < gif.Length; length++)
        {
            GifPass cut;
            try
            {
                cut = GifPass.Read(gif[..length]);
            }
            catch (GifFormatException)
            {
                // A format error is an accepted outcome for a cut file; any other exception type
                // leaves the loop and fails the test.
                continue;
            }
            // A cut at the end of a block reads as the file up to there: some of its first frames, exactly.
            Assert.InRange(cut.Frames.Count, 0, whole.Frames.Count);
            Assert.Equal(whole.Frames.Take(cut.Frames.Count), cut.Frames);
        }
        // Without only its trailer, the file is whole.
        Assert.Equal(whole.Frames, GifPass.Read(gif[..^1]).Frames);

        // Overwritten bytes may leave a valid file; any failure must still be ours.
        for (int at = 6; at < gif.Length; at++)
        {
            // Offsets start after the six bytes of signature and version. The two values are the
            // extremes of a byte: a sub-block length, for instance, becomes a terminator or the
            // maximum of 255.
            foreach (byte value in new byte[] { 0x00, 0xFF })
            {
                // A fresh copy for each value keeps the damage to one byte; otherwise earlier
                // overwrites would pile up.
                byte[] damaged = (byte[])gif.Clone();
                damaged[at] = value;
                try
                {
                    GifPass.Read(damaged);
                }
                catch (GifFormatException)
                {
                }
            }
        }
    }

    /// <summary>
    /// Goes through the whole image before failing, so the message gives the number of wrong pixels
    /// as well as the first one's place and colours.
    /// </summary>
    internal static void AssertSamePixels(uint[] expected, uint[] actual, int width, string what)
    {
        // Must come first, since the loop indexes both arrays by the length of the expected one.
        Assert.Equal(expected.Length, actual.Length);
        int differing = 0, first = -1;
        for (int i = 0; i < expected.Length; i++)
        {
            if (expected[i] == actual[i])
                continue;
            if (first < 0)
                first = i;
            differing++;
        }
        // The message is built even when the images match. first is then -1, hence the guards
        // around the array accesses. On a mismatch at index 275 with width 50 it reports (25, 5).
        Assert.True(differing == 0,
            $"{what}: {differing} pixels differ; first at ({first % width}, {first / width}): "
            + $"expected 0x{(first < 0 ? 0 : expected[first]):X8}, got 0x{(first < 0 ? 0 : actual[first]):X8}");
    }
}
