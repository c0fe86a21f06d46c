using System.Text.Json;

namespace ArView.App.Host;

/// <summary>
/// A host script's optional first line, <c>{"viewer": ["--tour","still","--track-poster"]}</c>: viewer options
/// the script needs for what it shows, read by the command line before the viewer starts, so that the script
/// runs the same with one command. Only options that shape the device and its picture may be set; an option
/// given on the command line wins over the script's.
/// </summary>
public static class ScriptViewerLine
{
    /// <summary>Stands for the script's own folder in "arg", "screenshot" and the viewer line's values.</summary>
    public const string FolderVariable = "$DIR";

    /// <summary>The options a script may set (a host script does not choose its host, data folder or service).</summary>
    public static readonly IReadOnlySet<string> Allowed = new HashSet<string>
    {
        "--size", "--camera", "--camera-mode", "--poster", "--poster-width", "--tour", "--camera-clean", "--track-poster",
        "--model", "--exit-after", "--log-level",
    };

    /// <summary>The full path of the folder the script is in.</summary>
    public static string Folder(string scriptPath) => Path.GetDirectoryName(Path.GetFullPath(scriptPath)) ?? "/";

    /// <summary>Whether the line is a JSON object with a "viewer" key (not whether it is a good one).</summary>
    public static bool IsViewerLine(string text)
    {
        try
        {
            using var document = JsonDocument.Parse(text);
            return document.RootElement.ValueKind == JsonValueKind.Object && document.RootElement.TryGetProperty("viewer", out _);
        }
        catch (JsonException)
        {
            return false;
        }
    }

    /// <summary>
    /// The viewer options of the script's first line, with <see cref="FolderVariable"/> replaced, and that
    /// line's number; null when the first line is something else. A viewer line that does not read throws
    /// a <see cref="FormatException"/> naming the file and line.
    /// </summary>
    public static (string[] Arguments, int Line)? Read(string scriptPath)
    {
        int number = 0;
        foreach (var raw in File.ReadLines(scriptPath))
        {
            number++;
            var text = raw.Trim();
            if (text.Length == 0 || text.StartsWith('#')) continue;
            if (!IsViewerLine(text)) return null;
            try
            {
                return (Arguments(text, Folder(scriptPath)), number);
            }
            catch (Exception e) when (e is FormatException or InvalidOperationException)
            {
                throw new FormatException($"{scriptPath}:{number}: {e.Message}");
            }
        }
        return null;
    }

    private static string[] Arguments(string text, string folder)
    {
        using var document = JsonDocument.Parse(text);
        var root = document.RootElement;
        if (root.EnumerateObject().Count() != 1) throw new FormatException("the viewer line holds \"viewer\" only");
        var list = root.GetProperty("viewer");
        if (list.ValueKind != JsonValueKind.Array) throw new FormatException("\"viewer\" is a list of texts: viewer options");
        var arguments = new List<string>();
        foreach (var item in list.EnumerateArray())
        {
            if (item.ValueKind != JsonValueKind.String) throw new FormatException("\"viewer\" is a list of texts: viewer options");
            string value = item.GetString()!;
            if (value.StartsWith("--", StringComparison.Ordinal) && !Allowed.Contains(value.Split('=')[0]))
                throw new FormatException($"a script may set only {string.Join(", ", Allowed)}, not {value}");
            arguments.Add(value.Replace(FolderVariable, folder, StringComparison.Ordinal));
        }
        return arguments.ToArray();
    }
}
