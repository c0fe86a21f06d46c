using System.Diagnostics;
using System.Globalization;
using ArView.App.Tests.Support;
using static ArView.App.Tests.Support.VideoWatch;

namespace ArView.App.Tests.Video;

/// <summary>
/// Clips written the way phones, browsers, broadcast tools and encoders write them, each played to its end
/// in the real viewer: the surface takes the picture's display proportions, the position reports come in
/// order, the end is reported once, and it comes when the clip's own time says (a clip played at the wrong
/// rate ends where its last frame's wrong time puts it).
/// </summary>
public class VideoFormatTests
{
    private const double Seconds = 4;

    /// <summary>A name, how ffmpeg makes the clip (file name, arguments), and the height over width it is shown at.</summary>
    public sealed record Clip(string Name, string File, string[] Args, double Aspect)
    {
        public override string ToString() => Name;
    }

    private static readonly string D = Seconds.ToString(CultureInfo.InvariantCulture);
    private static readonly string[] Sound = ["-f", "lavfi", "-i", $"sine=f=440:d={D}"];

    private static string[] Picture(string size, int fps) => ["-f", "lavfi", "-i", $"testsrc2=s={size}:r={fps}:d={D}"];

    private static string[] H264(bool sound) =>
        sound ? ["-c:v", "libx264", "-preset", "veryfast", "-pix_fmt", "yuv420p", "-c:a", "aac", "-shortest"]
              : ["-c:v", "libx264", "-preset", "veryfast", "-pix_fmt", "yuv420p"];

    public static TheoryData<Clip> Clips => new()
    {
        // Broadcast: no index, the first time stamp well after 0.
        new Clip("MPEG-TS with sound", "broadcast.ts", [.. Picture("320x240", 30), .. Sound, .. H264(true)], 0.75),
        // A phone's variable rate: 30 frames a second for the first half, then 10.
        new Clip("variable frame rate", "phone-vfr.mp4",
            [.. Picture("320x240", 30), .. Sound, "-vf", $"select='lt(t\\,{Seconds / 2})+not(mod(n\\,3))'", "-fps_mode", "passthrough", .. H264(true)], 0.75),
        // A phone held upright stores a landscape picture and a rotation; shown 180 × 320.
        new Clip("rotated portrait", "portrait.mp4", [.. Picture("320x180", 30), .. Sound, .. H264(true), "-metadata:s:v:0", "rotate=90"], 320.0 / 180),
        // PAL 4:3 anamorphic: 360 × 288 stored pixels, each 16:11 wide.
        new Clip("sample aspect 16:11", "anamorphic.mp4", [.. Picture("360x288", 25), "-vf", "setsar=16/11", .. H264(false)], 288 / (360 * 16 / 11.0)),
        // Written to a pipe, as browser recorders write: no duration, no cues.
        new Clip("WebM written to a pipe", "pipe:recorder.webm", [.. Picture("320x240", 30), "-c:v", "libvpx", "-b:v", "500k", "-f", "webm"], 0.75),
        new Clip("raw H.264 stream", "stream.h264", [.. Picture("320x240", 30), "-c:v", "libx264", "-preset", "veryfast", "-pix_fmt", "yuv420p", "-f", "h264"], 0.75),
        new Clip("60 frames a second", "sixty.mp4", [.. Picture("320x240", 60), .. H264(false)], 0.75),
    };

    /// <summary>Makes the clip; a "pipe:" name is written through ffmpeg's standard output, so the muxer cannot go back to fill in its header.</summary>
    private static string Make(string folder, Clip clip)
    {
        if (!clip.File.StartsWith("pipe:", StringComparison.Ordinal))
        {
            // A rotation is a tag of the stored stream: set on a copy, as a phone's muxer writes it.
            int tag = Array.IndexOf(clip.Args, "-metadata:s:v:0");
            if (tag < 0) return VideoFiles.Run(folder, clip.File, clip.Args);
            string plain = VideoFiles.Run(folder, "plain-" + clip.File, clip.Args[..tag]);
            return VideoFiles.Run(folder, clip.File, ["-i", plain, "-c", "copy", .. clip.Args[tag..]]);
        }
        string path = Path.Combine(folder, clip.File["pipe:".Length..]);
        var start = new ProcessStartInfo("ffmpeg") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { "-nostdin", "-v", "error" }.Concat(clip.Args).Append("pipe:1")) start.ArgumentList.Add(a);
        using var process = Process.Start(start)!;
        var errors = process.StandardError.ReadToEndAsync();
        using (var file = File.Create(path)) process.StandardOutput.BaseStream.CopyTo(file);
        process.WaitForExit();
        Assert.True(process.ExitCode == 0, $"ffmpeg could not write {clip.File}: {errors.Result}");
        return path;
    }

    [Theory]
    [MemberData(nameof(Clips))]
    public void Each_clip_shows_at_its_proportions_reports_its_progress_and_ends_once_on_time(Clip clip)
    {
        using var session = new PlayerSession("video-format-" + Path.GetFileNameWithoutExtension(clip.File.Replace("pipe:", "")));
        string path = Make(session.Folder, clip);
        session.WaitFor("the poster was never tracked", PlayerSession.OnPoster);

        var report = session.LoadReport("onLoadVideo", path + "00");
        Assert.True((string?)report["args"]![0] == "success", $"{clip}: {report.ToJsonString()}");
        session.Process.Command("MessageCenter", "startRenderARO");
        var scale = Shot.Vec3(session.State()["content"]![0]!["localScale"]!);
        Assert.True(Math.Abs(scale.Y / scale.X - clip.Aspect) < 0.01 * clip.Aspect, $"{clip}: the surface is {scale.X} × {scale.Y}, not 1 × {clip.Aspect:F4}");

        WaitForMark(session, "1");

        // Once ended, it stays ended: no further end report over a second and a half.
        var settle = Stopwatch.StartNew();
        while (settle.Elapsed.TotalSeconds < 1.5) session.StateWithoutReports(clip.Name);
        Assert.Equal(["0", "0.2", "0.4", "0.6", "0.8", "1"], Marks(session));
        string end = Calls(session, Position).Single(a => a.StartsWith("1&", StringComparison.Ordinal));
        double endTime = double.Parse(end[2..], CultureInfo.InvariantCulture);
        Assert.True(Math.Abs(endTime - Seconds) <= 0.05 * Seconds, $"{clip}: the end came at the clip's {endTime:F3} s, not {Seconds} s");
        Assert.Equal("PAUSED", AskStatus(session));

        session.Clear();
        session.State();
        Assert.Equal(0, session.Process.CloseAndWait());
    }

    [Fact]
    public void A_rotated_portrait_clip_shows_its_picture_turned_as_ffmpeg_shows_it()
    {
        using var session = new PlayerSession("video-format-turned-picture");
        // Stored landscape with its left third white, and a rotation tag: shown upright, the white is at one end.
        string plain = VideoFiles.Run(session.Folder, "stored.mp4",
            ["-f", "lavfi", "-i", $"color=c=black:s=320x180:r=30:d={D},drawbox=x=0:y=0:w=107:h=180:color=white:t=fill", .. H264(false)]);
        string path = VideoFiles.Run(session.Folder, "turned.mp4", ["-i", plain, "-c", "copy", "-metadata:s:v:0", "rotate=90"]);
        // ffmpeg's own picture says which end that is.
        bool whiteOnTop = FfmpegTopIsWhite(path);
        var state = session.WaitFor("the poster was never tracked", PlayerSession.OnPoster);
        Assert.Equal("""["success","VideoPlayer(Clone)"]""", session.Load("onLoadVideo", path + "00"));
        session.Process.Command("MessageCenter", "startRenderARO");
        WaitForMark(session, "0.2");

        var shot = session.Screenshot("turned.png", state);
        const float aspect = 320f / 180;
        float Level(float v) => shot.At(OnPoster(0.5f, v, aspect).X, OnPoster(0.5f, v, aspect).Z) is { } c ? (c.Red + c.Green + c.Blue) / 3f : -1;
        float top = Level(0.12f), bottom = Level(0.88f);
        Assert.True(whiteOnTop ? top > 170 && bottom < 85 : bottom > 170 && top < 85,
            $"ffmpeg shows the white {(whiteOnTop ? "on top" : "below")}; the viewer's top is {top}, its bottom {bottom}");
    }

    /// <summary>Whether ffmpeg's first frame of <paramref name="path"/>, as it shows it, is white in its top fifth.</summary>
    private static bool FfmpegTopIsWhite(string path)
    {
        var start = new ProcessStartInfo("ffmpeg") { RedirectStandardOutput = true, UseShellExecute = false };
        foreach (var a in new[] { "-nostdin", "-v", "error", "-i", path, "-frames:v", "1", "-pix_fmt", "gray", "-f", "rawvideo", "pipe:1" })
            start.ArgumentList.Add(a);
        using var process = Process.Start(start)!;
        using var pixels = new MemoryStream();
        process.StandardOutput.BaseStream.CopyTo(pixels);
        process.WaitForExit();
        var bytes = pixels.ToArray();
        Assert.Equal(180 * 320, bytes.Length);
        double Mean(int fromRow, int toRow) => bytes.Skip(fromRow * 180).Take((toRow - fromRow) * 180).Average(b => (double)b);
        double top = Mean(0, 64), bottom = Mean(256, 320);
        Assert.True(Math.Abs(top - bottom) > 100, $"ffmpeg's picture has no white end: top {top}, bottom {bottom}");
        return top > bottom;
    }
}
