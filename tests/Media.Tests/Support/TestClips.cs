using System.Diagnostics;

namespace ArView.Media.Tests.Support;

/// <summary>Short clips made with ffmpeg's test source, once per test run, in a temporary folder.</summary>
public sealed class TestClips : IDisposable
{
    public TestClips()
    {
        Folder = Path.Combine(Path.GetTempPath(), "arview-clips-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Folder);
        FiveFrames = Make("five.mp4", "testsrc=size=320x240:rate=10", 5);
        Wide = Make("wide.mp4", "testsrc=size=320x180:rate=25", 3);
        foreach (var (name, size) in new[] { ("hd", "1280x720"), ("full-hd", "1920x1080"), ("portrait", "1080x1920"), ("small", "320x240") })
            Marked[name] = Make(name + ".mp4", $"color=c=gray:size={size}:rate=30,{EdgeMarks}", 2);
    }

    /// <summary>A blue strip down the left sixteenth of the picture and a red one down the right: a crop loses them.</summary>
    private const string EdgeMarks = "drawbox=x=0:y=0:w=iw/16:h=ih:color=blue:t=fill,drawbox=x=iw*15/16:y=0:w=iw/16:h=ih:color=red:t=fill";

    /// <summary>Grey clips with edge marks (<see cref="EdgeMarks"/>), 30 frames per second, by name: "hd", "full-hd", "portrait", "small".</summary>
    public Dictionary<string, string> Marked { get; } = new();

    public string Folder { get; }

    /// <summary>320 × 240, 10 frames per second, 5 frames.</summary>
    public string FiveFrames { get; }

    /// <summary>320 × 180 (16:9), 25 frames per second, 3 frames.</summary>
    public string Wide { get; }

    private string Make(string name, string source, int frames)
    {
        var path = Path.Combine(Folder, name);
        var start = new ProcessStartInfo("ffmpeg") { RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { "-nostdin", "-v", "error", "-f", "lavfi", "-i", source, "-frames:v", frames.ToString(),
                     "-c:v", "mpeg4", "-q:v", "2", "-pix_fmt", "yuv420p", "-y", path })
            start.ArgumentList.Add(a);
        using var process = Process.Start(start)!;
        // Read before waiting, since ffmpeg could block on a full error pipe and then not exit.
        string errors = process.StandardError.ReadToEnd();
        process.WaitForExit();
        if (process.ExitCode != 0) throw new InvalidOperationException("ffmpeg could not make the test clip: " + errors);
        return path;
    }

    public void Dispose() => Directory.Delete(Folder, recursive: true);
}
