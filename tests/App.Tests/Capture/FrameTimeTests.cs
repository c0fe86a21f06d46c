using System.Globalization;
using System.Text.RegularExpressions;
using ArView.App.Tests.Support;

namespace ArView.App.Tests.Capture;

/// <summary>
/// The operations that end child processes and threads (a video's restart at each loop, a seek, a clear, a
/// recording's stop and an abandoned recording) must not hold up a frame: the main thread only lets go of them. The
/// figure is the worst frame the program's own statistics line gives while content is shown.
/// </summary>
public partial class FrameTimeTests
{
    // How much the worst frame may exceed the run's own slow frames (its p99): far above a frame, far below
    // the second an ffmpeg slow to end costs a frame that waits for it. A machine busy elsewhere slows every
    // frame alike and raises the p99 with the worst; a wait on the main thread stalls one frame alone.
    private const double WorstOverP99Ms = 500;

    [GeneratedRegex(@"content_frames=(\d+) content_fps_median=\S+ content_frame_ms_p99=(\S+) content_frame_ms_max=(\S+)")]
    private static partial Regex ContentFigures();

    /// <summary>
    /// An ffmpeg that is slow to end: the real one runs as the child of a shell, so killing the process the
    /// viewer started leaves the real one holding its pipes until it notices they are gone. Code that waits for
    /// those pipes to close on the main thread stalls a frame by a second or more.
    /// </summary>
    private static string SlowToEndFfmpeg(string folder)
    {
        string real = FindOnPath("ffmpeg");
        string dir = Directory.CreateDirectory(Path.Combine(folder, "slow-ffmpeg")).FullName;
        string script = Path.Combine(dir, "ffmpeg");
        File.WriteAllText(script, $"#!/bin/sh\n\"{real}\" \"$@\"\n");
        File.SetUnixFileMode(script, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        return dir;
    }

    private static string FindOnPath(string program) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':')
            .Select(d => Path.Combine(d, program)).FirstOrDefault(File.Exists)
        ?? throw new InvalidOperationException($"{program} is not on the PATH");

    [Fact]
    public void Loops_a_seek_clears_and_recording_stops_keep_the_worst_frame_bounded_with_an_ffmpeg_slow_to_end()
    {
        string folder = Path.Combine(Paths.RepositoryRoot, "TestResults", "App.Tests", "frame-time-tools");
        string slow = SlowToEndFfmpeg(folder);
        var environment = new Dictionary<string, string> { ["PATH"] = slow + ":" + Environment.GetEnvironmentVariable("PATH") };
        using var session = new CaptureSession("frame-time", environment, "--stats");
        string clip = VideoFiles.Counter(session.Folder, "loop.mp4", 1, sound: true);
        string gif = ContentFiles.Write(session.Folder, "frames.gif", ContentFiles.ThreeFrames(200, 100, 10, 0).ToArray());
        string recordings = session.NewFolder("recordings");
        session.AllowMicrophone(recordings);

        // A looping one-second video restarts its two decoders every second.
        session.Command("onLoadVideo", clip + "01");
        Assert.Equal("success", (string?)session.Await("onUnityLoadFinished")[0]);
        session.Command("startRenderARO");
        session.Command("changeVideoStatus", "1");
        session.Command("onStartRecording", "true");
        string first = WaitFor(() => Directory.GetFiles(recordings, "*.mp4.part").SingleOrDefault(), "the first recording's partial file");
        // A second start abandons the first recording; the stop finishes the second.
        session.Command("onStartRecording", "true");
        WaitFor(() => Directory.GetFiles(recordings, "*.mp4.part").SingleOrDefault(f => f != first), "the second recording alone");
        session.LinesWithin(TimeSpan.FromSeconds(1.5));
        session.Command("onStopRecording");
        session.Await("onUnityRecordingFinished");

        // A clear, a new load and its showing in one frame keep content shown, so the clear's own frame is
        // figured too. Each clear comes while the video plays, its decoders in the middle of the file.
        string[] Replace(string op, string arg) =>
            [CaptureSession.CommandLine("clear", ""), CaptureSession.CommandLine(op, arg), CaptureSession.CommandLine("startRenderARO", "")];
        session.SendTogether(Replace("onLoadGif", gif));
        Assert.Equal("success", (string?)session.Await("onUnityLoadFinished")[0]);
        session.SendTogether(Replace("onLoadVideo", clip + "01"));
        Assert.Equal("success", (string?)session.Await("onUnityLoadFinished")[0]);
        session.Command("changeVideoStatus", "1");
        session.LinesWithin(TimeSpan.FromSeconds(1.5));
        session.SendTogether(Replace("onLoadVideo", clip + "01"));
        Assert.Equal("success", (string?)session.Await("onUnityLoadFinished")[0]);
        session.Command("changeVideoStatus", "1");
        session.LinesWithin(TimeSpan.FromSeconds(1.5));
        // The window's focus lost pauses the video; regained, it seeks back to where it was, mid-file.
        using (var focus = new XFocus(session.Process.Process.Id))
        {
            focus.Lose();
            session.LinesWithin(TimeSpan.FromSeconds(0.5));
            focus.Regain();
        }
        session.LinesWithin(TimeSpan.FromSeconds(1.5));

        Assert.Equal(0, session.Process.CloseAndWait());
        var figures = ContentFigures().Match(session.Process.StandardError);
        Assert.True(figures.Success, "no content figures in the statistics line");
        int frames = int.Parse(figures.Groups[1].Value, CultureInfo.InvariantCulture);
        double p99 = double.Parse(figures.Groups[2].Value, CultureInfo.InvariantCulture);
        double worst = double.Parse(figures.Groups[3].Value, CultureInfo.InvariantCulture);
        File.WriteAllText(Path.Combine(session.Folder, "frame-times.txt"), $"content frames {frames}, p99 {p99} ms, worst {worst} ms\n");
        // Some seven seconds of content: even a starved run draws a few frames a second.
        Assert.True(frames >= 30, $"only {frames} frames with content shown");
        Assert.True(worst < p99 + WorstOverP99Ms, $"the worst frame with content shown took {worst} ms, the p99 {p99} ms");
    }

    private static T WaitFor<T>(Func<T?> read, string what) where T : class
    {
        var deadline = DateTime.UtcNow + CaptureSession.Patience;
        while (true)
        {
            if (read() is { } value) return value;
            if (DateTime.UtcNow > deadline) throw new TimeoutException($"waited in vain for {what}");
            Thread.Sleep(20);
        }
    }
}
