using System.Collections.Concurrent;
using System.Diagnostics;
using System.Text;
using System.Text.Json.Nodes;

namespace ArView.App.Tests.Support;

/// <summary>
/// The real arview program driven over standard input and output as a host would drive it. Every line it
/// writes is kept (and saved with its standard error under the test's results folder when disposed).
/// </summary>
internal sealed class ViewerProcess : IDisposable
{
    public static readonly TimeSpan Patience = TimeSpan.FromSeconds(20);

    /// <summary>Long enough for a player's next-frame report to have arrived.</summary>
    public static readonly TimeSpan Settle = TimeSpan.FromMilliseconds(250);

    private readonly Process process;
    private readonly BlockingCollection<string> lines = new();
    private readonly List<string> seen = new();
    private readonly StringBuilder stderr = new();
    private readonly string results;
    private int sent;

    public ViewerProcess(string resultsName, params string[] args) : this(resultsName, new Dictionary<string, string>(), args) { }

    /// <summary>How the tests start the viewer: redirected, its per-user files under the results folder.</summary>
    /// <param name="display">Whether the program gets an X display; without one, anything that opens a window fails.</param>
    internal static ProcessStartInfo StartInfo(string results, bool display, IEnumerable<string> args)
    {
        var info = new ProcessStartInfo("dotnet")
        {
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            StandardOutputEncoding = new UTF8Encoding(false),
        };
        info.ArgumentList.Add(Paths.Viewer);
        foreach (var a in args) info.ArgumentList.Add(a);
        if (display) info.Environment["DISPLAY"] = Display.Name;
        else info.Environment.Remove("DISPLAY");
        info.Environment["XDG_DATA_HOME"] = Path.Combine(results, "data");
        // The whole program runs with the engine's main-thread checks on, as the unit tests do.
        info.Environment[ArView.Engine.ThreadSafety.EnvironmentVariable] = "1";
        DemoDatabaseSeed.CopyInto(Path.Combine(results, "data", "arview"));
        return info;
    }

    public ViewerProcess(string resultsName, IReadOnlyDictionary<string, string> environment, params string[] args)
    {
        results = Paths.Results(resultsName);
        var info = StartInfo(results, display: true, args);
        foreach (var (k, v) in environment) info.Environment[k] = v;
        process = Process.Start(info)!;
        process.ErrorDataReceived += (_, e) => { if (e.Data is not null) lock (stderr) stderr.AppendLine(e.Data); };
        process.BeginErrorReadLine();
        new Thread(ReadOutput) { IsBackground = true }.Start();
    }

    public string ResultsFolder => results;

    public string StandardError
    {
        get { lock (stderr) return stderr.ToString(); }
    }

    /// <summary>
    /// Fails unless standard error has, or within <see cref="Patience"/> gets, <paramref name="text"/>. Standard
    /// error is read on a thread of its own, so a log line may come a moment after the notification it explains.
    /// </summary>
    public void AssertLogged(string text)
    {
        var deadline = DateTime.UtcNow + Patience;
        while (!StandardError.Contains(text, StringComparison.Ordinal) && DateTime.UtcNow < deadline) Thread.Sleep(20);
        Assert.Contains(text, StandardError);
    }

    public Process Process => process;

    private void ReadOutput()
    {
        try
        {
            while (process.StandardOutput.ReadLine() is { } line) lines.Add(line);
        }
        catch (IOException) { }
        lines.CompleteAdding();
    }

    /// <summary>Sends one line; returns its line number in the host's stream.</summary>
    public int Send(string line) => SendBytes(Encoding.UTF8.GetBytes(line + "\n"));

    public int SendBytes(byte[] bytes)
    {
        var stream = process.StandardInput.BaseStream;
        stream.Write(bytes);
        stream.Flush();
        return ++sent;
    }

    public int Command(string to, string op, string? arg = null)
    {
        var command = new JsonObject { ["to"] = to, ["op"] = op };
        if (arg is not null) command["arg"] = arg;
        return Send(command.ToJsonString());
    }

    /// <summary>The next line the program writes.</summary>
    public string Next(TimeSpan? timeout = null)
    {
        if (!lines.TryTake(out var line, timeout ?? Patience))
            throw new TimeoutException($"arview wrote nothing more; so far:\n{string.Join("\n", seen)}\nstandard error:\n{Tail(StandardError)}");
        seen.Add(line);
        return line;
    }

    /// <summary>The next line, or null when none comes within <paramref name="timeout"/>.</summary>
    public string? TryNext(TimeSpan timeout)
    {
        if (!lines.TryTake(out var line, timeout)) return null;
        seen.Add(line);
        return line;
    }

    public JsonObject NextJson(TimeSpan? timeout = null) => (JsonObject)JsonNode.Parse(Next(timeout))!;

    public const string ReadyLine = """{"ready":true,"protocol":1}""";

    public const string ArInitialized = """{"call":"onUnityInitVuforiaDone","args":[]}""";
    public const string ArCameraStarted = """{"call":"onARCameraStarted","args":[]}""";
    public const string CloudInitialized = """{"call":"onUnityInitCloudRecoDone","args":[]}""";

    /// <summary>Waits for the ready line and the AR engine's start (initialised, then the camera picture on screen).</summary>
    public void WaitReady()
    {
        Assert.Equal(ReadyLine, Next());
        WaitArStarted();
    }

    /// <summary>
    /// The three start-up notifications: the AR engine first, then the camera and cloud recognition in either
    /// order. A scene's ready line among them (after a scene change) is passed over.
    /// </summary>
    public void WaitArStarted()
    {
        // Cloud recognition starts once the AR engine has, so its report may come before or after the camera's.
        Assert.Equal(ArInitialized, NextBesidesSceneReady());
        string[] rest = [NextBesidesSceneReady(), NextBesidesSceneReady()];
        Assert.Contains(ArCameraStarted, rest);
        Assert.Contains(CloudInitialized, rest);
    }

    private string NextBesidesSceneReady()
    {
        while (true)
        {
            string line = Next();
            if (!(line.StartsWith("""{"scene":""", StringComparison.Ordinal) && line.EndsWith(""","ready":true}""", StringComparison.Ordinal)))
                return line;
        }
    }

    /// <summary>
    /// After a scene change back to the recognition scene: the scene's ready line and the AR engine's start,
    /// in whichever order they come (the engine's reports keep their own order).
    /// </summary>
    public void WaitSceneReadyAndArStarted(string scene)
    {
        string ready = SceneReady(scene);
        var lines = new List<string> { Next(), Next(), Next(), Next() };
        Assert.Contains(ready, lines);
        lines.Remove(ready);
        Assert.Equal(ArInitialized, lines[0]);
        Assert.Contains(ArCameraStarted, lines);
        Assert.Contains(CloudInitialized, lines);
    }

    public static string SceneReady(string scene) => $$"""{"scene":"{{scene}}","ready":true}""";

    /// <summary>
    /// A line without its reason: a load report that failed must say why (a "detail" text), and the rest of
    /// the line is what the notification has always been.
    /// </summary>
    public static string WithoutDetail(string line)
    {
        if (JsonNode.Parse(line) is not JsonObject o || !o.ContainsKey("detail")) return line;
        Assert.False(string.IsNullOrWhiteSpace((string?)o["detail"]), line);
        o.Remove("detail");
        return o.ToJsonString(App.Host.ProtocolWriter.Json);
    }

    /// <summary>
    /// Waits <see cref="Settle"/>, then asks for the state: returns every line written before the state's
    /// answer (what the commands sent so far produced), and the state.
    /// </summary>
    public (List<string> Before, JsonObject State) Query()
    {
        Thread.Sleep(Settle);
        Send("""{"query":"state"}""");
        var before = new List<string>();
        while (true)
        {
            var line = Next();
            if (line.StartsWith("""{"state":""", StringComparison.Ordinal))
                return (before, (JsonObject)JsonNode.Parse(line)!["state"]!);
            before.Add(line);
        }
    }

    public JsonObject State() => Query().State;

    /// <summary>Closes standard input, the host leaving, and waits for the program to end.</summary>
    public int CloseAndWait()
    {
        process.StandardInput.Close();
        if (!process.WaitForExit(Patience)) throw new TimeoutException("arview did not end after its standard input closed");
        process.WaitForExit();
        return process.ExitCode;
    }

    private static string Tail(string text) => text.Length <= 4000 ? text : text[^4000..];

    public void Dispose()
    {
        if (!process.HasExited)
        {
            try { process.StandardInput.Close(); } catch (IOException) { }
            if (!process.WaitForExit(TimeSpan.FromSeconds(10))) process.Kill(entireProcessTree: true);
        }
        while (lines.TryTake(out var rest)) seen.Add(rest);
        File.WriteAllLines(Path.Combine(results, "stdout.jsonl"), seen);
        File.WriteAllText(Path.Combine(results, "stderr.txt"), StandardError);
        process.Dispose();
    }
}
