using ArView.Engine;

namespace ArView.App.Host;

/// <summary>The file a query writes (a screenshot, a camera frame): relative paths are in the data folder.</summary>
public static class QueryFilePath
{
    /// <summary>The full path for <paramref name="path"/>, or null after an error reply naming <paramref name="what"/>.</summary>
    public static string? Resolve(string? path, string what, HostReply reply)
    {
        if (string.IsNullOrWhiteSpace(path))
        {
            reply.Error($"a {what} needs \"file\": the PNG file to write");
            return null;
        }
        try
        {
            return Path.GetFullPath(path, Application.PersistentDataPath);
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            reply.Error($"{what} file '{path}': {e.Message}");
            return null;
        }
    }
}
