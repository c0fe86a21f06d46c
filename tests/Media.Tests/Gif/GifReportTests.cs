/*
 * Checks what GifReport.Inspect says about a whole file: version, size, frame count, display
 * times, loop count and warnings. The files are mostly built in memory with GifBuilder, and two
 * ffmpeg fixtures add loop settings from a real encoder. The loop cases are also read through
 * GifPass and Skia, so the report is held against both the raw extension and another decoder.
 */
using ArView.Media.Gif;
using ArView.Media.Tests.Support;

namespace ArView.Media.Tests.Gif;

public class GifReportTests
{
    /// <summary>
    /// The extensions are added before the first image, which puts the loop extension ahead of the
    /// frames. Control blocks are left out for "87a" because extension blocks came with GIF89a.
    /// </summary>
    private static byte[] TwoFrames(string version, Action<GifBuilder>? extensions = null)
    {
        var builder = new GifBuilder(6, 4, GifBuilder.Palette(4), version);
        extensions?.Invoke(builder);
        return builder
            .Image(new GifTestImage(0, 0, 6, 4, new byte[24]) { Control = version == "89a" })
            .Image(new GifTestImage(1, 1, 2, 2, [1, 2, 3, 1]) { Control = version == "89a" })
            .Build();
    }

    /// <summary>
    /// The expected loop count is the total number of passes, with 0 for endless: an extension
    /// count of 2 gives 3, and an 89a file without the extension gives 1. The 87a file is expected
    /// to loop endlessly although Skia reports no repetition.
    /// </summary>
    public static TheoryData<string, byte[], string, int, bool, int?> Loops() => new()
    {
        // Skia's repetition count: −1 endless, otherwise repeats after the first pass.
        { "loop extension with 0", TwoFrames("89a", b => b.Loop(0)), "count 0", 0, true, -1 },
        { "loop extension with 2", TwoFrames("89a", b => b.Loop(2)), "count 2", 3, true, 2 },
        { "no loop extension", TwoFrames("89a"), "", 1, true, 0 },
        { "loop extension without a count", TwoFrames("89a", b => b.Loop(null)), "no count", 0, false, null },
        { "GIF87a", TwoFrames("87a"), "", 0, true, 0 },
        { "ffmpeg -loop 2", FfmpegGifs.Get("ffmpeg local palettes"), "count 2", 3, true, 2 },
        { "ffmpeg -loop -1", FfmpegGifs.Get("ffmpeg whole frames"), "", 1, true, 0 },
    };

    [Theory]
    [MemberData(nameof(Loops))]
    public void Loop_extension_and_the_players_loop_count(
        string name, byte[] gif, string extensions, int loopCount, bool animates, int? skiaRepetitions)
    {
        // Joining the entries checks their number too: an empty string means no loop extension was
        // read.
        var read = GifPass.Read(gif).LoopExtensions
            .Select(e => e.HasLoopCount ? $"count {e.LoopCount}" : "no count");
        Assert.Equal(extensions, string.Join(", ", read));

        var result = GifReport.Inspect(gif);
        Assert.Equal((loopCount, animates), (result.LoopCount, result.Animates));
        // Null skips the comparison with Skia for that case.
        if (skiaRepetitions is int repetitions)
            Assert.Equal(repetitions, SkiaGifFrames.Decode(gif).RepetitionCount);
    }

    [Fact]
    public void Inspect_reports_size_frames_and_display_times()
    {
        // In hundredths of a second. 0 and 1 are expected to show for 0.1 s, while 5 keeps its own
        // 0.05 s.
        int[] delays = [0, 1, 5, 20, 150];
        var builder = new GifBuilder(40, 30, GifBuilder.Palette(4));
        foreach (int delay in delays)
            builder.Image(new GifTestImage(0, 0, 40, 30, new byte[1200]) { Delay = delay });

        var result = GifReport.Inspect(builder.Build());

        Assert.Equal(("89a", 40, 30, 5), (result.Version, result.Width, result.Height, result.FrameCount));
        Assert.Equal([0.1, 0.1, 0.05, 0.2, 1.5], result.DisplayTimes);
        Assert.Equal(5, result.DecodeMilliseconds.Count);
        // Timings vary by machine, so only a plausible range is required.
        Assert.All(result.DecodeMilliseconds, ms => Assert.InRange(ms, 0, 10_000));
    }

    [Fact]
    public void A_missing_trailer_is_a_warning_and_every_frame_is_reported()
    {
        var builder = new GifBuilder(40, 30, GifBuilder.Palette(4)).Loop(0);
        for (int i = 0; i < 3; i++) builder.Image(new GifTestImage(0, 0, 40, 30, new byte[1200]) { Delay = 10 });

        // Build copies the collected bytes, so one builder yields both files and they differ by
        // the trailer alone.
        var cut = GifReport.Inspect(builder.Build(trailer: false));
        var whole = GifReport.Inspect(builder.Build());

        Assert.Equal((3, 0), (cut.FrameCount, cut.LoopCount));
        Assert.Contains("trailer", Assert.Single(cut.Warnings));
        Assert.Empty(whole.Warnings);
    }

    public static TheoryData<string, byte[], string> Unplayable() => new()
    {
        { "plain text", "not a picture at all"u8.ToArray(), "not a GIF" },
        { "a GIF without images", new GifBuilder(4, 4, GifBuilder.Palette(2)).Loop(0).Build(), "no image" },
    };

    [Theory]
    [MemberData(nameof(Unplayable))]
    public void Inspect_fails_with_the_decoders_error(string name, byte[] gif, string message)
    {
        var error = Assert.Throws<GifFormatException>(() => GifReport.Inspect(gif));
        Assert.Contains(message, error.Message);
    }
}
