/*
 * Checks the video code's sizing and timing arithmetic through static helpers, with tables of
 * inputs and expected results and no clip or running ffmpeg. Each row starts with a name that goes
 * into the failure message beside the actual value, so a broken rule can be told from the output
 * alone.
 */
using ArView.Media.Video;

namespace ArView.Media.Tests.Video;

/// <summary>The rules the video player sizes and paces its picture by: display size, decoding rate, unindexed seeks and the picture clock.</summary>
public class VideoTimingTests
{
    /// <summary>
    /// 720 × 16/11 is 1047.3, which comes out as the even width 1048. A turn of 90 or 270 degrees
    /// swaps the sides after that, giving 576 × 1048.
    /// </summary>
    [Theory]
    [InlineData("square pixels", 1920, 1080, 1.0, 0, 1920, 1080)]
    [InlineData("portrait phone, turned a quarter", 1920, 1080, 1.0, 90, 1080, 1920)]
    [InlineData("turned the other way", 1920, 1080, 1.0, 270, 1080, 1920)]
    [InlineData("upside down keeps its size", 1280, 720, 1.0, 180, 1280, 720)]
    [InlineData("PAL 16:11 pixels, height kept", 720, 576, 16 / 11.0, 0, 1048, 576)]
    [InlineData("anamorphic and turned", 720, 576, 16 / 11.0, 90, 576, 1048)]
    [InlineData("unknown sample aspect (0) counts as square", 640, 480, 0.0, 0, 640, 480)]
    [InlineData("no size", 0, 0, 1.0, 90, 0, 0)]
    public void The_display_size_applies_the_sample_aspect_then_the_rotation(string name, int w, int h, double sar, int rotation, int width, int height) =>
        Assert.True(VideoProbe.DisplaySize(w, h, sar, rotation) == (width, height), $"{name}: {VideoProbe.DisplaySize(w, h, sar, rotation)}");

    /// <summary>
    /// A base rate of 90000 is far above the mean of 29.97, so the mean wins; a base of 25 below a
    /// mean of 50 loses as well. A base of 120 stands because the mean agrees with it.
    /// </summary>
    [Theory]
    [InlineData("constant 30", 30, 30, 30)]
    [InlineData("variable, base 30, mean 16", 30, 16, 30)]
    [InlineData("60 frames a second", 60, 60, 60)]
    [InlineData("a time base, not a rate", 90000, 29.97, 29.97)]
    [InlineData("base above 60 for a 120 fps clip", 120, 120, 120)]
    [InlineData("base below the mean (broken header)", 25, 50, 50)]
    public void Frames_are_decoded_at_the_base_rate_unless_it_is_a_time_base(string name, double baseRate, double mean, double expected) =>
        Assert.True(Math.Abs(VideoProbe.DecodeRateFor(baseRate, mean) - expected) < 1e-9, $"{name}: {VideoProbe.DecodeRateFor(baseRate, mean)}");

    /// <summary>
    /// Without an index the input seek lands ten seconds early and the trim cuts those ten: 12.5
    /// becomes 2.5 plus 10. At 3 there are not ten seconds to go back, so all 3 are trimmed from
    /// the start. Without timestamps the whole 12.5 is trimmed. The setpts step makes the first
    /// kept picture start at time zero.
    /// </summary>
    [Theory]
    [InlineData("start, indexed", 0, true, true, null, null)]
    [InlineData("indexed file seeks exactly", 12.5, true, true, "12.5", null)]
    [InlineData("TS starts ten seconds early and cuts", 12.5, false, true, "2.5", "trim=start=10,setpts=PTS-STARTPTS")]
    [InlineData("TS near its start decodes from 0", 3, false, true, null, "trim=start=3,setpts=PTS-STARTPTS")]
    [InlineData("raw stream always from its start", 12.5, false, false, null, "trim=start=12.5,setpts=PTS-STARTPTS")]
    public void A_seek_without_an_index_decodes_its_way_in(string name, double at, bool indexed, bool timestamps, string? inputSeek, string? trim)
    {
        var (args, cut) = FfmpegProcess.VideoSeekArguments(at, indexed, timestamps);
        int ss = args.IndexOf("-ss");
        // The seek position is the argument right after "-ss"; no "-ss" at all counts as null.
        Assert.True((ss < 0 ? null : args[ss + 1]) == inputSeek, $"{name}: {string.Join(" ", args)}");
        Assert.True(cut == trim, $"{name}: {cut}");
    }

    /// <summary>
    /// A small gap is closed by a tenth per frame: 0.01 × 0.1 adds 0.001, and -0.05 × 0.1 takes off
    /// 0.005. A gap of 0.5 is taken in one jump.
    /// </summary>
    [Theory]
    [InlineData("in step", 1.0, 1.0, 1.0)]
    [InlineData("sound 10 ms ahead: a tenth of it per 60 Hz frame", 1.0, 1.01, 1.001)]
    [InlineData("sound 50 ms behind: drawn back a tenth", 1.0, 0.95, 0.995)]
    [InlineData("far off (a stall, a seek): jumps to the sound", 1.0, 1.5, 1.5)]
    public void The_picture_clock_is_drawn_toward_the_sound(string name, double clock, double sound, double expected) =>
        Assert.True(Math.Abs(VideoPlayer.Follow(clock, sound, 1 / 60.0) - expected) < 1e-6, $"{name}: {VideoPlayer.Follow(clock, sound, 1 / 60.0)}");
}
