using System.Diagnostics;
using System.Globalization;

namespace ArView.App.Tests.Support;

/// <summary>
/// Test videos made with ffmpeg. The upper third of a counter video carries the frame number in binary, one
/// white (1) or black (0) column per bit, lowest bit on the left, so a screenshot tells which frame is shown;
/// the rest is grey, or green on the left half for the keying test. The sound, when there is one, is a
/// 1 kHz beep for the first 0.1 s of every second.
/// </summary>
internal static class VideoFiles
{
    public const int Bits = 10, Width = 320, Height = 240;

    public static string Counter(string folder, string name, double seconds, int fps = 30, bool sound = true, bool green = false)
    {
        string lower = green ? "if(lt(X,160),150,128)" : "128";
        string lum = $"if(lt(Y,80),255*mod(floor(N/pow(2,floor(X/32))),2),{lower})";
        // Full green in YCbCr is (150, 44, 21) at this luma.
        string cb = green ? "if(gte(Y,80)*lt(X,160),44,128)" : "128";
        string cr = green ? "if(gte(Y,80)*lt(X,160),21,128)" : "128";
        string d = seconds.ToString(CultureInfo.InvariantCulture);
        var args = new List<string>
        {
            "-f", "lavfi", "-i", $"color=c=black:s={Width}x{Height}:r={fps}:d={d},format=yuv444p,geq=lum='{lum}':cb='{cb}':cr='{cr}'",
        };
        if (sound) args.AddRange(["-f", "lavfi", "-i", $"sine=f=1000:d={d},volume='if(lt(mod(t,1),0.1),1,0)':eval=frame"]);
        args.AddRange(["-c:v", "libx264", "-preset", "veryfast", "-crf", "18", "-g", fps.ToString(CultureInfo.InvariantCulture), "-pix_fmt", "yuv420p"]);
        if (sound) args.AddRange(["-c:a", "aac", "-shortest"]);
        return Run(folder, name, args);
    }

    /// <summary>A file of sound only.</summary>
    public static string SoundOnly(string folder, string name) =>
        Run(folder, name, ["-f", "lavfi", "-i", "sine=f=440:d=1", "-c:a", "aac"]);

    /// <summary>
    /// A Matroska file of raw frames whose video track says 0 × 0: raw frames carry no size of their own,
    /// so ffprobe reports the stream with no size. Made by zeroing the track's pixel width and height.
    /// </summary>
    public static string ZeroSize(string folder, string name)
    {
        string path = Run(folder, name, ["-f", "lavfi", "-i", "color=c=red:s=64x48:r=10:d=1", "-c:v", "rawvideo", "-pix_fmt", "yuv420p"]);
        var bytes = File.ReadAllBytes(path);
        // PixelWidth (0xB0) and PixelHeight (0xBA), each with a one-byte size and a one-byte value.
        int width = bytes.AsSpan().IndexOf(new byte[] { 0xB0, 0x81, 64 }), height = bytes.AsSpan().IndexOf(new byte[] { 0xBA, 0x81, 48 });
        if (width < 0 || height < 0) throw new InvalidOperationException("the Matroska track has no pixel size to zero");
        bytes[width + 2] = 0;
        bytes[height + 2] = 0;
        File.WriteAllBytes(path, bytes);
        return path;
    }

    public static string Run(string folder, string name, IEnumerable<string> args)
    {
        string path = Path.Combine(folder, name);
        var start = new ProcessStartInfo("ffmpeg") { RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { "-nostdin", "-v", "error", "-y" }.Concat(args).Append(path)) start.ArgumentList.Add(a);
        using var process = Process.Start(start)!;
        string errors = process.StandardError.ReadToEnd();
        process.WaitForExit();
        if (process.ExitCode != 0) throw new InvalidOperationException($"ffmpeg could not make {name}: {errors}");
        return path;
    }

    /// <summary>The ids of the running child processes of <paramref name="pid"/> whose program is ffmpeg.</summary>
    public static List<int> FfmpegChildren(int pid)
    {
        var found = new List<int>();
        foreach (var dir in Directory.EnumerateDirectories("/proc"))
        {
            if (!int.TryParse(Path.GetFileName(dir), out int child)) continue;
            try
            {
                string stat = File.ReadAllText(Path.Combine(dir, "stat"));
                // "pid (comm) state ppid ...": the name may hold spaces, so read after its closing parenthesis.
                int close = stat.LastIndexOf(')');
                string comm = stat[(stat.IndexOf('(') + 1)..close];
                var rest = stat[(close + 2)..].Split(' ');
                if (rest[0] != "Z" && int.Parse(rest[1], CultureInfo.InvariantCulture) == pid && comm == "ffmpeg") found.Add(child);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException or IndexOutOfRangeException)
            {
                // the process ended meanwhile
            }
        }
        return found;
    }
}
