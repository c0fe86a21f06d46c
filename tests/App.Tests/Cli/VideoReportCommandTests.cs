/*
 * Makes short videos with ffmpeg through VideoFiles, runs the inherited Inspect on each and
 * compares the exit code and report with the settings the video was made from. A second test feeds
 * it files that must be refused: sound without a picture, and an MP4 cut in half.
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
        // The sound is a second input, so it has to be added before the codec options, which
        // belong to the output file.
        if (sound) args.AddRange(["-f", "lavfi", "-i", "sine=d=2", "-shortest"]);
        args.AddRange(["-c:v", codec, "-pix_fmt", "yuv420p"]);
        string path = VideoFiles.Run(Folder, file, args);

        var (exitCode, report) = Inspect("inspect-video-" + name.Replace(' ', '-'), path);

        Assert.Equal(0, exitCode);
        Assert.Equal(["kind", "width", "height", "frames", "fps", "duration", "audio"], report.Select(p => p.Key));
        Assert.Equal("video", (string?)report["kind"]);
        Assert.Equal((160, 120), ((int)report["width"]!, (int)report["height"]!));
        Assert.Equal(25.0, (double)report["fps"]!);
        // Two seconds at 25 frames a second make 50 frames; one frame and 0.1 s either way are
        // allowed across the containers.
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
        File.WriteAllBytes(cut, bytes[..(bytes.Length / 2)]);
        foreach (var path in new[] { VideoFiles.SoundOnly(Folder, "sound.m4a"), cut })
        {
            // The file name is part of the run name, so the two passes of the loop run under
            // different names.
            var (exitCode, report) = Inspect("inspect-video-refused-" + Path.GetFileName(path), path);
            Assert.Equal(1, exitCode);
            Assert.Equal("error", (string?)report["kind"]);
        }
    }
}
