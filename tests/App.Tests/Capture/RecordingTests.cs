/*
 * Starts and stops recordings by host commands and checks the finished files, the notifications
 * and the ffmpeg processes left running. A test first calls AllowMicrophone, which also names the
 * folder, because the start command carries only whether to record sound. While a recording runs,
 * its file ends in .mp4.part; the tests poll for that name to learn that recording has begun, and
 * expect the plain .mp4 name once it is finished. The two wait helpers at the end do this polling,
 * since files and processes change in the viewer's own time.
 */
using System.Diagnostics;
using ArView.Media.Tests.Support;
using ArView.App.Tests.Support;
using SkiaSharp;

namespace ArView.App.Tests.Capture;

/// <summary>
/// Recordings in the real viewer, with PulseAudio's 440 Hz sine source as the default microphone (as
/// ./test.sh sets it up): the files are read back with ffprobe and ffmpeg.
/// </summary>
public class RecordingTests
{
    /// <summary>
    /// The name of a finished file: a partial file's .part ending does not match.
    /// </summary>
    private const string NamePattern = @"^recording_\d{4}_\d{2}_\d{2}_\d{2}_\d{2}_\d{2}_\d{3}\.mp4$";

    [Fact]
    public void Five_seconds_with_the_microphone_make_an_H264_and_AAC_file_of_the_scene_that_long_with_the_sine_in_it()
    {
        using var session = new CaptureSession("capture-recording-sound");
        string folder = session.NewFolder("recordings");
        Assert.Empty(session.AllowMicrophone(folder));

        session.Command("onStartRecording", "TRUE");
        var clock = Stopwatch.StartNew();
        Thread.Sleep(2500);
        string screen = Path.Combine(session.Folder, "screen-at-2.5s.png");
        session.SendTogether(CaptureSession.ScreenshotLine(screen));
        session.AwaitScreenshot(screen);
        // Sleeps only for what the screenshot left of the five seconds: if it came back at 2.8 s,
        // 2.2 s remain. The screenshot has to be back before the five seconds are up.
        Thread.Sleep(TimeSpan.FromSeconds(5) - clock.Elapsed);
        session.Command("onStopRecording");

        string path = (string)session.Await("onUnityRecordingFinished").Single()!;
        Assert.Equal(folder, Path.GetDirectoryName(path));
        Assert.Matches(NamePattern, Path.GetFileName(path));
        Assert.Equal([path], Directory.GetFiles(folder));

        var streams = Mp4Probe.Streams(path);
        var video = Assert.Single(streams, s => s.Kind == "video");
        // The width is 720 and the height follows the screen's proportions: 720 × 960 / 540 =
        // 1280.
        Assert.Equal(("h264", 720, 1280, "30/1"), (video.Codec, video.Width, video.Height, video.FrameRate));
        Assert.InRange(video.Duration, 4.7, 5.3);
        // Ties the frame count to the file's own length, so that dropped or doubled frames show:
        // 5.0 s allows 149 to 151.
        Assert.InRange(video.Frames, (int)(video.Duration * 30) - 1, (int)(video.Duration * 30) + 1);
        var audio = Assert.Single(streams, s => s.Kind == "audio");
        Assert.Equal("aac", audio.Codec);
        Assert.InRange(audio.Duration, 4.6, 5.4);
        var sound = Mp4Probe.Sound(path);
        // Skips the first 48000 samples and measures the next 144000, at 48000 a second the
        // stretch from 1 s to 4 s, clear of the start and the end. The shortest audio accepted
        // above, 4.6 s, still covers it.
        Assert.Equal(440, Mp4Probe.PeakFrequency(sound.AsSpan(48000, 3 * 48000), 48000), 5.0);
        // Even a very faint signal has a strongest frequency, so the loudness is checked as well.
        Assert.True(Mp4Probe.RootMeanSquare(sound.AsSpan(48000, 3 * 48000)) > 0.05, "the recording's sound is near silent");

        // The still scene at 2.5 s, drawn at the recording's size, against the screen at that moment.
        using var frame = Mp4Probe.Frame(path, 2.5);
        using var shot = SKBitmap.Decode(screen);
        // Written before the comparison, so that the picture is there to look at when the check
        // fails.
        File.WriteAllBytes(Path.Combine(session.Folder, "frame-at-2.5s.png"), frame.Encode(SKEncodedImageFormat.Png, 100).ToArray());
        double difference = Mp4Probe.MeanDifference(frame, shot);
        Assert.True(difference < 10, $"the recorded frame differs from the screen by {difference:F2} per channel on average");
        using var flipped = PhotoTests.Flipped(shot);
        // At a difference of 4 the flipped screen must be more than 18 away; the added 10 keeps
        // the demand real when the difference is near zero.
        Assert.True(Mp4Probe.MeanDifference(frame, flipped) > 2 * difference + 10, "the screen is too plain to compare");
    }

    [Fact]
    public void Without_true_the_file_has_no_sound_and_a_stop_with_no_recording_sends_nothing()
    {
        using var session = new CaptureSession("capture-recording-silent");
        string folder = session.NewFolder("recordings");
        session.Command("onStopRecording");
        Assert.Empty(session.LinesWithin(TimeSpan.FromSeconds(1)));

        // The microphone is open here too, so the missing audio track comes from the start
        // command's argument and not from a lack of sound.
        session.AllowMicrophone(folder);
        session.Command("onStartRecording", "");
        Thread.Sleep(2000);
        // The second stop comes while the first is finishing the file: there is no recording to stop.
        string stop = CaptureSession.CommandLine("onStopRecording", "");
        session.SendTogether(stop, stop);
        string path = (string)session.Await("onUnityRecordingFinished").Single()!;
        var stream = Assert.Single(Mp4Probe.Streams(path));
        Assert.Equal(("video", 720, 1280), (stream.Kind, stream.Width, stream.Height));
        Assert.InRange(stream.Duration, 1.7, 2.3);
        // Await took the first stop's notification; a second one, from the other stop, would turn
        // up here.
        Assert.Empty(session.LinesWithin(TimeSpan.FromSeconds(1.5)));

        // After the report too, a stop finds nothing to stop.
        session.Command("onStopRecording");
        Assert.Empty(session.LinesWithin(TimeSpan.FromSeconds(1)));
    }

    [Fact]
    public void A_stop_in_the_frame_of_its_start_finishes_one_short_file_and_leaves_no_encoder()
    {
        using var session = new CaptureSession("capture-recording-same-frame");
        string folder = session.NewFolder("recordings");
        session.AllowMicrophone(folder);
        session.SendTogether(CaptureSession.CommandLine("onStartRecording", ""), CaptureSession.CommandLine("onStopRecording", ""));

        string path = (string)session.Await("onUnityRecordingFinished").Single()!;
        Assert.Equal([path], Directory.GetFiles(folder));
        var stream = Assert.Single(Mp4Probe.Streams(path));
        Assert.Equal(("video", 720, 1280), (stream.Kind, stream.Width, stream.Height));
        // At least one frame, so that even this file holds a picture.
        Assert.InRange(stream.Frames, 1, 3);
        // Polled, because the encoder may still be on its way out when the notification arrives.
        WaitFor(() => session.EncoderChildren(), e => e.Length == 0, "no ffmpeg after the finish");
        Assert.Empty(session.LinesWithin(TimeSpan.FromSeconds(1)));
    }

    [Fact]
    public void A_landscape_screen_records_720_wide_at_its_proportions_made_even()
    {
        // 720 × 540 / 960 is 405, odd: the recording is 404 high.
        using var session = new CaptureSession("capture-recording-landscape", "--size", "960x540");
        string folder = session.NewFolder("recordings");
        session.AllowMicrophone(folder);
        session.Command("onStartRecording", "");
        Thread.Sleep(1000);
        session.Command("onStopRecording");
        string path = (string)session.Await("onUnityRecordingFinished").Single()!;
        var stream = Assert.Single(Mp4Probe.Streams(path));
        Assert.Equal(("h264", 720, 404), (stream.Codec, stream.Width, stream.Height));
    }

    [Fact]
    public void A_second_start_abandons_the_running_recording_its_encoder_and_its_partial_file()
    {
        using var session = new CaptureSession("capture-recording-restart");
        string folder = session.NewFolder("recordings");
        session.AllowMicrophone(folder);
        session.Command("onStartRecording", "true");
        string first = WaitForPartialFile(folder, except: null);
        // The process id is noted before the second start, to tell the two encoders apart
        // afterwards.
        int[] firstEncoder = WaitFor(() => session.EncoderChildren(), e => e.Length == 1, "the first recording's ffmpeg");

        session.Command("onStartRecording", "true");
        string second = WaitForPartialFile(folder, except: first);
        WaitFor(() => File.Exists(first), gone => !gone, "the first recording's partial file to go");
        // Both conditions are needed: with ids 41 and then 57, [41] fails on the id, [41, 57] on
        // the count, and only [57] passes.
        WaitFor(() => session.EncoderChildren(), e => e.Length == 1 && e[0] != firstEncoder[0],
            "the first recording's ffmpeg to end, the second's to run");
        Assert.Equal([second], Directory.GetFiles(folder));

        Thread.Sleep(1000);
        session.Command("onStopRecording");
        string path = (string)session.Await("onUnityRecordingFinished").Single()!;
        // The second recording keeps its name and just loses the .part ending.
        Assert.Equal(second[..^".part".Length], path);
        Assert.Equal([path], Directory.GetFiles(folder));
        // Only a second finish report is ruled out, one for the abandoned recording; other lines
        // may come.
        Assert.Empty(session.LinesWithin(TimeSpan.FromSeconds(1)).Where(l => l.Contains("onUnityRecordingFinished")));
        WaitFor(() => session.EncoderChildren(), e => e.Length == 0, "no ffmpeg after the finish");
    }

    [Fact]
    public void The_program_ending_during_a_recording_finishes_the_file_playable()
    {
        using var session = new CaptureSession("capture-recording-closing");
        string folder = session.NewFolder("recordings");
        session.AllowMicrophone(folder);
        session.Command("onStartRecording", "TRUE");
        string partial = WaitForPartialFile(folder, except: null);
        Thread.Sleep(2000);

        // The host leaving ends the program the way closing the window does.
        Assert.Equal(0, session.Process.CloseAndWait());
        // No notification is awaited in this test, so the final path is worked out from the
        // partial file's name.
        string path = partial[..^".part".Length];
        Assert.Equal([path], Directory.GetFiles(folder));
        var streams = Mp4Probe.Streams(path);
        // Some two seconds pass after the partial file appears; the wide upper bound leaves time
        // for starting and closing.
        Assert.InRange(Assert.Single(streams, s => s.Kind == "video").Duration, 1.8, 4.0);
        Assert.Single(streams, s => s.Kind == "audio");
        session.Process.AssertLogged("finished as the program ends");
    }

    [Fact]
    public void A_recording_goes_on_across_a_scene_change_with_the_new_scenes_view()
    {
        using var session = new CaptureSession("capture-recording-scene-change");
        string folder = session.NewFolder("recordings");
        session.AllowMicrophone(folder);
        session.Command("onStartRecording", "");
        var clock = Stopwatch.StartNew();
        Thread.Sleep(1000);
        session.Command("changeSceneToHistory3D");
        Thread.Sleep(1500);
        string screen = Path.Combine(session.Folder, "history-scene.png");
        // Read just before the screenshot is asked for, as seconds since the start command, so
        // that it serves below as the position in the file, about 2.5 s.
        double shotAt = clock.Elapsed.TotalSeconds;
        session.SendTogether(CaptureSession.ScreenshotLine(screen));
        session.AwaitScreenshot(screen);
        // Keeps the second scene in the recording well past the moment compared.
        Thread.Sleep(1500);
        // The stop is a command of the recognition scene's module.
        session.Process.Command("History3DAro", "initCloudReco");
        // The stop must wait until the recognition scene is running again, or its module would not
        // be there to take the command.
        session.Process.WaitArStarted();
        session.Command("onStopRecording");
        string path = (string)session.Await("onUnityRecordingFinished").Single()!;

        // The second scene's view a second and a half after the change, not the first scene's last frame.
        using var shot = SKBitmap.Decode(screen);
        using var during = Mp4Probe.Frame(path, shotAt);
        // Half a second in, before the scene change at about one second.
        using var before = Mp4Probe.Frame(path, 0.5);
        double toScreen = Mp4Probe.MeanDifference(during, shot);
        double beforeToScreen = Mp4Probe.MeanDifference(before, shot);
        Assert.True(toScreen < 10, $"the frame during the second scene differs from its screen by {toScreen:F2} per channel");
        // Guards the check above: if the second scene's frame is 3 away from the screen, the first
        // scene's must be more than 16 away, or a recording stuck on the first scene could pass.
        Assert.True(beforeToScreen > 2 * toScreen + 10, $"the two scenes look alike ({beforeToScreen:F2})");
    }

    /// <summary>
    /// Returns the path of a partial file other than except; null accepts whichever is found. The
    /// result is not null, since the wait ends only on a path or by throwing.
    /// </summary>
    private static string WaitForPartialFile(string folder, string? except) =>
        WaitFor(() => Directory.GetFiles(folder, "*.mp4.part").FirstOrDefault(f => f != except), f => f is not null,
            "a recording's partial file")!;

    /// <summary>
    /// Reads every 50 ms and returns the very value that passed, so callers need not read again.
    /// The value is tested before the deadline, so a condition met late still counts; otherwise a
    /// TimeoutException names what was missing.
    /// </summary>
    private static T WaitFor<T>(Func<T> read, Func<T, bool> done, string what)
    {
        var deadline = DateTime.UtcNow + CaptureSession.Patience;
        while (true)
        {
            var value = read();
            if (done(value)) return value;
            if (DateTime.UtcNow > deadline) throw new TimeoutException($"waited in vain for {what}");
            Thread.Sleep(50);
        }
    }
}
