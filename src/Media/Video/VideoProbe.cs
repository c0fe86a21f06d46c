using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using ArView.Media.Camera;

namespace ArView.Media.Video;

/// <summary>Reads a video file's size and frame rate with the ffprobe program.</summary>
public static class VideoProbe
{
    /// <summary>Why a file of sound alone does not play as a video.</summary>
    public const string SoundOnlyReason = "the file holds sound only, no video stream";

    /// <summary>
    /// The first video stream of <paramref name="path"/>. Throws <see cref="FrameSourceException"/>: FileNotFound
    /// for a missing path or a folder, NotAVideo when ffprobe finds no video stream, Failed when ffprobe is missing.
    /// </summary>
    public static VideoInfo Probe(string path)
    {
        // Checked before ffprobe starts, so a missing file is reported as FileNotFound and not as
        // an unreadable video.
        string full = CheckFile(path);
        var start = new ProcessStartInfo("ffprobe")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        // Each entry becomes one argument of its own, so a path with spaces or quotes needs no
        // escaping. The v:0 selector limits the answer to the first video stream, which is why
        // Parse can simply take element 0.
        foreach (var a in new[] { "-v", "error", "-select_streams", "v:0", "-show_entries",
                     "stream=width,height,avg_frame_rate,r_frame_rate:format=duration", "-of", "json", "-i", FfmpegInput(full) })
            start.ArgumentList.Add(a);
        string output, errors;
        try
        {
            using var process = Process.Start(start) ?? throw new InvalidOperationException("ffprobe did not start");
            // Standard error is drained in the background while standard output is read below; if
            // its pipe filled up with nobody reading, ffprobe would block and the read of its
            // output would never end.
            var errorTask = process.StandardError.ReadToEndAsync();
            output = process.StandardOutput.ReadToEnd();
            if (!process.WaitForExit(30_000))
            {
                process.Kill();
                throw new FrameSourceException(FrameSourceError.Failed, $"ffprobe took too long on {path}");
            }
            // Kept only to explain a failure: Parse quotes its first line when the answer lists no
            // stream.
            errors = errorTask.Result.Trim();
        }
        catch (System.ComponentModel.Win32Exception e)
        {
            // Process.Start throws Win32Exception when the program cannot be started, so a missing
            // ffprobe becomes Failed and is not blamed on the video.
            throw new FrameSourceException(FrameSourceError.Failed, "the ffprobe program is not installed (Debian package ffmpeg)", e);
        }
        return Parse(output, path, errors);
    }

    /// <summary>What the video player would find at <paramref name="address"/> (a path or a file:// address), with its checks.</summary>
    public static VideoFileInfo ProbePlayable(string address) => ProbeMedia(VideoAddress.Resolve(address), TimeSpan.FromSeconds(15));

    /// <summary>
    /// Everything the video player needs of <paramref name="fullPath"/>. Throws <see cref="FrameSourceException"/>:
    /// NotAVideo when there is no video stream or the file is a still picture, Failed when ffprobe is missing
    /// or takes longer than <paramref name="timeout"/>. A video stream without a size is returned as it is.
    /// </summary>
    public static VideoFileInfo ProbeMedia(string fullPath, TimeSpan timeout)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        string output = RunProbe(fullPath, timeout,
            "-v", "error", "-show_entries",
            "stream=codec_type,width,height,avg_frame_rate,r_frame_rate,nb_frames,sample_aspect_ratio:stream_tags=rotate"
            + ":stream_side_data=rotation:format=duration,format_name",
            "-of", "json", "-i", FfmpegInput(fullPath));
        try
        {
            using var doc = JsonDocument.Parse(string.IsNullOrWhiteSpace(output) ? "{}" : output);
            var root = doc.RootElement;
            JsonElement? video = null;
            bool audio = false;
            if (root.TryGetProperty("streams", out var streams) && streams.ValueKind == JsonValueKind.Array)
                foreach (var s in streams.EnumerateArray())
                {
                    string type = s.TryGetProperty("codec_type", out var t) ? t.GetString() ?? "" : "";
                    if (type == "video" && video is null) video = s.Clone();
                    if (type == "audio") audio = true;
                }
            string formatName = "";
            double duration = 0;
            if (root.TryGetProperty("format", out var format))
            {
                formatName = format.TryGetProperty("format_name", out var fn) ? fn.GetString() ?? "" : "";
                if (format.TryGetProperty("duration", out var d)
                    && double.TryParse(d.GetString(), NumberStyles.Float, CultureInfo.InvariantCulture, out double parsed)
                    && double.IsFinite(parsed) && parsed > 0)
                    duration = parsed;
            }
            if (video is not { } v)
                throw new FrameSourceException(FrameSourceError.NotAVideo,
                    audio ? SoundOnlyReason : "the file holds no video stream");
            // Still pictures come through ffmpeg's image readers as one-frame "videos".
            if (formatName.StartsWith("image2", StringComparison.Ordinal) || formatName.EndsWith("_pipe", StringComparison.Ordinal))
                throw new FrameSourceException(FrameSourceError.NotAVideo, "the file is a picture, not a video");
            int codedWidth = v.TryGetProperty("width", out var w) && w.TryGetInt32(out int wi) ? Math.Max(wi, 0) : 0;
            int codedHeight = v.TryGetProperty("height", out var h) && h.TryGetInt32(out int hi) ? Math.Max(hi, 0) : 0;
            int rotation = RotationOf(v);
            var (width, height) = DisplaySize(codedWidth, codedHeight, Rate(v, "sample_aspect_ratio", ':'), rotation);
            double mean = Rate(v, "avg_frame_rate");
            double baseRate = Rate(v, "r_frame_rate");
            double rate = mean > 0 && mean < 1000 ? mean : baseRate > 0 && baseRate < 1000 ? baseRate : 30;
            long frames = v.TryGetProperty("nb_frames", out var nb)
                && long.TryParse(nb.GetString(), NumberStyles.Integer, CultureInfo.InvariantCulture, out long n) && n > 0
                ? n
                : 0;
            // Raw elementary streams carry no times at all: ffmpeg can only read them from the start.
            bool timestamps = formatName is not ("h264" or "hevc" or "mpegvideo" or "m4v" or "rawvideo");
            bool indexed = duration > 0 && timestamps && !formatName.Contains("mpegts", StringComparison.Ordinal)
                && !formatName.StartsWith("mpeg", StringComparison.Ordinal);
            if (duration <= 0 && codedWidth > 0)
            {
                // Written to a pipe (browser recorders, raw streams): the header has no duration, the packets tell it.
                var left = timeout - clock.Elapsed;
                if (left > TimeSpan.Zero && CountPackets(fullPath, left, rate) is { } counted)
                    (frames, duration) = counted;
            }
            if (frames <= 0) frames = (long)Math.Round(duration * rate);
            if (duration <= 0 && frames > 0) duration = frames / rate;
            return new VideoFileInfo(width, height, rate, duration, frames, audio)
            {
                CodedWidth = codedWidth,
                CodedHeight = codedHeight,
                Rotation = rotation,
                DecodeRate = DecodeRateFor(baseRate, rate),
                SeeksByIndex = indexed,
                HasTimestamps = timestamps,
            };
        }
        catch (JsonException e)
        {
            throw new FrameSourceException(FrameSourceError.NotAVideo, "ffprobe gave no readable answer", e);
        }
    }

    /// <summary>
    /// The size a picture is shown at: the coded width stretched by the sample aspect (height kept, as ffmpeg
    /// does), then turned a quarter for rotations of 90 and 270 degrees.
    /// </summary>
    internal static (int Width, int Height) DisplaySize(int codedWidth, int codedHeight, double sampleAspect, int rotation)
    {
        if (codedWidth < 1 || codedHeight < 1) return (0, 0);
        int width = codedWidth;
        if (sampleAspect > 0 && double.IsFinite(sampleAspect) && Math.Abs(sampleAspect - 1) > 1e-9)
            width = Math.Max(2, (int)Math.Round(codedWidth * sampleAspect / 2) * 2);
        return rotation is 90 or 270 ? (codedHeight, width) : (width, codedHeight);
    }

    /// <summary>
    /// The rate ffmpeg is asked to give frames at: the base rate, where a variable-rate clip's frames fall,
    /// unless that is a time base rather than a frame rate (over 60): then the mean rate.
    /// </summary>
    internal static double DecodeRateFor(double baseRate, double meanRate)
    {
        if (baseRate > 0 && baseRate <= 60 && baseRate >= meanRate - 0.01) return baseRate;
        return meanRate > 0 && meanRate < 1000 ? meanRate : 30;
    }

    private static int RotationOf(JsonElement stream)
    {
        double degrees = 0;
        if (stream.TryGetProperty("side_data_list", out var list) && list.ValueKind == JsonValueKind.Array)
            foreach (var item in list.EnumerateArray())
                if (item.TryGetProperty("rotation", out var r) && r.TryGetDouble(out double value))
                    degrees = value;
        if (degrees == 0 && stream.TryGetProperty("tags", out var tags) && tags.TryGetProperty("rotate", out var tag)
            && double.TryParse(tag.GetString(), NumberStyles.Float, CultureInfo.InvariantCulture, out double tagged))
            degrees = tagged;
        int quarter = (int)Math.Round(degrees / 90.0);
        return (quarter % 4 + 4) % 4 * 90;
    }

    /// <summary>Frames and seconds from the video packets themselves; null when they cannot be read in time.</summary>
    private static (long Frames, double Seconds)? CountPackets(string fullPath, TimeSpan timeout, double rate)
    {
        string output;
        try
        {
            output = RunProbe(fullPath, timeout, "-v", "error", "-select_streams", "v:0",
                "-show_entries", "packet=pts_time,duration_time", "-of", "csv=p=0", "-i", FfmpegInput(fullPath));
        }
        catch (FrameSourceException)
        {
            return null;
        }
        long count = 0;
        double first = double.MaxValue, last = double.MinValue;
        foreach (var line in output.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            count++;
            var parts = line.Split(',');
            if (!double.TryParse(parts[0], NumberStyles.Float, CultureInfo.InvariantCulture, out double pts)) continue;
            double length = parts.Length > 1 && double.TryParse(parts[1], NumberStyles.Float, CultureInfo.InvariantCulture, out double l) ? l : 1 / rate;
            first = Math.Min(first, pts);
            last = Math.Max(last, pts + length);
        }
        if (count == 0) return null;
        double seconds = last > first ? last - first : count / rate;
        return (count, seconds);
    }

    private static string RunProbe(string fullPath, TimeSpan timeout, params string[] args)
    {
        var start = new ProcessStartInfo("ffprobe")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = true,
            UseShellExecute = false,
        };
        foreach (var a in args) start.ArgumentList.Add(a);
        try
        {
            using var process = Process.Start(start) ?? throw new InvalidOperationException("ffprobe did not start");
            // Closed at once so that ffprobe finds the end of its input and cannot sit waiting for
            // more.
            process.StandardInput.Close();
            var errorTask = process.StandardError.ReadToEndAsync();
            // Both pipes are read in the background, so neither can fill and stall ffprobe, and
            // the timed wait below covers the whole run.
            var outputTask = process.StandardOutput.ReadToEndAsync();
            if (!process.WaitForExit(timeout))
            {
                try { process.Kill(); } catch (InvalidOperationException) { }
                process.WaitForExit();
                throw new FrameSourceException(FrameSourceError.Failed, $"ffprobe took too long on {fullPath}");
            }
            string errors = errorTask.Result.Trim();
            string output = outputTask.Result;
            // A non-zero exit code is taken as the file's fault, with ffprobe's first error line
            // as the reason.
            if (process.ExitCode != 0)
                throw new FrameSourceException(FrameSourceError.NotAVideo,
                    "the file is not a readable video" + (errors.Length > 0 ? $" ({FirstLine(errors)})" : ""));
            return output;
        }
        catch (System.ComponentModel.Win32Exception e)
        {
            throw new FrameSourceException(FrameSourceError.Failed, "the ffprobe program is not installed (Debian package ffmpeg)", e);
        }
    }

    /// <summary>The full path of an existing file; FileNotFound otherwise.</summary>
    internal static string CheckFile(string path)
    {
        // Comes first because Path.GetFullPath throws its own ArgumentException on an empty
        // string.
        if (string.IsNullOrWhiteSpace(path))
            throw new FrameSourceException(FrameSourceError.FileNotFound, "no video file was named");
        string full = Path.GetFullPath(path);
        if (Directory.Exists(full))
            throw new FrameSourceException(FrameSourceError.FileNotFound, $"{path} is a folder, not a video file");
        if (!File.Exists(full))
            throw new FrameSourceException(FrameSourceError.FileNotFound, $"video file {path} does not exist");
        return full;
    }

    /// <summary>The "file:" protocol keeps ffmpeg from reading a name as an option or a network address.</summary>
    internal static string FfmpegInput(string fullPath) => "file:" + fullPath;

    private static VideoInfo Parse(string json, string path, string errors)
    {
        try
        {
            using var doc = JsonDocument.Parse(string.IsNullOrWhiteSpace(json) ? "{}" : json);
            var root = doc.RootElement;
            if (!root.TryGetProperty("streams", out var streams) || streams.GetArrayLength() == 0)
                throw new FrameSourceException(FrameSourceError.NotAVideo,
                    $"{path} holds no video stream" + (errors.Length > 0 ? $" ({FirstLine(errors)})" : ""));
            var s = streams[0];
            int width = s.TryGetProperty("width", out var w) ? w.GetInt32() : 0;
            int height = s.TryGetProperty("height", out var h) ? h.GetInt32() : 0;
            double rate = Rate(s, "avg_frame_rate");
            if (!(rate > 0)) rate = Rate(s, "r_frame_rate");
            double duration = 0;
            if (root.TryGetProperty("format", out var format) && format.TryGetProperty("duration", out var d)
                && double.TryParse(d.GetString(), NumberStyles.Float, CultureInfo.InvariantCulture, out double parsed))
                duration = parsed;
            // Unlike ProbeMedia, this route refuses a stream without a size, so a returned
            // VideoInfo has a positive width and height.
            if (width <= 0 || height <= 0)
                throw new FrameSourceException(FrameSourceError.NotAVideo, $"{path}: the video stream has no size");
            return new VideoInfo(width, height, rate > 0 && rate < 1000 ? rate : 30, duration);
        }
        catch (JsonException e)
        {
            throw new FrameSourceException(FrameSourceError.NotAVideo, $"{path}: ffprobe gave no readable answer", e);
        }
    }

    private static double Rate(JsonElement stream, string name, char separator = '/')
    {
        if (!stream.TryGetProperty(name, out var value) || value.GetString() is not { } text) return 0;
        var parts = text.Split(separator);
        if (!double.TryParse(parts[0], NumberStyles.Float, CultureInfo.InvariantCulture, out double num)) return 0;
        if (parts.Length == 1) return num;
        return double.TryParse(parts[1], NumberStyles.Float, CultureInfo.InvariantCulture, out double den) && den > 0 ? num / den : 0;
    }

    // ffmpeg's lines start with the reader's name and address ("[mov,mp4,... @ 0x55...] "): the reason follows.
    internal static string FirstLine(string text)
    {
        string line = text.Split('\n')[0].Trim();
        int close = line.StartsWith('[') ? line.IndexOf("] ", StringComparison.Ordinal) : -1;
        return close > 0 && line[..close].Contains(" @ 0x", StringComparison.Ordinal) ? line[(close + 2)..] : line;
    }
}
