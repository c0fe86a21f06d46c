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

    /// <summary>How far before the wanted time a seek without an index starts decoding, to be sure of a key frame.</summary>
    public const double UnindexedSeekLead = 10;

    /// <summary>
    /// The quiet start of a video decoding command up to its input, and the filter that cuts what comes before
    /// <paramref name="startSeconds"/> (null when the input seek alone lands there). A file with an index seeks
    /// by it, exactly; one without (MPEG-TS) lands anywhere between key frames, so it starts a lead earlier and
    /// decodes its way in; a raw stream without times is decoded from its start.
    /// </summary>
    public static (List<string> Arguments, string? Trim) VideoSeekArguments(double startSeconds, bool seeksByIndex, bool hasTimestamps)
    {
        if (startSeconds <= 0 || seeksByIndex) return (DecodeArguments(startSeconds), null);
        double coarse = hasTimestamps ? Math.Max(0, startSeconds - UnindexedSeekLead) : 0;
        string rest = (startSeconds - coarse).ToString("0.######", CultureInfo.InvariantCulture);
        return (DecodeArguments(coarse), $"trim=start={rest},setpts=PTS-STARTPTS");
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
