using System.Diagnostics;
using ArView.App.Tests.Support;
using static ArView.App.Tests.Support.VideoWatch;

namespace ArView.App.Tests.Video;

/// <summary>Videos made by ffmpeg, loaded by a host into the real viewer and watched on the tracked poster.</summary>
public class VideoPlaybackTests
{
    private const string Success = """["success","VideoPlayer(Clone)"]""";

    private static void Show(PlayerSession session, string arg)
    {
        Assert.Equal(Success, session.Load("onLoadVideo", arg));
        session.Process.Command("MessageCenter", "startRenderARO");
    }

    /// <summary>Screenshots until the counter reads differently from <paramref name="from"/>; fails after <paramref name="seconds"/>.</summary>
    private static int WaitForOtherFrame(PlayerSession session, System.Text.Json.Nodes.JsonObject state, int from, string name, double seconds = 10)
    {
        var clock = Stopwatch.StartNew();
        while (true)
        {
            int now = CounterNow(session, state, name);
            if (now >= 0 && now != from) return now;
            Assert.True(clock.Elapsed.TotalSeconds < seconds, $"the frame on screen stayed {from} for {seconds} s");
        }
    }

    /// <summary>The counter over about <paramref name="seconds"/>: every reading, so a test can see it stand still.</summary>
    private static List<int> Readings(PlayerSession session, System.Text.Json.Nodes.JsonObject state, string name, double seconds,
        Func<List<int>, bool>? enough = null)
    {
        var seen = new List<int>();
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed.TotalSeconds < seconds && !(enough?.Invoke(seen) ?? false)) seen.Add(CounterNow(session, state, name));
        return seen;
    }

    private static bool StartsOver(List<int> readings)
    {
        var frames = readings.Where(n => n >= 0).ToList();
        return frames.Zip(frames.Skip(1)).Any(p => p.Second < p.First - 20);
    }

    [Fact]
    public void A_video_plays_with_its_sound_reports_its_positions_in_order_and_ends_paused_on_the_end_icon()
    {
        using var session = new PlayerSession("video-play");
        string clip = VideoFiles.Counter(session.Folder, "counter.mp4", 3);
        var state = session.WaitFor("the poster was never tracked", PlayerSession.OnPoster);
        Show(session, clip + "00");
        Assert.Equal("PLAYING", AskStatus(session));

        int first = CounterNow(session, state, "playing-1.png");
        int later = WaitForOtherFrame(session, state, first, "playing-2.png");
        Assert.True(later > first, $"the frame went from {first} to {later}");

        WaitForMark(session, "1");
        Assert.Equal(["0", "0.2", "0.4", "0.6", "0.8", "1"], Marks(session));
        Assert.Equal("PAUSED", AskStatus(session));
        var ended = session.State();
        Assert.True(ControlsShown(ended), "the controls are hidden at the end");
        var shot = session.Screenshot("end.png", state);
        Assert.Equal("end", IconSymbol(shot));
        // The picture rests two frames before the end.
        Assert.InRange(Counter(shot), 80, 89);
        // Ended and paused, it stays so.
        Thread.Sleep(1000);
        Assert.Equal("PAUSED", AskStatus(session));
        Assert.Single(Marks(session), m => m == "1");
    }

    [Fact]
    public void The_play_and_pause_commands_and_the_window_focus_stop_and_restart_the_frames_and_a_looping_video_starts_again()
    {
        using var session = new PlayerSession("video-loop");
        string clip = VideoFiles.Counter(session.Folder, "loop.mp4", 2);
        var state = session.WaitFor("the poster was never tracked", PlayerSession.OnPoster);
        Show(session, clip + "01");

        // A looping video reports its whole sequence again on each pass, and its frames start over.
        WaitForMark(session, "0", times: 2);
        Assert.Equal(["0", "0.2", "0.4", "0.6", "0.8", "1", "0"], Marks(session).Take(7));
        // Read until the frames start over: a loaded machine's decoder may take longer than the clip's two seconds a pass.
        var passes = Readings(session, state, "loop.png", 12, StartsOver);
        Assert.True(StartsOver(passes), $"the frames never started over: {string.Join(" ", passes)}");

        session.Process.Command("MessageCenter", "changeVideoStatus", "0");
        Assert.Equal("PAUSED", AskStatus(session));
        var paused = Readings(session, state, "paused.png", 1.2);
        Assert.True(paused.Distinct().Count() == 1, $"paused, the frames went on: {string.Join(" ", paused)}");
        session.Process.Command("MessageCenter", "changeVideoStatus", "play");
        Assert.Equal("PLAYING", AskStatus(session));
        WaitForOtherFrame(session, state, paused[^1], "played.png");

        // Losing the window's focus pauses the player without changing the reported state; regaining it plays on.
        using var focus = new XFocus(session.Process.Process.Id);
        focus.Lose();
        Thread.Sleep(500);
        var away = Readings(session, state, "away.png", 1.2);
        Assert.True(away.Distinct().Count() == 1, $"without focus, the frames went on: {string.Join(" ", away)}");
        Assert.Equal("PLAYING", AskStatus(session));
        focus.Regain();
        WaitForOtherFrame(session, state, away[^1], "back.png");
    }

    [Fact]
    public void A_click_shows_the_controls_that_hide_again_while_playing_and_a_slider_release_in_the_middle_seeks_there()
    {
        using var session = new PlayerSession("video-controls");
        string clip = VideoFiles.Counter(session.Folder, "controls.mp4", 20, sound: false);
        var state = session.WaitFor("the poster was never tracked", PlayerSession.OnPoster);
        Show(session, clip + "00");
        WaitForMark(session, "0");
        Assert.False(ControlsShown(session.State()), "the controls show before any click");

        var shot = session.Screenshot("before-click.png", state);
        var pointer = new XPointer(session.Process.Process.Id);
        var (vx, vz) = OnPoster(0.8f, 0.5f);
        var screen = new Shot(Path.Combine(session.Folder, "before-click.png"), state);
        var at = screen.Project(new System.Numerics.Vector3(vx, 0f, vz));
        pointer.MoveTo((int)at.X, (int)at.Y);
        pointer.Left(true);
        pointer.Left(false);
        var clicked = Stopwatch.StartNew();
        session.WaitFor("a click on the video did not show the controls", s => ControlsShown(s));
        session.WaitFor("the controls did not hide while the video played", s => !ControlsShown(s));
        Assert.InRange(clicked.Elapsed.TotalSeconds, 2.5, 8);

        // Shown again, the slider takes a drag from its left part to its middle.
        pointer.Left(true);
        pointer.Left(false);
        session.WaitFor("a second click did not show the controls", s => ControlsShown(s));
        // The slider lies along the video's bottom edge, 0.467 of its height below its centre and 0.9 of its width wide.
        const float sliderV = 0.9667f;
        var from = screen.Project(Poster(OnPoster(0.25f, sliderV)));
        var to = screen.Project(Poster(OnPoster(0.5f, sliderV)));
        pointer.DragAndHold(((int)from.X, (int)from.Y), ((int)to.X, (int)to.Y));
        pointer.Left(false);
        pointer.Dispose();
        // 20 s at 30 frames per second: the middle is frame 300, some 10 s ahead of where the video had got to.
        // The decoder starts over there, so the frame comes a moment after the release.
        var seeking = Stopwatch.StartNew();
        int landed;
        while (!((landed = CounterNow(session, state, "sought.png")) is >= 290 and <= 345))
            Assert.True(seeking.Elapsed.TotalSeconds < 5, $"after the release the frame on screen is {landed}, not the middle");
        WaitForOtherFrame(session, state, landed, "after-seek.png");
    }

    private static System.Numerics.Vector3 Poster((float X, float Z) p) => new(p.X, 0f, p.Z);

    [Fact]
    public void A_slider_release_keeps_the_controls_hiding_them_3_s_later_while_playing_and_never_while_paused_and_a_tap_keeps_them()
    {
        using var session = new PlayerSession("video-slider");
        string clip = VideoFiles.Counter(session.Folder, "slider.mp4", 30, sound: false);
        var state = session.WaitFor("the poster was never tracked", PlayerSession.OnPoster);
        Show(session, clip + "00");
        WaitForMark(session, "0");
        session.Screenshot("before.png", state);
        var screen = new Shot(Path.Combine(session.Folder, "before.png"), state);
        (int, int) At(float u, float v)
        {
            var p = screen.Project(Poster(OnPoster(u, v)));
            return ((int)p.X, (int)p.Y);
        }
        using var pointer = new XPointer(session.Process.Process.Id);
        void Click((int X, int Y) at)
        {
            pointer.MoveTo(at.X, at.Y);
            pointer.Left(true);
            pointer.Left(false);
        }
        // The slider lies along the video's bottom edge; the icon is at its centre.
        const float sliderV = 0.9667f;
        void Drag(float fromU, float toU)
        {
            pointer.DragAndHold(At(fromU, sliderV), At(toU, sliderV));
            pointer.Left(false);
        }

        // Playing: the controls stay after the release and hide on the timer, some 3 s later.
        Click(At(0.8f, 0.5f));
        session.WaitFor("a click on the video did not show the controls", s => ControlsShown(s));
        Drag(0.2f, 0.4f);
        var released = Stopwatch.StartNew();
        Assert.True(ControlsShown(session.State()), "the release hid the controls at once");
        session.WaitFor("the controls did not hide after the release", s => !ControlsShown(s));
        Assert.InRange(released.Elapsed.TotalSeconds, 2.5, 8);
        Assert.Equal("PLAYING", AskStatus(session));

        // Paused by the icon: a release seeks and leaves the controls shown and the video paused.
        Click(At(0.8f, 0.5f));
        session.WaitFor("a click did not show the controls again", s => ControlsShown(s));
        Click(At(0.5f, 0.5f));
        session.WaitFor("the icon did not pause the video", _ => AskStatus(session) == "PAUSED");
        Drag(0.3f, 0.6f);
        Thread.Sleep(4000);
        Assert.True(ControlsShown(session.State()), "a release on a paused video hid the controls");
        Assert.Equal("PAUSED", AskStatus(session));

        // A plain tap on the slider is no click on the video.
        Click(At(0.7f, sliderV));
        Thread.Sleep(1000);
        Assert.True(ControlsShown(session.State()), "a tap on the slider hid the controls");
        Assert.Equal("PAUSED", AskStatus(session));
    }

    [Fact]
    public void The_video_surface_keys_out_green_and_the_transparent_surface_shows_it()
    {
        using var session = new PlayerSession("video-surfaces");
        string clip = VideoFiles.Counter(session.Folder, "green.mp4", 4, sound: false, green: true);
        var state = session.WaitFor("the poster was never tracked", PlayerSession.OnPoster);
        var (gx, gz) = OnPoster(0.25f, 0.7f);
        var (rx, rz) = OnPoster(0.75f, 0.7f);
        var green = new SkiaSharp.SKColor(0, 255, 0);
        var grey = new SkiaSharp.SKColor(128, 128, 128);

        Show(session, clip + "00");
        WaitForMark(session, "0");
        var plain = session.Screenshot("transparent.png", state);
        Assert.True(PosterShot.Near(plain.At(gx, gz), green, 60), $"the transparent surface shows {plain.At(gx, gz)} for green");

        session.Clear();
        Show(session, clip + "10");
        WaitForMark(session, "0", times: 2);
        var keyed = session.Screenshot("keyed.png", state);
        Assert.False(PosterShot.Near(keyed.At(gx, gz), green, 60), "the video surface did not key out the green");
        Assert.True(PosterShot.Near(keyed.At(rx, rz), grey, 30), $"the video surface lost the grey: {keyed.At(rx, rz)}");
    }
}
