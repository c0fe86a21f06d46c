/*
 * Makes short test videos with ffmpeg, runs `arview inspect` on them and checks the reported size,
 * rate, frame count, duration and sound. The cases differ in container, codec, rotation, pixel
 * shape and in whether the header holds a duration. Files without a picture or without their index
 * must end with exit code 1 and a reason. The tests need ffmpeg with the encoders named in the
 * rows, and they write their files into the inherited Folder.
 */
using System.Text.Json.Nodes;
using ArView.App.Tests.Support;

namespace ArView.App.Tests.Cli;

/// <summary>`arview inspect` on videos of several containers, with and without sound, and on files that are none.</summary>
public sealed class VideoReportCommandTests() : InspectCommandTest("arview-inspect-video-")
{
    [Theory]
    [InlineData("mp4 with sound", "clip.mp4", "libx264", true)]
    [InlineData("mp4 without sound", "quiet.mp4", "libx264", false)]
    [InlineData("matroska", "clip.mkv", "libx264", true)]
    [InlineData("webm", "clip.webm", "libvpx", false)]
    [InlineData("avi", "clip.avi", "mpeg4", false)]
    public void A_video_reports_its_size_frames_rate_duration_and_sound(string name, string file, string codec, bool sound)
    {
        var args = new List<string> { "-f", "lavfi", "-i", "testsrc=size=160x120:rate=25:d=2" };
        // The tone is a second input, and -shortest ends the file with the shorter of the two
        // streams.
        if (sound) args.AddRange(["-f", "lavfi", "-i", "sine=d=2", "-shortest"]);
        args.AddRange(["-c:v", codec, "-pix_fmt", "yuv420p"]);
        string path = VideoFiles.Run(Folder, file, args);

        var (exitCode, report) = Inspect("inspect-video-" + name.Replace(' ', '-'), path);

        Assert.Equal(0, exitCode);
        // The exact list of keys, in order: a video shown as it is stored carries no rotation or
        // coded size.
        Assert.Equal(["kind", "width", "height", "frames", "fps", "duration", "audio"], report.Select(p => p.Key));
        Assert.Equal("video", (string?)report["kind"]);
        Assert.Equal((160, 120), ((int)report["width"]!, (int)report["height"]!));
        Assert.Equal(25.0, (double)report["fps"]!);
        // Two seconds at 25 frames a second are 50 frames. One more or less is accepted, since
        // containers store durations differently.
        Assert.InRange((long)report["frames"]!, 49, 51);
        Assert.InRange((double)report["duration"]!, 1.9, 2.1);
        Assert.Equal(sound, (bool)report["audio"]!);
    }

    [Fact]
    public void Sound_alone_and_a_cut_video_are_refused()
    {
        string full = VideoFiles.Counter(Folder, "full.mp4", 1);
        var bytes = File.ReadAllBytes(full);
        string cut = Path.Combine(Folder, "cut.mp4");
        // The first half of the file lacks the moov atom, the MP4 index without which the stream
        // cannot be read, and the expected reason names it.
        File.WriteAllBytes(cut, bytes[..(bytes.Length / 2)]);
        foreach (var (path, reason) in new[] { (VideoFiles.SoundOnly(Folder, "sound.m4a"), "sound only"), (cut, "moov atom not found") })
        {
            var (exitCode, report) = Inspect("inspect-video-refused-" + Path.GetFileName(path), path);
            Assert.Equal(1, exitCode);
            Assert.Equal("error", (string?)report["kind"]);
            Assert.Contains(reason, (string?)report["error"]);
        }
    }

    /// <summary>
    /// The expected size is the shown one. A quarter turn swaps 320x180 to 180x320, and pixels
    /// 16:11 wide stretch 360 to 360 * 16 / 11 = 523.6, rounded to 524, while the height stays 288.
    /// </summary>
    [Theory]
    [InlineData("rotated a quarter", "320x180", "1", "rotate=90", 180, 320, 90)]
    [InlineData("pixels 16:11 wide", "360x288", "16/11", null, 524, 288, 0)]
    public void A_turned_or_stretched_picture_reports_the_size_it_is_shown_at_beside_its_stored_size(
        string name, string size, string sar, string? rotate, int width, int height, int rotation)
    {
        string path = VideoFiles.Run(Folder, "stored.mp4",
            ["-f", "lavfi", "-i", $"testsrc2=s={size}:r=25:d=1", "-vf", $"setsar={sar}", "-c:v", "libx264", "-pix_fmt", "yuv420p"]);
        // Copies the stream without encoding it again, so the stored size stays and just the
        // rotation is added.
        if (rotate is not null) path = VideoFiles.Run(Folder, "turned.mp4", ["-i", path, "-c", "copy", "-metadata:s:v:0", rotate]);

        var (exitCode, report) = Inspect("inspect-video-display-" + name.Replace(' ', '-'), path);

        Assert.Equal(0, exitCode);
        Assert.Equal((width, height, rotation), ((int)report["width"]!, (int)report["height"]!, (int)report["rotation"]!));
        // The stored size must still be reported unturned and unstretched, beside the shown one.
        Assert.Equal(size, $"{(int)report["codedWidth"]!}x{(int)report["codedHeight"]!}");
    }

    [Theory]
    [InlineData("WebM written to a pipe", "webm", "libvpx")]
    [InlineData("raw H.264 stream", "h264", "libx264")]
    public void A_file_whose_header_has_no_duration_reports_the_frames_its_packets_hold(string name, string format, string codec)
    {
        string path = Path.Combine(Folder, "piped." + format);
        // Writing to a pipe matters: ffmpeg cannot seek back in it to fill in the duration once
        // the end is known, as it would in an ordinary file.
        var start = new System.Diagnostics.ProcessStartInfo("ffmpeg") { RedirectStandardOutput = true, UseShellExecute = false };
        foreach (var a in new[] { "-nostdin", "-v", "error", "-f", "lavfi", "-i", "testsrc2=s=160x120:r=25:d=2", "-c:v", codec, "-pix_fmt", "yuv420p", "-f", format, "pipe:1" })
            start.ArgumentList.Add(a);
        // The block ends before Inspect runs, so the file is flushed and closed by the time it is
        // read.
        using (var ffmpeg = System.Diagnostics.Process.Start(start)!)
        using (var file = File.Create(path))
        {
            // The output is drained before waiting for the exit. The other way round, ffmpeg would
            // block on a full pipe and the wait would not end.
            ffmpeg.StandardOutput.BaseStream.CopyTo(file);
            ffmpeg.WaitForExit();
        }

        var (exitCode, report) = Inspect("inspect-video-piped-" + format, path);

        Assert.True(exitCode == 0, $"{name}: {report.ToJsonString()}");
        // 2 s * 25 = 50 exactly, with no tolerance, as the number comes from counting packets and
        // not from a rounded duration.
        Assert.Equal(50, (long)report["frames"]!);
        Assert.InRange((double)report["duration"]!, 1.95, 2.05);
    }
}
