/*
 * Exercises a file-backed frame source from opening to playback: each test points a
 * VideoFileSource at a generated clip or at a deliberately bad file, opens it with or without a
 * video mode, and examines the frames or the error that comes out. Frames are polled through
 * Collect, which needs Open and Start to have been called first. The clips come from one fixture
 * shared by the tests here, so a file that a test adds to its folder stays there until the fixture
 * is disposed.
 */
using System.Diagnostics;
using ArView.Media.Camera;
using ArView.Media.Video;
using ArView.Media.Tests.Support;

namespace ArView.Media.Tests.Video;

public sealed class VideoFileSourceTests(TestClips clips) : IClassFixture<TestClips>
{
    /// <summary>
    /// TakeFrame gives null while no new frame is waiting, so this polls every 2 ms. The deadline
    /// covers the whole collection, not each frame, and turns a source that has stopped delivering
    /// into a failure that says how far it got.
    /// </summary>
    private static List<CameraFrame> Collect(IFrameSource source, int count, double timeoutSeconds = 20)
    {
        var frames = new List<CameraFrame>();
        var deadline = Stopwatch.StartNew();
        while (frames.Count < count)
        {
            if (deadline.Elapsed.TotalSeconds > timeoutSeconds) throw new TimeoutException($"only {frames.Count} frames came");
            if (source.TakeFrame() is { } frame) frames.Add(frame);
            else Thread.Sleep(2);
        }
        return frames;
    }

    [Fact]
    public void A_clip_plays_scaled_to_the_video_mode_looped_and_paced_at_its_own_rate()
    {
        using var source = new VideoFileSource(clips.FiveFrames);
        source.Open(VideoMode.Default);
        // The duration is copied from the source itself, so only the size and the rate are really
        // compared.
        Assert.Equal(new VideoInfo(320, 240, 10, source.Info!.DurationSeconds), source.Info);

        var clock = Stopwatch.StartNew();
        source.Start();
        var frames = Collect(source, 12);
        double took = clock.Elapsed.TotalSeconds;
        source.Stop();

        Assert.All(frames, f => Assert.Equal((640, 480, 640 * 480 * 4), (f.Width, f.Height, f.Rgba.Length)));
        // A frame not taken before the next one comes is dropped, so frames are matched by their numbers.
        long firstNumber = frames[0].Number;
        Assert.All(frames, f => Assert.Equal((f.Number - firstNumber) / 10.0, f.Time, 6));
        // Twelve frames span at least 11 gaps of 0.1 s, about 1.1 s; the bound of 1.0 s leaves
        // some slack for timing.
        Assert.True(took >= 1.0, $"12 frames at 10 per second came in {took:0.00} s");
        Assert.NotEqual(frames[0].Rgba, frames[1].Rgba);
        var byNumber = frames.ToDictionary(f => f.Number);
        // The clip has five frames, so numbers n and n + 5 show the same picture. Twelve frames in
        // a row give seven such pairs; asking for three tolerates some drops.
        var loops = frames.Where(f => byNumber.ContainsKey(f.Number + 5)).ToArray();
        Assert.True(loops.Length >= 3, "enough frames a loop apart");
        Assert.All(loops, f => Assert.Equal(f.Rgba, byNumber[f.Number + 5].Rgba)); // the sixth frame is the first again
        Assert.Equal(CameraIntrinsics.FromVerticalFov(640, 480, 45), frames[0].Intrinsics);
    }

    [Fact]
    public void A_wider_clip_is_cropped_to_fill_the_mode_and_starts_over_after_a_stop()
    {
        using var source = new VideoFileSource(clips.Wide);
        source.Open(new VideoMode(320, 240, 30));
        source.Start();
        var first = Collect(source, 2);
        source.Stop();
        // A stopped source must not hand out a frame left over from before the stop.
        Assert.Null(source.TakeFrame());
        source.Start();
        var again = Collect(source, 1);
        source.Stop();

        Assert.Equal((320, 240), (first[0].Width, first[0].Height));
        // At 25 frames per second the second frame is due at 1/25 = 0.04 s.
        Assert.Equal((0.0, 0.04), (first[0].Time, first[1].Time));
        Assert.Equal(first[0].Rgba, again[0].Rgba);
        Assert.Equal(0, again[0].Time);
    }

    /// <summary>
    /// The longer side is brought down to 1280 and the shape kept: 1920 × 1080 times 2/3 is 1280 ×
    /// 720. The 320 × 240 clip is already below the limit and is not enlarged.
    /// </summary>
    [Theory]
    [InlineData("hd", 1280, 720)]
    [InlineData("full-hd", 1280, 720)]
    [InlineData("portrait", 720, 1280)]
    [InlineData("small", 320, 240)]
    public void Opened_without_a_mode_a_clip_keeps_its_whole_picture_at_most_1280_a_side(string clip, int width, int height)
    {
        using var source = new VideoFileSource(clips.Marked[clip]);
        source.Open(null);
        Assert.Equal(new VideoMode(width, height, 30), source.Mode);

        source.Start();
        var frame = Collect(source, 1)[0];
        source.Stop();

        Assert.Equal((width, height), (frame.Width, frame.Height));
        Assert.Equal(CameraIntrinsics.FromVerticalFov(width, height, 45), frame.Intrinsics);
        // Both edge strips are there: nothing was cropped.
        var (left, right) = (Pixel(frame, 1, height / 2), Pixel(frame, width - 2, height / 2));
        // Each strip is a sixteenth of the width, 20 pixels at 320, so a sample one pixel in from
        // the edge lies well inside it. The limits are loose because the lossy encoding shifts the
        // colours.
        Assert.True(left.B > 180 && left.R < 60, $"left edge {left}");
        Assert.True(right.R > 180 && right.B < 60, $"right edge {right}");
    }

    /// <summary>
    /// Rows follow each other without padding, four bytes to a pixel; the fourth byte is left out.
    /// </summary>
    private static (int R, int G, int B) Pixel(CameraFrame frame, int x, int y)
    {
        int i = (y * frame.Width + x) * 4;
        return (frame.Rgba[i], frame.Rgba[i + 1], frame.Rgba[i + 2]);
    }

    /// <summary>
    /// Only bare names are listed, because the fixture's folder is not known in a static member.
    /// The test creates each item except "missing.mp4".
    /// </summary>
    public static TheoryData<string, string, FrameSourceError> BadFiles() => new()
    {
        { "a missing file", "missing.mp4", FrameSourceError.FileNotFound },
        { "a folder", "folder", FrameSourceError.FileNotFound },
        { "a text file", "notes.txt", FrameSourceError.NotAVideo },
        { "an empty file", "empty.mp4", FrameSourceError.NotAVideo },
    };

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void A_file_that_is_no_video_fails_to_open_with_its_reason(string why, string name, FrameSourceError expected)
    {
        var path = Path.Combine(clips.Folder, name);
        if (name == "folder") Directory.CreateDirectory(path);
        if (name == "notes.txt") File.WriteAllText(path, "no pictures here");
        if (name == "empty.mp4") File.WriteAllBytes(path, []);
        using var source = new VideoFileSource(path);

        var error = Assert.Throws<FrameSourceException>(() => source.Open(VideoMode.Default));

        Assert.Equal(expected, error.Error);
        Assert.False(source.IsOpen);
    }

    [Fact]
    public void A_file_name_that_looks_like_an_option_or_an_address_is_read_as_a_file()
    {
        // The dash, the space and the colon would matter if the name were split into arguments or
        // read as a protocol.
        var path = Path.Combine(clips.Folder, "-i http:x.mp4");
        File.Copy(clips.FiveFrames, path);
        using var source = new VideoFileSource(path);

        source.Open(new VideoMode(160, 120, 30));
        source.Start();

        Assert.Equal(160, Collect(source, 1)[0].Width);
    }
}
