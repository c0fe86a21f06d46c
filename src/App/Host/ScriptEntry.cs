using System.Globalization;
using System.Text.Json;

namespace ArView.App.Host;

/// <summary>
/// One line of a host script: a command at a time ("at"), or a reaction to a notification ("on", with an
/// optional prefix of its arguments, a delay and "once"); either may take a screenshot ("screenshot") or end
/// the program ("quit") instead. "$DIR" in "arg" and "screenshot" stands for the script's own folder.
/// </summary>
public sealed record ScriptEntry
{
    public int Line { get; init; }
    public double? At { get; init; }
    public string? On { get; init; }
    public string[] Args { get; init; } = [];
    public double Delay { get; init; }
    public bool Once { get; init; }
    public bool Quit { get; init; }

    /// <summary>The PNG file to write the device screen to instead of sending a command; relative to the data folder.</summary>
    public string? Screenshot { get; init; }

    public string To { get; init; } = "";
    public string Op { get; init; } = "";
    public string Arg { get; init; } = "";

    /// <summary>
    /// Reads a script file; blank lines and lines starting with "#" are skipped, and so is its viewer line
    /// (<see cref="ScriptViewerLine"/>), which the command line reads before the viewer starts.
    /// </summary>
    public static List<ScriptEntry> ReadFile(string path)
    {
        var entries = new List<ScriptEntry>();
        string folder = ScriptViewerLine.Folder(path);
        int number = 0;
        bool first = true;
        foreach (var raw in File.ReadLines(path))
        {
            number++;
            var text = raw.Trim();
            if (text.Length == 0 || text.StartsWith('#')) continue;
            try
            {
                bool viewer = ScriptViewerLine.IsViewerLine(text);
                if (viewer && !first) throw new FormatException("\"viewer\" belongs on the script's first line");
                first = false;
                if (viewer) continue;
                var entry = Parse(text, number);
                entries.Add(entry with
                {
                    Arg = entry.Arg.Replace(ScriptViewerLine.FolderVariable, folder, StringComparison.Ordinal),
                    Screenshot = entry.Screenshot?.Replace(ScriptViewerLine.FolderVariable, folder, StringComparison.Ordinal),
                });
            }
            catch (Exception e) when (e is JsonException or FormatException or InvalidOperationException)
            {
                throw new FormatException($"{path}:{number}: {e.Message}");
            }
        }
        return entries;
    }

    public static ScriptEntry Parse(string text, int line)
    {
        using var document = JsonDocument.Parse(text);
        var root = document.RootElement;
        if (root.ValueKind != JsonValueKind.Object) throw new FormatException("each line is one JSON object");
        double? at = root.TryGetProperty("at", out var a) ? a.GetDouble() : null;
        string? on = root.TryGetProperty("on", out var o) ? o.GetString() : null;
        if ((at is null) == (on is null)) throw new FormatException("a line has either \"at\" (seconds) or \"on\" (a notification)");
        if (at is < 0 || !double.IsFinite(at ?? 0)) throw new FormatException("\"at\" must be a number of seconds from 0");
        bool quit = root.TryGetProperty("quit", out var q) && q.GetBoolean();
        string to = Text(root, "to"), op = Text(root, "op");
        string? screenshot = root.TryGetProperty("screenshot", out var shot) ? shot.GetString() : null;
        if (screenshot is not null && (screenshot.Length == 0 || screenshot.Contains('\0')))
            throw new FormatException("\"screenshot\" must name a PNG file");
        if (screenshot is not null && (quit || to.Length > 0 || op.Length > 0))
            throw new FormatException("a line takes a screenshot, sends a command or quits: one of them");
        if (!quit && screenshot is null && (to.Length == 0 || op.Length == 0))
            throw new FormatException("a command needs \"to\" and \"op\" (or \"quit\": true, or \"screenshot\": FILE)");
        double delay = root.TryGetProperty("delay", out var d) ? d.GetDouble() : 0;
        if (delay < 0 || !double.IsFinite(delay)) throw new FormatException("\"delay\" must be a number of seconds from 0");
        return new ScriptEntry
        {
            Line = line,
            At = at,
            On = on,
            Args = root.TryGetProperty("args", out var args) ? args.EnumerateArray().Select(x => x.GetString() ?? "").ToArray() : [],
            Delay = delay,
            Once = root.TryGetProperty("once", out var once) && once.GetBoolean(),
            Quit = quit,
            Screenshot = screenshot,
            To = to,
            Op = op,
            Arg = Text(root, "arg"),
        };
    }

    private static string Text(JsonElement root, string name) =>
        root.TryGetProperty(name, out var v) ? v.GetString() ?? "" : "";

    /// <summary>Whether a notification fires this reaction: its name, then its first arguments as given.</summary>
    public bool Matches(string method, object[] args)
    {
        if (On != method || Args.Length > args.Length) return false;
        for (int i = 0; i < Args.Length; i++)
            if (Args[i] != ArgText(args[i])) return false;
        return true;
    }

    /// <summary>The argument with "$1" to "$9" replaced by the notification's arguments.</summary>
    public string ArgFor(object[] args)
    {
        if (!Arg.Contains('$')) return Arg;
        var result = Arg;
        for (int i = 9; i >= 1; i--)
            result = result.Replace("$" + i.ToString(CultureInfo.InvariantCulture), i <= args.Length ? ArgText(args[i - 1]) : "");
        return result;
    }

    private static string ArgText(object a) => a is bool b ? (b ? "true" : "false") : a?.ToString() ?? "";
}
