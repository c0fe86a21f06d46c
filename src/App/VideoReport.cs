using System.Text.Json.Nodes;
using ArView.Media.Camera;
using ArView.Media.Video;

namespace ArView.App;

/// <summary>`arview inspect` for videos: what the video player finds in a file that ffprobe reads as a video.</summary>
public static class VideoReport
{
    private static readonly HashSet<string> MediaExtensions = new(StringComparer.OrdinalIgnoreCase)
    {
        ".mp4", ".m4v", ".mov", ".mkv", ".webm", ".avi", ".ts", ".m2ts", ".mts", ".mpg", ".mpeg", ".3gp", ".flv",
        ".wmv", ".ogv", ".h264", ".264", ".hevc", ".h265", ".m4a", ".mp3", ".aac", ".wav", ".ogg", ".opus", ".flac",
    };

    /// <summary>The report for a video file; null when the file is no video (a picture, a GIF, anything else).</summary>
    public static JsonObject? Describe(string path)
    {
        // FIFOs and devices show no size; opening them could block.
        if (new FileInfo(path).Length <= 0) return null;
        // GIFs have their own report; ffprobe would take them for videos.
        using (var head = File.OpenRead(path))
        {
            Span<byte> magic = stackalloc byte[3];
            if (head.ReadAtLeast(magic, 3, throwOnEndOfStream: false) == 3 && magic.SequenceEqual("GIF"u8)) return null;
        }
        VideoFileInfo info;
        try
        {
            info = VideoProbe.ProbePlayable(path);
        }
        catch (FrameSourceException e) when (e.Error == FrameSourceError.NotAVideo)
        {
            // A file named as a video or sound file, or one of sound alone, gets the reason it does not play;
            // anything else goes on to the picture and model readers.
            if (e.Message == VideoProbe.SoundOnlyReason || MediaExtensions.Contains(Path.GetExtension(path)))
                return ContentReport.Error($"{path}: {e.Message}");
            return null;
        }
        catch (FrameSourceException e)
        {
            return ContentReport.Error($"{path}: {e.Message}");
        }
        if (info.Width < 1 || info.Height < 1) return ContentReport.Error($"{path}: the video stream has no size");
        var report = new JsonObject
        {
            ["kind"] = "video",
            ["width"] = info.Width,
            ["height"] = info.Height,
            ["frames"] = info.FrameCount,
            ["fps"] = Math.Round(info.FrameRate, 3),
            ["duration"] = Math.Round(info.DurationSeconds, 3),
            ["audio"] = info.HasAudio,
        };
        // Width and height are the size shown; a turned or non-square-pixel picture also gives its stored size.
        if (info.Rotation != 0 || (info.CodedWidth, info.CodedHeight) != (info.Width, info.Height))
        {
            report["codedWidth"] = info.CodedWidth;
            report["codedHeight"] = info.CodedHeight;
            report["rotation"] = info.Rotation;
        }
        return report;
    }
}
