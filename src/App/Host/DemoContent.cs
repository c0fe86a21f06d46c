/*
 * Maps a target's JSON metadata to one command for the MessageCenter object, without opening the
 * content itself. ToCommand handles the single-file kinds and passes galleries to Gallery; both
 * run each path through Resolve before it goes into a command. A null command comes with its
 * reason in error, and a command comes with error null, so DemoHost can either send it or log why
 * not.
 */
using System.Text.Json;

namespace ArView.App.Host;

/// <summary>
/// Turns a target's metadata, {"kind":"picture|gallery|gif|video|model|obj","file":PATH,"files":[PATHS],
/// "loop":BOOL,"surface":"0|1"}, into the load command for it. Paths are relative to the demo content
/// folder and must stay inside it: the metadata comes from the recognition service, not from us.
/// </summary>
public static class DemoContent
{
    public static HostMessage.Command? ToCommand(string metadata, string folder, out string? error)
    {
        error = null;
        try
        {
            using var document = JsonDocument.Parse(metadata);
            var root = document.RootElement;
            if (root.ValueKind != JsonValueKind.Object) return Fail("metadata is not a JSON object", out error);
            // A missing or non-text kind becomes empty text and is refused further down: for the
            // missing "file" if none is given, otherwise as an unknown kind.
            string kind = root.TryGetProperty("kind", out var k) && k.ValueKind == JsonValueKind.String ? k.GetString()! : "";
            if (kind == "gallery") return Gallery(root, folder, out error);
            string? file = root.TryGetProperty("file", out var f) && f.ValueKind == JsonValueKind.String ? f.GetString() : null;
            if (file is null) return Fail($"metadata of kind '{kind}' names no \"file\"", out error);
            if (Resolve(folder, file) is not { } path) return Fail($"'{file}' is not a file inside the demo content folder", out error);
            switch (kind)
            {
                case "picture": return new("MessageCenter", "onLoadPicture", path);
                case "gif": return new("MessageCenter", "onLoadGif", path);
                case "model": return new("MessageCenter", "onLoad3D", path);
                case "obj": return new("MessageCenter", "onLoadObj", path);
                case "video":
                    // Only JSON text counts here: a number such as 0 is treated like a missing
                    // surface and gives "1".
                    string surface = root.TryGetProperty("surface", out var s) && s.ValueKind == JsonValueKind.String ? s.GetString()! : "1";
                    if (surface is not ("0" or "1")) return Fail("\"surface\" must be \"0\" or \"1\"", out error);
                    bool loop = root.TryGetProperty("loop", out var l) && l.ValueKind == JsonValueKind.True;
                    // The two flags follow the path as single characters with no separator,
                    // surface first: /demo/a.mp4 with surface "0" and loop true gives
                    // /demo/a.mp401.
                    return new("MessageCenter", "onLoadVideo", path + surface + (loop ? "1" : "0"));
                default:
                    return Fail($"unknown content kind '{kind}'", out error);
            }
        }
        catch (JsonException)
        {
            return Fail("metadata is not JSON", out error);
        }
    }

    /// <summary>
    /// One unusable name refuses the whole gallery, so a command never carries a partial list.
    /// </summary>
    private static HostMessage.Command? Gallery(JsonElement root, string folder, out string? error)
    {
        error = null;
        if (!root.TryGetProperty("files", out var files) || files.ValueKind != JsonValueKind.Array || files.GetArrayLength() == 0)
            return Fail("a gallery needs a list of \"files\"", out error);
        var names = new List<string>();
        foreach (var item in files.EnumerateArray())
        {
            string? name = item.ValueKind == JsonValueKind.String ? item.GetString() : null;
            // The gallery argument separates names with "," and the folder with "#".
            if (name is null || name.Contains(',') || name.Contains('#') || Resolve(folder, name) is null)
                return Fail($"gallery file '{name}' is not a file inside the demo content folder", out error);
            // Resolve only checks the name; the argument keeps it relative and names the folder
            // once, as in /demo#a.png,b/c.png.
            names.Add(name.Replace('\\', '/'));
        }
        return new("MessageCenter", "onLoadMultipleImages", Path.GetFullPath(folder) + "#" + string.Join(",", names));
    }

    /// <summary>The full path of a relative path inside <paramref name="folder"/>, or null when it leads outside.</summary>
    public static string? Resolve(string folder, string relative)
    {
        if (relative.Length == 0 || Path.IsPathRooted(relative) || relative.Contains('\0')) return null;
        // The closing separator keeps out siblings that share a beginning: from /demo,
        // ../demo-old/a.png becomes /demo-old/a.png, which does not start with /demo/. Whether the
        // file exists is not asked.
        var root = Path.GetFullPath(folder).TrimEnd(Path.DirectorySeparatorChar) + Path.DirectorySeparatorChar;
        var full = Path.GetFullPath(Path.Combine(root, relative));
        return full.StartsWith(root, StringComparison.Ordinal) ? full : null;
    }

    private static HostMessage.Command? Fail(string message, out string? error)
    {
        error = message;
        return null;
    }
}
