using ArView.Media.Camera;

namespace ArView.Media.Video;

/// <summary>
/// The video player reads local files only: a path, or "file://" followed by the path exactly as given.
/// Any other scheme, a folder, a missing file, and anything that is not a regular file with data (FIFOs and
/// devices report no size) are refused before ffmpeg sees them, so that nothing can block on them.
/// </summary>
internal static class VideoAddress
{
    public const string FileScheme = "file://";

    /// <summary>The full path of the file <paramref name="address"/> names; throws <see cref="FrameSourceException"/> otherwise.</summary>
    public static string Resolve(string? address)
    {
        if (string.IsNullOrEmpty(address))
            throw new FrameSourceException(FrameSourceError.FileNotFound, "no video address was given");
        string path = address;
        int scheme = address.IndexOf("://", StringComparison.Ordinal);
        if (scheme >= 0)
        {
            if (!address.StartsWith(FileScheme, StringComparison.OrdinalIgnoreCase))
                throw new FrameSourceException(FrameSourceError.Failed,
                    $"the video player reads local files only, not '{address[..scheme]}' addresses");
            path = address[FileScheme.Length..];
        }
        if (path.Contains('\0'))
            throw new FrameSourceException(FrameSourceError.FileNotFound, "the video address is not a usable path");
        string full = VideoProbe.CheckFile(path);
        var file = new FileInfo(full);
        if (file.Length <= 0)
            throw new FrameSourceException(FrameSourceError.NotAVideo, $"{path} is empty or not a regular file");
        return full;
    }
}
