/*
 * Drives the real viewer through video loads that must fail and through two loads held at once,
 * and checks that no ffmpeg child process outlives its content. Each test owns one PlayerSession,
 * so its cases run in order in the same viewer, and a clear has to empty the viewer before the
 * next case starts. A load is judged by its report, then by the status the viewer answers after a
 * play command. WaitNoFfmpeg closes each stage by polling the viewer's child processes.
 */
using System.Diagnostics;
using ArView.App.Tests.Support;
using static ArView.App.Tests.Support.VideoWatch;

namespace ArView.App.Tests.Video;

/// <summary>Videos that cannot play, two videos at once, and the decoder processes that must end with their content.</summary>
public class VideoBadInputTests
{
    /// <summary>
    /// Compared with the report's args as compact JSON text, so spacing counts. The second element
    /// is empty even on failure; the reason travels in the report's separate detail field.
    /// </summary>
    private const string LoadError = """["error",""]""";

    /// <summary>
    /// Polls because the processes may end a moment after the clear. With none left it returns at
    /// once; otherwise it fails after 10 s, naming the process ids that remain.
    /// </summary>
    private static void WaitNoFfmpeg(PlayerSession session, string what)
    {
        var clock = Stopwatch.StartNew();
        List<int> left;
        while ((left = VideoFiles.FfmpegChildren(session.Process.Process.Id)).Count > 0)
        {
            Assert.True(clock.Elapsed.TotalSeconds < 10, $"{what}: ffmpeg processes {string.Join(", ", left)} are still running");
            Thread.Sleep(100);
        }
    }

    [Fact]
    public void Each_bad_video_reports_one_error_stays_ERROR_after_play_and_leaves_no_ffmpeg_process()
    {
        using var session = new PlayerSession("video-bad");
        string folder = session.Folder;
        string good = VideoFiles.Counter(folder, "good.mp4", 2);
        // Raw material for two cases: the first half alone lacks the moov atom, as the expected
        // reason shows, and the scrambled copy comes from the same bytes.
        var bytes = File.ReadAllBytes(good);
        string fifo = Path.Combine(folder, "fifo.mp4");
        // Nothing ever writes to this FIFO, so a plain open for reading would block; the viewer
        // has to refuse it by its file type.
        using (var mkfifo = Process.Start("mkfifo", [fifo])) mkfifo.WaitForExit();
        // Each with a part of the reason the report's detail and the log give.
        (string Name, string Address, string Reason)[] cases =
        [
            ("missing file", Path.Combine(folder, "missing.mp4"), "does not exist"),
            ("folder", folder, "is a folder"),
            ("text, not a video", ContentFiles.Write(folder, "notes.mp4", "just some words\n"u8.ToArray()), "not a readable video"),
            ("picture, not a video", ContentFiles.Picture(folder, "still.png", 64, 48, SkiaSharp.SKColors.Red), "picture, not a video"),
            ("sound without a video stream", VideoFiles.SoundOnly(folder, "sound.m4a"), "sound only"),
            ("empty file", ContentFiles.Write(folder, "empty.mp4", []), "empty"),
            ("video stream of no size", VideoFiles.ZeroSize(folder, "zero.mkv"), "instanse faild"),
            ("truncated file", ContentFiles.Write(folder, "cut.mp4", bytes[..(bytes.Length / 2)]), "moov atom not found"),
            ("scrambled after its header", ContentFiles.Write(folder, "scrambled.mp4", ContentFiles.Scramble(bytes, 64)), "video"),
            ("FIFO", fifo, "not a regular file"),
            ("device", "/dev/zero", "not a regular file"),
            ("file address to a missing file", "file://" + Path.Combine(folder, "missing.mp4"), "does not exist"),
            ("http address", "http://127.0.0.1:9/clip.mp4", "local files only"),
            ("rtsp address", "rtsp://127.0.0.1:9/clip", "local files only"),
        ];
        foreach (var (name, address, reason) in cases)
        {
            // Heard grows over the whole session, so this count marks where the present case's
            // lines begin.
            int before = session.Heard.Count;
            var report = session.LoadReport("onLoadVideo", address + "01");
            Assert.True(report["args"]!.ToJsonString() == LoadError, $"{name}: the load did not fail");
            // A report without a detail becomes an empty text, which fails the next check because
            // every expected reason has words.
            string detail = (string?)report["detail"] ?? "";
            Assert.True(detail.Contains(reason, StringComparison.Ordinal), $"{name}: the reason given is '{detail}'");
            // The log is read apart from the protocol lines, so it may come a moment later.
            var logged = Stopwatch.StartNew();
            while (!session.Process.StandardError.Contains(detail, StringComparison.Ordinal))
            {
                Assert.True(logged.Elapsed.TotalSeconds < 5, $"{name}: the log does not say '{detail}'");
                Thread.Sleep(20);
            }
            // Play and render are sent to the failed video on purpose: neither may move its status
            // away from ERROR.
            session.Process.Command("MessageCenter", "changeVideoStatus", "1");
            session.Process.Command("MessageCenter", "startRenderARO");
            Assert.True(AskStatus(session) == "ERROR", $"{name}: the status is not ERROR after play");
            // One report per load: no further report and no position report came.
            session.StateWithoutReports(name);
            Assert.True(session.Heard.Skip(before).All(l => !l.Contains(Position, StringComparison.Ordinal)), $"{name}: a failed video reported a position");
            session.Clear();
            WaitNoFfmpeg(session, name);
        }

        // The good clip plays through its decoder processes (picture and sound), which end with clear.
        Assert.Equal("""["success","VideoPlayer(Clone)"]""", session.Load("onLoadVideo", good + "01"));
        // Only the load has been sent here, without startRenderARO, so both decoders must start
        // from it alone. The ending "01" makes the two-second clip loop, which keeps them there to
        // be counted.
        session.WaitFor("the video's ffmpeg processes did not run", _ => VideoFiles.FfmpegChildren(session.Process.Process.Id).Count == 2);
        session.Clear();
        WaitNoFfmpeg(session, "after clear");
        Assert.Equal(0, session.Process.CloseAndWait());
    }

    [Fact]
    public void With_two_videos_loaded_the_play_pause_and_status_commands_act_on_the_newest()
    {
        using var session = new PlayerSession("video-two");
        // A clip loaded with "00" ends as PAUSED, so six seconds leave room for the PLAYING checks
        // before the end.
        string first = VideoFiles.Counter(session.Folder, "first.mp4", 6, sound: false);
        string second = VideoFiles.Counter(session.Folder, "second.mp4", 6, sound: false);

        // A failed first copy and a working second one: the status is the second's.
        Assert.Equal(LoadError, session.Load("onLoadVideo", Path.Combine(session.Folder, "missing.mp4") + "00"));
        // No clear comes between the loads, so the failed copy is still there and could answer
        // ERROR if the status came from the oldest.
        Assert.Equal("""["success","VideoPlayer(Clone)"]""", session.Load("onLoadVideo", first + "00"));
        Assert.NotEqual("ERROR", AskStatus(session));
        session.Process.Command("MessageCenter", "changeVideoStatus", "1");
        Assert.Equal("PLAYING", AskStatus(session));
        session.Clear();

        // Two working copies: pause and play reach the newest.
        Assert.Equal("""["success","VideoPlayer(Clone)"]""", session.Load("onLoadVideo", first + "00"));
        Assert.Equal("""["success","VideoPlayer(Clone)"]""", session.Load("onLoadVideo", second + "00"));
        session.Process.Command("MessageCenter", "changeVideoStatus", "0");
        Assert.Equal("PAUSED", AskStatus(session));
        session.Process.Command("MessageCenter", "changeVideoStatus", "1");
        Assert.Equal("PLAYING", AskStatus(session));
        session.Process.Command("MessageCenter", "changeVideoStatus", "0");
        Assert.Equal("PAUSED", AskStatus(session));
        session.Clear();
        // The children of the viewer are counted together, so a decoder left by either video fails
        // here.
        WaitNoFfmpeg(session, "after clearing two videos");
    }
}
