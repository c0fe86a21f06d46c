/*
 * Checks VideoMode in two ways: TryParse on text such as 1280x720@60, and FitSource, which derives
 * a mode from a source's own size and rate.
 */
using ArView.Media.Camera;

namespace ArView.Media.Tests.Camera;

public class VideoModeTests
{
    /// <summary>
    /// A missing rate becomes 30, while spaces around the text and a capital X are accepted.
    /// </summary>
    [Theory]
    [InlineData("640x480", 640, 480, 30f)]
    [InlineData("1280x720@60", 1280, 720, 60f)]
    [InlineData(" 720X1280@29.97 ", 720, 1280, 29.97f)]
    public void A_mode_is_read_from_its_size_and_rate(string text, int width, int height, float rate)
    {
        Assert.True(VideoMode.TryParse(text, out var mode));
        Assert.Equal(new VideoMode(width, height, rate), mode);
    }

    /// <summary>
    /// The rows cover missing parts, zero or negative sizes, a side that is too large, and a rate
    /// that is empty, zero, doubled or not a number.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("640")]
    [InlineData("640x")]
    [InlineData("0x480")]
    [InlineData("-640x480")]
    [InlineData("9000x480")]
    [InlineData("640x480@")]
    [InlineData("640x480@0")]
    [InlineData("640x480@30@30")]
    [InlineData("640x480@fast")]
    public void Anything_else_is_refused(string text) => Assert.False(VideoMode.TryParse(text, out _));

    /// <summary>
    /// The longer side is brought down to 1280 and the other follows: 1920x1080 scales by 2/3,
    /// giving 1280x720. Smaller pictures are not enlarged.
    /// </summary>
    [Theory]
    [InlineData("16:9 kept", 1280, 720, 25.0, 1280, 720, 25f)]
    [InlineData("1080p brought to 1280 wide", 1920, 1080, 30.0, 1280, 720, 30f)]
    [InlineData("portrait: the longer side is the limit", 1080, 1920, 30.0, 720, 1280, 30f)]
    [InlineData("small kept as it is", 320, 240, 10.0, 320, 240, 10f)]
    [InlineData("odd sizes made even", 1281, 721, 30.0, 1280, 720, 30f)]
    [InlineData("an unknown rate counts as 30", 640, 360, 0.0, 640, 360, 30f)]
    public void A_source_keeps_its_own_picture(string what, int width, int height, double rate, int w, int h, float r)
    {
        Assert.True(new VideoMode(w, h, r) == VideoMode.FitSource(width, height, rate), what);
    }
}
