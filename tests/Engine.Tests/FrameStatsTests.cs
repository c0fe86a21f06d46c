/*
 * Feeds FrameStats made-up frame times in seconds and checks the single line of key=value fields
 * that it prints. A span adds fields under its own prefix, figured only from frames during which
 * its condition held.
 */
namespace ArView.Engine.Tests;

public class FrameStatsTests
{
    [Fact]
    public void A_span_figures_only_its_own_frames_beside_the_whole_run()
    {
        // 50 fast idle frames, 10 slow ones while content shows, 50 fast ones after it goes.
        var stats = new FrameStats();
        bool shown = false;
        // The condition is a delegate over the local flag, so changing the flag between frames
        // opens and closes the span.
        stats.TrackSpan("content", () => shown);
        for (int i = 0; i < 50; i++) stats.Add(0.016);
        shown = true;
        for (int i = 0; i < 9; i++) stats.Add(0.160);
        stats.Add(0.220);
        shown = false;
        for (int i = 0; i < 50; i++) stats.Add(0.016);
        stats.AddFigures(() => "tracking_lost=2");

        var fields = stats.Line().Split(' ').Select(f => f.Split('=')).ToDictionary(f => f[0], f => f[1]);
        Assert.Equal("111", fields["frames"]);
        Assert.Equal("62.5", fields["fps_median"]);
        Assert.Equal("220.00", fields["frame_ms_max"]);
        Assert.Equal("11", fields["content_frames"]);
        Assert.Equal("6.2", fields["content_fps_median"]);
        // Nine times of 160 ms and one of 220: the rank is 0.99 × 9 = 8.91, so 160 + 0.91 × 60 =
        // 214.60.
        Assert.Equal("214.60", fields["content_frame_ms_p99"]);
        Assert.Equal("220.00", fields["content_frame_ms_max"]);
        Assert.Equal("2", fields["tracking_lost"]);
    }

    [Fact]
    public void A_span_that_never_held_prints_zeros()
    {
        var stats = new FrameStats();
        stats.TrackSpan("content", () => false);
        stats.Add(0.016);
        Assert.EndsWith("content_frames=0 content_fps_median=0.0 content_frame_ms_p99=0.00 content_frame_ms_max=0.00", stats.Line());
    }
}
