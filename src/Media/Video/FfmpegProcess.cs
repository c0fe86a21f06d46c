using System.Diagnostics;
using System.Globalization;

namespace ArView.Media.Video;

/// <summary>
/// The ffmpeg child processes of the players and the recorder: started with all three standard streams
/// redirected and the arguments as a list (so that no name is read by a shell), read from until a buffer is full,
/// and killed without minding that they may have ended meanwhile.
/// </summary>
internal static class FfmpegProcess
{
    public static ProcessStartInfo Command(IEnumerable<string> args)
    {
        var start = new ProcessStartInfo("ffmpeg")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = true,
            UseShellExecute = false,
        };
        foreach (var a in args) start.ArgumentList.Add(a);
        return start;
    }

    /// <summary>The quiet start of a decoding command, from <paramref name="startSeconds"/> into the input when that is after its start.</summary>
    public static List<string> DecodeArguments(double startSeconds)
    {
        var args = new List<string> { "-nostdin", "-v", "error" };
        if (startSeconds > 0) args.AddRange(["-ss", startSeconds.ToString("0.######", CultureInfo.InvariantCulture)]);
        return args;
    }

    /// <summary>Fills <paramref name="buffer"/> from <paramref name="output"/>; false when the stream ends first.</summary>
    public static bool ReadFull(Stream output, byte[] buffer)
    {
        int read = 0;
        while (read < buffer.Length)
        {
            int n = output.Read(buffer, read, buffer.Length - read);
            if (n == 0) return false;
            read += n;
        }
        return true;
    }

    public static void Kill(Process process)
    {
        try
        {
            if (!process.HasExited) process.Kill();
        }
        catch (Exception e) when (e is InvalidOperationException or System.ComponentModel.Win32Exception)
        {
            // it ended by itself meanwhile
        }
    }
}
