using System.Numerics;
using System.Text.Json.Nodes;

namespace ArView.App.Tests.Support;

/// <summary>
/// The real viewer as a host drives it for content: over standard input and output, with the poster of the
/// virtual camera tracked from the start, a clean camera picture and no panel. Loads wait for their
/// report; screenshots are saved in the results folder and read at points of the poster.
/// </summary>
internal sealed class PlayerSession : IDisposable
{
    public static readonly TimeSpan PhaseLimit = TimeSpan.FromSeconds(30);

    public const string Report = "onUnityLoadFinished";

    private readonly List<string> heard = new();

    /// <param name="tour">"still" (the device looks down at the poster) or a tour file.</param>
    public PlayerSession(string resultsName, string tour = "still")
    {
        Process = new ViewerProcess(resultsName, "--host", "stdio", "--track-poster", "--tour", tour, "--camera-clean", "--no-panel");
        Process.WaitReady();
        Process.Send("""{"model":"Pixel 7"}""");
    }

    public ViewerProcess Process { get; }

    public string Folder => Process.ResultsFolder;

    /// <summary>Every line written so far that was neither a state nor a screenshot answer.</summary>
    public IReadOnlyList<string> Heard => heard;

    /// <summary>The whole line of the last load report <see cref="Load"/> saw, its reason included.</summary>
    public JsonObject? LastReport { get; private set; }

    /// <summary>Sends a load command and returns the arguments of the load report that follows it.</summary>
    public string Load(string op, string arg, string to = "MessageCenter") => LoadReport(op, arg, to)["args"]!.ToJsonString();

    /// <summary>Sends a load command and returns the whole load report line that follows it (with its detail).</summary>
    public JsonObject LoadReport(string op, string arg, string to = "MessageCenter")
    {
        Process.Command(to, op, arg);
        var deadline = DateTime.UtcNow + PhaseLimit;
        while (true)
        {
            var line = Process.NextJson(Left(deadline));
            heard.Add(line.ToJsonString());
            if ((string?)line["call"] == Report)
            {
                LastReport = line;
                return line;
            }
            // An error naming a line refuses the command; others (a gallery's picture that failed) are heard.
            if (line["error"] is not null && line["line"] is not null) throw new InvalidOperationException($"{op} '{arg}' was refused: {line.ToJsonString()}");
        }
    }

    /// <summary>The state after the program has settled; fails on any load report written meanwhile (each load reports once).</summary>
    public JsonObject StateWithoutReports(string what)
    {
        var (before, state) = Process.Query();
        heard.AddRange(before);
        var reports = before.Where(l => l.Contains(Report, StringComparison.Ordinal)).ToList();
        Assert.True(reports.Count == 0, $"{what}: a further load report came: {string.Join(" ", reports)}");
        return state;
    }

    public JsonObject State()
    {
        var (before, state) = Process.Query();
        heard.AddRange(before);
        return state;
    }

    public JsonObject WaitFor(string what, Func<JsonObject, bool> condition)
    {
        var deadline = DateTime.UtcNow + PhaseLimit;
        while (true)
        {
            var state = State();
            if (condition(state)) return state;
            if (DateTime.UtcNow > deadline) throw new TimeoutException($"{what}; last state {state.ToJsonString()}");
        }
    }

    public static bool Tracking(JsonObject s) => (bool)s["tracking"]!["isTracking"]! && (bool)s["ar"]!["tracking"]!;

    /// <summary>Tracked, with the content node at home on the target.</summary>
    public static bool OnPoster(JsonObject s) => Tracking(s) && Shot.Vec3(s["contentNode"]!["localPosition"]!).Length() < 1e-3f;

    /// <summary>Writes a screenshot of this frame into the results folder; reads it with the main camera of <paramref name="state"/>.</summary>
    public PosterShot Screenshot(string name, JsonObject state)
    {
        string path = Path.Combine(Folder, name);
        Process.Send($$"""{"query":"screenshot","file":{{JsonValue.Create(path).ToJsonString()}}}""");
        var deadline = DateTime.UtcNow + PhaseLimit;
        while (true)
        {
            var line = Process.NextJson(Left(deadline));
            if (line["screenshot"] is { } written)
            {
                Assert.Equal(path, (string?)written);
                return new PosterShot(path, state);
            }
            if (line["error"] is not null) throw new InvalidOperationException($"screenshot {name}: {line.ToJsonString()}");
            heard.Add(line.ToJsonString());
        }
    }

    /// <summary>A screenshot of the content on the tracked poster, once it is there.</summary>
    public PosterShot ScreenshotOnPoster(string name) =>
        Screenshot(name, WaitFor("the content never sat on the tracked poster", OnPoster));

    public void Clear() => Process.Command("MessageCenter", "clear");

    public static Vector3 NodeScale(JsonObject s) => Shot.Vec3(s["contentNode"]!["localScale"]!);

    private static TimeSpan Left(DateTime deadline) => deadline > DateTime.UtcNow ? deadline - DateTime.UtcNow : TimeSpan.Zero;

    /// <summary>Ends the program; what it wrote is saved in the results folder.</summary>
    public void Dispose() => Process.Dispose();
}
