/*
 * Sends capture commands to the message handler of a headless session and checks both the files
 * written and the calls that the recording host received. Photos are finished over several frames
 * and partly off the main thread, so tests step the session until the report is there. Other tests
 * raise the recording events by hand to follow only the relay to the host. Each test gets its own
 * session, log capture and temporary folder.
 */
using ArView.Engine;
using ArView.Module.Tests.Support;

namespace ArView.Module.Tests.Capture;

/// <summary>The capture commands of "MessageCenter" and the notifications they lead to, in a headless scene.</summary>
public class CaptureRelayTests : IDisposable
{
    /// <summary>
    /// Created before the session, so that lines logged while the session is set up are captured
    /// too.
    /// </summary>
    private readonly LogCapture log = new();
    private readonly Session session = new();
    private readonly string folder = Directory.CreateTempSubdirectory("arview-capture-relays-").FullName;

    public void Dispose()
    {
        // The session ends before the log capture and the folder go, so it is torn down while both
        // still exist.
        session.Dispose();
        log.Dispose();
        Directory.Delete(folder, recursive: true);
    }

    /// <summary>Runs frames until <paramref name="done"/> (file writing happens off the main thread).</summary>
    private void StepUntil(Func<bool> done)
    {
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(10);
        while (!done())
        {
            if (DateTime.UtcNow > deadline) throw new TimeoutException("the capture did not finish");
            // The routines advance only with the session's frames, so waiting alone would never
            // finish; the short sleep leaves the file writer time.
            session.Step();
            Thread.Sleep(2);
        }
    }

    /// <summary>
    /// Filtered afresh from the recorded calls on every read, so a waiting condition sees new
    /// reports.
    /// </summary>
    private string[] Snapshots => session.Host.Calls.Where(c => c.Method == "onUnitySaveSnapshot").Select(c => (string)c.Args[0]).ToArray();

    [Fact]
    public void takePhoto_reports_the_JPEG_it_wrote_with_its_full_path()
    {
        session.Handler.takePhoto(folder);
        StepUntil(() => Snapshots.Length == 1);
        string path = Snapshots[0];
        Assert.Equal(folder, Path.GetDirectoryName(path));
        // The reported file must be the only one, so a leftover temporary file would fail here
        // too.
        Assert.Equal([path], Directory.GetFiles(folder));
        using var codec = SkiaSharp.SKCodec.Create(path);
        Assert.Equal((SkiaSharp.SKEncodedImageFormat.Jpeg, 540, 960), (codec.EncodedFormat, codec.Info.Width, codec.Info.Height));
    }

    [Fact]
    public void Two_captures_to_one_name_both_report_it_and_leave_one_file()
    {
        var tool = session.Handler.GetComponent<UtilityTool>()!;
        var reported = new List<string>();
        // Plain assignment replaces any handler set before, so the reports land in this list.
        tool.captureScreenFinished = reported.Add;
        string path = folder + "/img_same.jpg";
        // Both routines start before the next step, so the two captures of one path overlap.
        tool.StartRoutine(tool.captureScreenshot(path));
        tool.StartRoutine(tool.captureScreenshot(path));
        StepUntil(() => reported.Count == 2);
        Assert.Equal([path, path], reported);
        Assert.Equal([path], Directory.GetFiles(folder));
    }

    [Fact]
    public void A_photo_into_a_missing_folder_reports_one_error_at_once_and_no_snapshot()
    {
        string missing = Path.Combine(folder, "missing");
        session.Handler.takePhoto(missing);
        // Within the command itself, so that the host's error line names the line that asked.
        var error = Assert.Single(session.Host.Errors);
        Assert.Contains(missing, error);
        // Five more frames give a late snapshot or a second error the chance to show up.
        session.Step(5);
        Assert.Empty(Snapshots);
        Assert.Single(session.Host.Errors);
        Assert.Single(log.Lines, l => l.Severity == LogSeverity.Warning && l.Text.Contains(missing));
        Assert.False(Directory.Exists(missing));
    }

    [Theory]
    [InlineData("one request", 1)]
    [InlineData("three in one millisecond", 3)]
    public void Photos_with_one_time_stamp_take_a_counter_after_the_first(string name, int count)
    {
        // FileName remembers the last stamp between calls, so each row needs its own: 007 for one
        // request, 021 for three. The three names then end in 021, 021_1 and 021_2.
        string stamp = "2021_03_05_14_07_09_" + (count * 7).ToString("000");
        var names = Enumerable.Range(0, count).Select(_ => UtilityTool.FileName(stamp)).ToArray();
        string[] expected = ["img_" + stamp + ".jpg", "img_" + stamp + "_1.jpg", "img_" + stamp + "_2.jpg"];
        Assert.True(expected.Take(count).SequenceEqual(names), $"{name}: {string.Join(" ", names)}");
        // A new time stamp starts without a counter.
        Assert.Equal("img_2021_03_05_14_07_10_000.jpg", UtilityTool.FileName("2021_03_05_14_07_10_000"));
    }

    [Fact]
    public void The_recording_events_reach_the_host_until_MessageCenter_is_disabled()
    {
        var recording = Recording.Instance;
        recording.dSetMicrophoneFinish?.Invoke();
        recording.dRecordingFinish?.Invoke("/r/recording_1.mp4");
        Assert.Equal(["onMicrophoneAuthorityFinish()", "onUnityRecordingFinished(\"/r/recording_1.mp4\")"], session.Host.Texts);

        // Disabling the object must detach its relays; the count of two below is what was sent
        // before.
        session.Handler.SceneObject.SetActive(false);
        recording.dSetMicrophoneFinish?.Invoke();
        recording.dRecordingFinish?.Invoke("/r/recording_2.mp4");
        Assert.Equal(2, session.Host.Calls.Count);
    }

    [Fact]
    public void startRecordAudio_goes_to_the_object_tagged_Model_only()
    {
        // With no tagged object in the scene yet, the command must pass quietly. The later count
        // of 1 shows that it was not kept for the model either.
        session.Handler.startRecordAudio();
        var model = new SceneObject("Model") { Tag = "Model" };
        var tagged = model.AddComponent<AudioRecordingReceiver>();
        var other = new SceneObject("Other").AddComponent<AudioRecordingReceiver>();
        session.Step();
        session.Handler.startRecordAudio();
        Assert.Equal((1, 0), (tagged.Calls, other.Calls));
    }

    /// <summary>
    /// The handler cannot know this test type, so the call reaches it by method name. One copy sits
    /// on the tagged object and one on an untagged object.
    /// </summary>
    public class AudioRecordingReceiver : Component
    {
        public int Calls;

        public void startRecordAudio() => Calls++;
    }
}
