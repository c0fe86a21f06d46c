using System.Text.Json.Nodes;

namespace ArView.App.Tests.Support;

/// <summary>
/// The real viewer driven over standard input and output for photos and recordings: the virtual camera
/// looks still at its poster (tracked from the start, clean picture), no panel. Notifications are awaited
/// by name; every other line is kept.
/// </summary>
internal sealed class CaptureSession : IDisposable
{
    public static readonly TimeSpan Patience = TimeSpan.FromSeconds(30);

    private readonly List<string> heard = new();

    public CaptureSession(string resultsName, params string[] extra) : this(resultsName, new Dictionary<string, string>(), extra) { }

    public CaptureSession(string resultsName, IReadOnlyDictionary<string, string> environment, params string[] extra)
    {
        Process = new ViewerProcess(resultsName, environment,
            ["--host", "stdio", "--track-poster", "--tour", "still", "--camera-clean", "--no-panel", .. extra]);
        Process.WaitReady();
        Process.Send("""{"model":"Pixel 7"}""");
    }

    public ViewerProcess Process { get; }

    public string Folder => Process.ResultsFolder;

    /// <summary>The persistent data folder the program was given (through XDG_DATA_HOME).</summary>
    public string DataFolder => Path.Combine(Folder, "data", "arview");

    /// <summary>A new folder under the results folder.</summary>
    public string NewFolder(string name) => Directory.CreateDirectory(Path.Combine(Folder, name)).FullName;

    public void Command(string op, string? arg = null) => Process.Command("MessageCenter", op, arg);

    /// <summary>
    /// The microphone step every recording starts with, recordings going to <paramref name="folder"/>;
    /// returns the arguments of its "onMicrophoneAuthorityFinish".
    /// </summary>
    public JsonArray AllowMicrophone(string folder)
    {
        Command("setMicrophoneAuthority", folder);
        return Await("onMicrophoneAuthorityFinish");
    }

    /// <summary>The arguments of the next notification <paramref name="call"/>; fails on an error line meanwhile.</summary>
    public JsonArray Await(string call, TimeSpan? patience = null)
    {
        var deadline = DateTime.UtcNow + (patience ?? Patience);
        while (true)
        {
            var left = deadline - DateTime.UtcNow;
            var line = Process.NextJson(left > TimeSpan.Zero ? left : TimeSpan.Zero);
            if ((string?)line["call"] == call) return line["args"]!.AsArray();
            if (line["error"] is not null) throw new InvalidOperationException($"while waiting for {call}: {line.ToJsonString()}");
            heard.Add(line.ToJsonString());
        }
    }

    /// <summary>Waits <paramref name="wait"/>, then returns what was written meanwhile; the state's answer shows the program still runs.</summary>
    public List<string> LinesWithin(TimeSpan wait)
    {
        Thread.Sleep(wait);
        var (before, state) = Process.Query();
        Assert.NotNull(state["contentNode"]);
        heard.AddRange(before);
        return before;
    }

    /// <summary>Sends the lines in one write, so that they reach the program in the same frame.</summary>
    public void SendTogether(params string[] lines) =>
        Process.SendBytes(System.Text.Encoding.UTF8.GetBytes(string.Join("\n", lines) + "\n"));

    public static string CommandLine(string op, string arg) =>
        new JsonObject { ["to"] = "MessageCenter", ["op"] = op, ["arg"] = arg }.ToJsonString();

    public static string ScreenshotLine(string path) =>
        new JsonObject { ["query"] = "screenshot", ["file"] = path }.ToJsonString();

    /// <summary>Waits for the answer to a screenshot query.</summary>
    public void AwaitScreenshot(string path)
    {
        var deadline = DateTime.UtcNow + Patience;
        while (true)
        {
            var left = deadline - DateTime.UtcNow;
            var line = Process.NextJson(left > TimeSpan.Zero ? left : TimeSpan.Zero);
            if (line["screenshot"] is { } written)
            {
                Assert.Equal(path, (string?)written);
                return;
            }
            if (line["error"] is not null) throw new InvalidOperationException($"screenshot {path}: {line.ToJsonString()}");
            heard.Add(line.ToJsonString());
        }
    }

    /// <summary>The ffmpeg processes the viewer has started and that still run.</summary>
    public int[] EncoderChildren()
    {
        var found = new List<int>();
        foreach (var dir in Directory.GetDirectories("/proc"))
        {
            if (!int.TryParse(Path.GetFileName(dir), out int id)) continue;
            string stat;
            try { stat = File.ReadAllText(Path.Combine(dir, "stat")); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { continue; }
            // pid (comm) state ppid ...: the name may hold spaces, so read from its closing bracket.
            int close = stat.LastIndexOf(')');
            string name = stat[(stat.IndexOf('(') + 1)..close];
            var rest = stat[(close + 2)..].Split(' ');
            if (name == "ffmpeg" && rest[0] != "Z" && int.Parse(rest[1]) == Process.Process.Id) found.Add(id);
        }
        return found.ToArray();
    }

    public void Dispose() => Process.Dispose();
}
