/*
 * Runs Mp4Recorder against the real ffmpeg and reads the results back through Mp4Probe. A
 * recording goes from rented and committed frames, with optional sound blocks, through EndSound
 * and EndVideo to FinishWriting, whose task yields the file's path. Other tests abandon the
 * recording, overfill its queues or give it settings it must refuse. Each test has a temporary
 * folder of its own, set through the static Mp4Recorder.OutputFolder, so these tests must not run
 * alongside others that use that setting.
 */
using System.Diagnostics;
using ArView.Media.Recording;
using ArView.Media.Tests.Support;
using SkiaSharp;

namespace ArView.Media.Tests.Recording;

/// <summary>The MP4 recorder with the real ffmpeg, its files read back with ffprobe and ffmpeg.</summary>
public class Mp4RecorderTests : IDisposable
{
    private const int Width = 64, Height = 48;
    private readonly string folder = Directory.CreateTempSubdirectory("arview-recorder-tests-").FullName;

    public Mp4RecorderTests() => Mp4Recorder.OutputFolder = folder;

    /// <summary>
    /// With both sound values left at 0 the recording has a video stream only.
    /// </summary>
    private static RecorderSettings Settings(int sampleRate = 0, int channels = 0) =>
        new(Width, Height, 30f, sampleRate, channels, 5_909_760, 3);

    /// <summary>
    /// Fills a rented buffer with one opaque colour, in RGBA order, and hands it back to the
    /// recorder with its time in seconds. Throws when no buffer is free, so a dropped frame cannot
    /// pass unnoticed.
    /// </summary>
    private static void Commit(Mp4Recorder recorder, SKColor colour, double time)
    {
        var frame = recorder.RentFrame() ?? throw new InvalidOperationException("no frame buffer free");
        for (int i = 0; i < frame.Length; i += 4)
            (frame[i], frame[i + 1], frame[i + 2], frame[i + 3]) = (colour.Red, colour.Green, colour.Blue, 255);
        recorder.CommitFrame(frame, time);
    }

    /// <summary>
    /// Lossy encoding shifts colours a little, so each channel may be off by up to 29.
    /// </summary>
    private static bool Near(SKColor c, SKColor target) =>
        Math.Abs(c.Red - target.Red) < 30 && Math.Abs(c.Green - target.Green) < 30 && Math.Abs(c.Blue - target.Blue) < 30;

    [Fact]
    public void Each_frame_stands_for_its_frame_period_and_the_file_lasts_until_the_video_ended()
    {
        var red = new SKColor(220, 30, 30);
        var green = new SKColor(30, 200, 40);
        using var recorder = new Mp4Recorder(Settings());
        Commit(recorder, red, 0.01);
        // Nothing came for half a second: those periods repeat the red frame.
        Commit(recorder, green, 0.51);
        // A second frame in the same period is not another frame of the file.
        Commit(recorder, red, 0.52);
        // One second at 30 frames per second makes the 30 frames expected below. Times 0.51 and
        // 0.52 both fall in period 15, so periods 0 to 14 show red and 15 to 29 green.
        recorder.EndVideo(1.0);
        string path = recorder.FinishWriting().Result;

        Assert.Equal(recorder.FilePath, path);
        Assert.Matches(@"^recording_\d{4}_\d{2}_\d{2}_\d{2}_\d{2}_\d{2}_\d{3}\.mp4$", Path.GetFileName(path));
        // The finished recording is the only file left, with no temporary one beside it.
        Assert.Equal([path], Directory.GetFiles(folder));
        var video = Assert.Single(Mp4Probe.Streams(path));
        Assert.Equal(("video", "h264", Width, Height, "30/1", 30), (video.Kind, video.Codec, video.Width, video.Height, video.FrameRate, video.Frames));
        Assert.InRange(video.Duration, 0.97, 1.03);
        using (var before = Mp4Probe.Frame(path, 0.3)) Assert.True(Near(before.GetPixel(32, 24), red), $"0.3 s shows {before.GetPixel(32, 24)}");
        using (var after = Mp4Probe.Frame(path, 0.8)) Assert.True(Near(after.GetPixel(32, 24), green), $"0.8 s shows {after.GetPixel(32, 24)}");
    }

    [Fact]
    public void Sound_lands_where_its_timestamps_say_and_is_padded_with_silence_to_the_end()
    {
        using var recorder = new Mp4Recorder(Settings(48000, 2));
        Commit(recorder, SKColors.Gray, 0.0);
        // 440 Hz from 0.5 s to 1.0 s, in blocks of 10 ms stamped when their last sample was heard.
        var block = new float[480 * 2];
        // Runs on across the blocks, so the sine has no jump in phase where one block meets the
        // next.
        long n = 0;
        for (int b = 0; b < 50; b++)
        {
            for (int i = 0; i < 480; i++, n++)
                block[2 * i] = block[2 * i + 1] = 0.5f * MathF.Sin(2 * MathF.PI * 440 * n / 48000f);
            // The stamp is the block's end: the first block covers 0.50 to 0.51 s and is stamped
            // 0.51, the last is stamped 1.0.
            recorder.CommitSamples(block, 0.5 + (b + 1) * 0.01);
        }
        recorder.EndSound(1.5);
        recorder.EndVideo(1.5);
        string path = recorder.FinishWriting().Result;

        var streams = Mp4Probe.Streams(path);
        var audio = Assert.Single(streams, s => s.Kind == "audio");
        Assert.Equal(("aac", 48000, 2), (audio.Codec, audio.SampleRate, audio.Channels));
        Assert.InRange(audio.Duration, 1.45, 1.56);
        Assert.InRange(Assert.Single(streams, s => s.Kind == "video").Duration, 1.47, 1.53);
        var sound = Mp4Probe.Sound(path);
        // At 48000 samples a second the three windows are 0 to 0.4 s, 0.6 to 0.9 s and 1.2 to 1.5
        // s. They keep at least 0.1 s away from the tone's edges, where encoding may smear the
        // sound.
        Assert.True(Mp4Probe.RootMeanSquare(sound.AsSpan(0, 19200)) < 0.01, "the first 0.4 s are not silent");
        Assert.Equal(440, Mp4Probe.PeakFrequency(sound.AsSpan(28800, 14400), 48000), 5.0);
        Assert.True(Mp4Probe.RootMeanSquare(sound.AsSpan(57600, 14400)) < 0.01, "after 1.2 s it is not silent");
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void An_abandoned_recording_ends_its_ffmpeg_and_leaves_no_file(bool inBackground)
    {
        var recorder = new Mp4Recorder(Settings(48000, 2));
        Commit(recorder, SKColors.Gray, 0.0);
        // Read while the recorder is still running, to check afterwards that this very process is
        // gone.
        int pid = recorder.EncoderProcessId;
        Assert.True(File.Exists(recorder.TemporaryPath));
        if (inBackground)
        {
            // The caller only lets go; the reaper joins the writers, reaps ffmpeg and removes the file.
            recorder.AbortInBackground();
            Assert.True(ArView.Engine.Reaper.Drain(TimeSpan.FromSeconds(20)), "the reaper did not finish the abandoned recording");
        }
        else
        {
            recorder.Abort();
        }

        Assert.Empty(Directory.GetFileSystemEntries(folder));
        Assert.False(IsRunning(pid), "ffmpeg still runs after the recording was abandoned");
        // Wait wraps a task's failure in an AggregateException, so finishing after an abort fails
        // instead of yielding a path.
        Assert.Throws<AggregateException>(() => recorder.FinishWriting().Wait());
    }

    [Fact]
    public void Sound_beyond_the_encoders_queue_is_dropped_and_counted()
    {
        using var recorder = new Mp4Recorder(Settings(48000, 2));
        // With no frame yet ffmpeg still waits on its picture input and has not opened the sound pipe, so
        // nothing drains the sound queue.
        var block = new float[480 * 2];
        int offered = MediaTunables.RecorderSoundQueueBlocks + 100;
        for (int b = 0; b < offered; b++) recorder.CommitSamples(block, (b + 1) * 0.01);
        // The queue takes its full number of blocks, so at most the 100 extra ones are dropped.
        // The lower bound is loose because a block may already have been taken out of the queue.
        Assert.InRange(recorder.SoundBlocksDropped, 1, 100);
        recorder.Abort();
    }

    [Fact]
    public void Frames_beyond_the_pool_are_dropped_and_counted_without_waiting()
    {
        using var recorder = new Mp4Recorder(Settings());
        // Rents every buffer without committing any, so the next rent finds none and must return
        // null at once and count one dropped frame.
        var rented = Enumerable.Range(0, Mp4Recorder.FramePoolSize).Select(_ => recorder.RentFrame()).ToList();
        Assert.All(rented, Assert.NotNull);
        Assert.Null(recorder.RentFrame());
        Assert.Equal(1, recorder.FramesDropped);
        for (int i = 0; i < rented.Count; i++) recorder.CommitFrame(rented[i]!, i / 30.0);
        recorder.EndVideo(0.5);
        // The length comes from EndVideo, 0.5 s at 30 frames per second, and not from the number
        // of frames committed.
        Assert.Equal(15, Mp4Probe.Streams(recorder.FinishWriting().Result)[0].Frames);
    }

    [Fact]
    public void A_missing_folder_is_refused_before_anything_starts()
    {
        Mp4Recorder.OutputFolder = Path.Combine(folder, "missing");
        Assert.Throws<DirectoryNotFoundException>(() => new Mp4Recorder(Settings(48000, 2)));
        Assert.Empty(Directory.GetFileSystemEntries(folder));
    }

    /// <summary>
    /// Each row breaks one rule: width and height must be even, and sample rate and channels must
    /// be both zero or both set. The refusal must come before any file is created.
    /// </summary>
    [Theory]
    [InlineData("odd width", 63, 48, 0, 0)]
    [InlineData("odd height", 64, 47, 0, 0)]
    [InlineData("a rate without channels", 64, 48, 48000, 0)]
    [InlineData("channels without a rate", 64, 48, 0, 2)]
    public void Settings_the_encoder_cannot_take_are_refused(string what, int width, int height, int rate, int channels)
    {
        var settings = new RecorderSettings(width, height, 30f, rate, channels, 5_909_760, 3);
        Assert.Throws<ArgumentOutOfRangeException>(() => new Mp4Recorder(settings));
        Assert.Empty(Directory.GetFileSystemEntries(folder));
    }

    /// <summary>
    /// GetProcessById throws ArgumentException when no process has the id, which here simply means
    /// that ffmpeg has ended.
    /// </summary>
    private static bool IsRunning(int pid)
    {
        try
        {
            using var process = Process.GetProcessById(pid);
            return !process.HasExited;
        }
        catch (ArgumentException)
        {
            return false;
        }
    }

    public void Dispose()
    {
        // The setting is static and outlives the test, so it is pointed away from the folder
        // before that is deleted.
        Mp4Recorder.OutputFolder = Path.GetTempPath();
        Directory.Delete(folder, recursive: true);
    }
}
