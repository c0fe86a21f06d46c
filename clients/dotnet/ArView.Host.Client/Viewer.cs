using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace ArView.Host.Client;

/// <summary>
/// A host's side of one viewer connection, over standard input and output (<see cref="Start(ViewerStartOptions?, string[])"/>) or TCP
/// (<see cref="Connect"/>). The viewer's lines are read on a thread of their own and kept until a wait takes
/// them, so a notification that came before the wait began is still found. Every member may be called from any
/// thread; the waits block the caller.
/// </summary>
public sealed class Viewer : IDisposable
{
    public static readonly TimeSpan DefaultTimeout = TimeSpan.FromSeconds(30);

    /// <summary>What is kept of lines no wait has taken; the oldest go first (video position marks pile up).</summary>
    public const int InboxLimit = 10000;

    private static readonly JsonSerializerOptions Json = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    private readonly Stream input;
    private readonly Action<byte[]> write;
    private readonly Action close;
    private readonly LinkedList<JsonObject> inbox = new();
    private readonly List<JsonObject> history = new();
    private readonly object gate = new();
    private readonly object sendGate = new();
    private readonly Thread reader;
    private int linesSent;
    private bool ended;
    private volatile string? model;
    private bool closed;

    private Viewer(Stream input, Action<byte[]> write, Action close, Process? process, string? model)
    {
        this.input = input;
        this.write = write;
        this.close = close;
        Process = process;
        this.model = model;
        reader = new Thread(Read) { IsBackground = true, Name = "arview lines" };
        reader.Start();
    }

    /// <summary>The viewer's process when this client started it.</summary>
    public Process? Process { get; }

    /// <summary>The viewer's ready line.</summary>
    public JsonObject Ready { get; private set; } = new();

    /// <summary>The protocol version the viewer announced (1 when it named none).</summary>
    public int Protocol => Ready["protocol"] is JsonValue v && v.TryGetValue<int>(out var p) ? p : 1;

    /// <summary>Every line the viewer wrote so far (the newest <see cref="InboxLimit"/>).</summary>
    public IReadOnlyList<JsonObject> History
    {
        get { lock (gate) return history.ToList(); }
    }

    // -- connecting ---------------------------------------------------------------------------------------

    /// <summary>Starts the viewer with --host stdio and <paramref name="args"/>, and waits for its ready line.</summary>
    public static Viewer Start(ViewerStartOptions? options, params string[] args)
    {
        options ??= new ViewerStartOptions();
        var command = options.Command ?? DefaultCommand();
        var info = new ProcessStartInfo(command[0])
        {
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var a in command.Skip(1).Concat(["--host", "stdio"]).Concat(args)) info.ArgumentList.Add(a);
        foreach (var (key, value) in options.Environment)
        {
            if (value is null) info.Environment.Remove(key);
            else info.Environment[key] = value;
        }
        var process = System.Diagnostics.Process.Start(info) ?? throw new ViewerException($"{command[0]} did not start");
        // The log is always read: a viewer whose standard error fills would stop.
        var log = options.LogFile is null ? null : new StreamWriter(options.LogFile) { AutoFlush = true };
        process.ErrorDataReceived += (_, e) =>
        {
            if (e.Data is null) { lock (process) log?.Dispose(); return; }
            lock (process) log?.WriteLine(e.Data);
        };
        process.BeginErrorReadLine();
        var stdin = process.StandardInput.BaseStream;
        var viewer = new Viewer(process.StandardOutput.BaseStream, bytes => { stdin.Write(bytes); stdin.Flush(); },
            () => { try { stdin.Close(); } catch (IOException) { } }, process, options.Model);
        viewer.AwaitReady(options.ReadyTimeout);
        return viewer;
    }

    public static Viewer Start(params string[] args) => Start(null, args);

    /// <summary>
    /// Starts the fake viewer (the Python one in clients/python, found from <paramref name="clientsPython"/> or
    /// ARVIEW_CLIENTS_PYTHON) with --host stdio: the protocol without a window or camera, for a host's tests.
    /// </summary>
    public static Viewer StartFake(string clientsPython, ViewerStartOptions? options, params string[] args)
    {
        options ??= new ViewerStartOptions();
        var environment = new Dictionary<string, string?>(options.Environment) { ["PYTHONPATH"] = clientsPython };
        return Start(new ViewerStartOptions
        {
            Command = ["python3", "-m", "arview_host.fake"],
            Environment = environment,
            LogFile = options.LogFile,
            Model = options.Model,
            ReadyTimeout = options.ReadyTimeout,
        }, args);
    }

    /// <summary>
    /// Connects to a viewer started with --host tcp:127.0.0.1:PORT, presents the token and waits for its ready
    /// line. A refusal raises <see cref="ViewerException"/> with the viewer's reason.
    /// </summary>
    public static Viewer Connect(int port, string token, string? model = null, TimeSpan? timeout = null, string host = "127.0.0.1")
    {
        var patience = timeout ?? TimeSpan.FromSeconds(10);
        var deadline = DateTime.UtcNow + patience;
        TcpClient client;
        while (true)
        {
            client = new TcpClient();
            try
            {
                client.Connect(IPAddress.Parse(host), port);
                break;
            }
            catch (SocketException)
            {
                client.Dispose();
                if (DateTime.UtcNow > deadline) throw new ViewerException($"nothing listens on {host}:{port}");
                Thread.Sleep(100);
            }
        }
        var stream = client.GetStream();
        var viewer = new Viewer(stream, bytes => stream.Write(bytes), () =>
        {
            try { client.Client.Shutdown(SocketShutdown.Both); } catch (SocketException) { } catch (ObjectDisposedException) { }
            client.Dispose();
        }, null, model);
        viewer.SendLine(new JsonObject { ["token"] = token });
        viewer.AwaitReady(patience);
        return viewer;
    }

    private static IReadOnlyList<string> DefaultCommand()
    {
        if (Environment.GetEnvironmentVariable("ARVIEW_COMMAND") is { Length: > 0 } command)
            return command.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        string folder = Environment.GetEnvironmentVariable("ARVIEW_BIN") is { Length: > 0 } bin ? bin : AppContext.BaseDirectory;
        string dll = Path.Combine(folder, "arview.dll");
        if (!File.Exists(dll)) throw new ViewerException($"no viewer at {dll}: set ARVIEW_BIN or ARVIEW_COMMAND, or give the command");
        return ["dotnet", dll];
    }

    private void AwaitReady(TimeSpan timeout)
    {
        JsonObject line;
        try
        {
            line = Take(l => l["ready"] is JsonValue r && r.TryGetValue<bool>(out var b) && b || l.ContainsKey("error") && !l.ContainsKey("line"),
                timeout, "the ready line", refuseFrom: null);
        }
        catch (ViewerException)
        {
            Close(TimeSpan.FromSeconds(1));
            throw;
        }
        if (line.ContainsKey("error"))
        {
            Close(TimeSpan.FromSeconds(1));
            throw new ViewerException($"the viewer refused the connection: {line["error"]}");
        }
        Ready = line;
    }

    // -- reading ------------------------------------------------------------------------------------------

    private void Read()
    {
        try
        {
            using var lines = new StreamReader(input, new UTF8Encoding(false));
            while (lines.ReadLine() is { } text)
            {
                JsonObject? line;
                try
                {
                    line = JsonNode.Parse(text) as JsonObject;
                }
                catch (JsonException)
                {
                    continue;
                }
                if (line is null) continue;
                if (line["ask"] is JsonValue ask && ask.ToString() == "getModel" && model is { } answer && line["id"] is { } id)
                {
                    try { SendLine(new JsonObject { ["answer"] = id.DeepClone(), ["value"] = answer }, count: false); }
                    catch (IOException) { }
                }
                lock (gate)
                {
                    inbox.AddLast(line);
                    if (inbox.Count > InboxLimit) inbox.RemoveFirst();
                    history.Add(line);
                    if (history.Count > InboxLimit) history.RemoveAt(0);
                    Monitor.PulseAll(gate);
                }
            }
        }
        catch (Exception e) when (e is IOException or ObjectDisposedException)
        {
        }
        finally
        {
            lock (gate)
            {
                ended = true;
                Monitor.PulseAll(gate);
            }
        }
    }

    /// <summary>
    /// An error line for one of our lines numbered <paramref name="since"/> or later. One that names no line
    /// (found later, as a gallery picture that failed) refuses nothing: <see cref="Errors"/> takes those.
    /// </summary>
    private static bool IsRefusal(JsonObject line, int since) =>
        line.ContainsKey("error") && !line.ContainsKey("call")
        && line["line"] is JsonValue l && l.TryGetValue<int>(out var n) && n >= since;

    /// <summary>The error lines no wait has taken yet (those naming no line included), taken now.</summary>
    public IReadOnlyList<JsonObject> Errors()
    {
        lock (gate)
        {
            var found = inbox.Where(l => l.ContainsKey("error") && !l.ContainsKey("call")).ToList();
            foreach (var l in found) inbox.Remove(l);
            return found;
        }
    }

    private JsonObject Take(Func<JsonObject, bool> match, TimeSpan? timeout, string what, int? refuseFrom = 1)
    {
        var patience = timeout ?? DefaultTimeout;
        var deadline = DateTime.UtcNow + patience;
        lock (gate)
        {
            while (true)
            {
                for (var node = inbox.First; node is not null; node = node.Next)
                {
                    if (refuseFrom is { } since && IsRefusal(node.Value, since))
                    {
                        inbox.Remove(node);
                        throw new LineRefusedException(node.Value);
                    }
                    if (match(node.Value))
                    {
                        inbox.Remove(node);
                        return node.Value;
                    }
                }
                if (ended) throw new ViewerException($"the viewer ended before {what}{ExitNote()}");
                var left = deadline - DateTime.UtcNow;
                if (left <= TimeSpan.Zero) throw new ViewerException($"no {what} within {patience.TotalSeconds:0.#} s");
                Monitor.Wait(gate, left);
            }
        }
    }

    private string ExitNote() => Process is { HasExited: true } p ? $" (exit code {p.ExitCode})" : "";

    /// <summary>
    /// The next notification named <paramref name="call"/> whose arguments begin with <paramref name="leading"/>.
    /// Throws <see cref="LineRefusedException"/> when one of our lines numbered <paramref name="since"/> or later
    /// was refused meanwhile, <see cref="ViewerException"/> after the timeout or when the viewer ends.
    /// </summary>
    public Notification WaitFor(string call, IReadOnlyList<JsonNode?>? leading = null, TimeSpan? timeout = null, int since = 1)
    {
        leading ??= [];
        bool Match(JsonObject l)
        {
            if (l["call"] is not JsonValue c || c.ToString() != call) return false;
            var args = l["args"] as JsonArray ?? [];
            return args.Count >= leading.Count && leading.Select((a, i) => JsonNode.DeepEquals(a, args[i])).All(x => x);
        }
        return Notification.Of(Take(Match, timeout, call, since));
    }

    public Notification WaitFor(string call, TimeSpan? timeout, int since = 1) => WaitFor(call, null, timeout, since);

    /// <summary>The next line that <paramref name="match"/> accepts, whatever it is; refusals are left alone.</summary>
    public JsonObject WaitLine(Func<JsonObject, bool> match, TimeSpan? timeout = null, string what = "the line") =>
        Take(match, timeout, what, refuseFrom: null);

    /// <summary>The lines no wait has taken yet, taken now.</summary>
    public IReadOnlyList<JsonObject> Unread()
    {
        lock (gate)
        {
            var rest = inbox.ToList();
            inbox.Clear();
            return rest;
        }
    }

    // -- sending ------------------------------------------------------------------------------------------

    private int SendLine(JsonObject line, bool count)
    {
        var bytes = Encoding.UTF8.GetBytes(line.ToJsonString(Json) + "\n");
        lock (sendGate)
        {
            write(bytes);
            if (count) linesSent++;
            return linesSent;
        }
    }

    /// <summary>Sends any line; returns its number, the one the viewer's error lines name.</summary>
    public int SendLine(JsonObject line) => SendLine(line, count: true);

    /// <summary>Sends one command; returns its line number.</summary>
    public int Send(string to, string op, string arg = "", JsonNode? id = null)
    {
        var line = new JsonObject { ["to"] = to, ["op"] = op, ["arg"] = arg };
        if (id is not null) line["id"] = id.DeepClone();
        return SendLine(line);
    }

    /// <summary>The device model the viewer's question is answered with from now on.</summary>
    public int DeclareModel(string name)
    {
        model = name;
        return SendLine(new JsonObject { ["model"] = name });
    }

    private JsonObject Query(string what, string key, TimeSpan? timeout, string? file = null)
    {
        int line;
        lock (sendGate)
        {
            line = linesSent + 1;
            var query = new JsonObject { ["query"] = what, ["id"] = line };
            if (file is not null) query["file"] = file;
            SendLine(query);
        }
        bool Answer(JsonObject l) => l.ContainsKey(key) && (l["id"] is not JsonValue id || id.TryGetValue<int>(out var n) && n == line);
        var reply = Take(l => Answer(l) || l.ContainsKey("error") && l["line"] is JsonValue n && n.TryGetValue<int>(out var at) && at == line,
            timeout, $"the {what} answer", refuseFrom: null);
        return Answer(reply) ? reply : throw new LineRefusedException(reply);
    }

    /// <summary>The viewer's state snapshot; every line the viewer wrote because of earlier lines comes before it.</summary>
    public JsonObject State(TimeSpan? timeout = null) => Query("state", "state", timeout)["state"]!.AsObject();

    /// <summary>
    /// Waits until the viewer has run every line sent so far (the state query as a barrier), and throws the
    /// refusal of one numbered <paramref name="since"/> or later that no wait has taken.
    /// </summary>
    public void Settle(TimeSpan? timeout = null, int since = 1)
    {
        State(timeout);
        lock (gate)
        {
            for (var node = inbox.First; node is not null; node = node.Next)
            {
                if (!IsRefusal(node.Value, since)) continue;
                inbox.Remove(node);
                throw new LineRefusedException(node.Value);
            }
        }
    }

    /// <summary>Writes the device screen as a PNG file; returns the path the viewer wrote.</summary>
    public string Screenshot(string path, TimeSpan? timeout = null) => (string)Query("screenshot", "screenshot", timeout, path)["screenshot"]!;

    // -- commands -----------------------------------------------------------------------------------------

    /// <summary>The three start-up notifications: AR engine, camera picture, cloud recognition (any order).</summary>
    public void WaitStarted(TimeSpan? timeout = null)
    {
        foreach (var call in new[] { "onUnityInitVuforiaDone", "onARCameraStarted", "onUnityInitCloudRecoDone" })
            WaitFor(call, timeout ?? TimeSpan.FromSeconds(60));
    }

    public int RestartScan(bool showLine = true)
    {
        int line = Send("CloudRecognition", "restartScan");
        if (showLine) Send("CloudRecognition", "showScanLine", "1");
        return line;
    }

    public int StopScan() => Send("CloudRecognition", "stopScan");

    public int ShowScanLine(bool shown = true) => Send("CloudRecognition", "showScanLine", shown ? "1" : "0");

    public int SetScanLineColor(double red, double green, double blue) =>
        Send("CloudRecognition", "setScanLineColor", string.Join("_", new[] { red, green, blue }.Select(c => c.ToString(CultureInfo.InvariantCulture))));

    /// <summary>The metadata and id of the next recognised target.</summary>
    public (string Metadata, string Id) WaitTarget(TimeSpan? timeout = null)
    {
        var found = WaitFor("onUnityTargetFound", timeout ?? TimeSpan.FromSeconds(60));
        return (found.Text(0) ?? "", found.Text(1) ?? "");
    }

    private string Load(string op, string arg, TimeSpan? timeout, string to = "MessageCenter")
    {
        int line = Send(to, op, arg);
        var report = WaitFor("onUnityLoadFinished", timeout, since: line);
        if (report.Text(0) != "success") throw new LoadFailedException(report);
        return report.Text(1) ?? "";
    }

    /// <summary>Loads a picture; returns the content object's name or throws <see cref="LoadFailedException"/>.</summary>
    public string LoadPicture(string path, TimeSpan? timeout = null) => Load("onLoadPicture", path, timeout);

    /// <summary>Loads the pictures FOLDER/NAME for each name (none may be empty or hold "," or "#").</summary>
    public string LoadGallery(string folder, IReadOnlyList<string> names, TimeSpan? timeout = null)
    {
        foreach (var n in names)
            if (n.Length == 0 || n.Contains(',') || n.Contains('#'))
                throw new ArgumentException($"a gallery file name cannot be empty or hold ',' or '#': '{n}'", nameof(names));
        return Load("onLoadMultipleImages", folder + "#" + string.Join(",", names), timeout);
    }

    public string LoadGif(string path, TimeSpan? timeout = null) => Load("onLoadGif", path, timeout);

    /// <summary>Surface '0' draws frames as they are, '1' keys out pure green; a looping video restarts at its end.</summary>
    public string LoadVideo(string path, char surface = '0', bool loop = true, TimeSpan? timeout = null)
    {
        if (surface is not ('0' or '1')) throw new ArgumentException($"surface must be '0' or '1', not '{surface}'", nameof(surface));
        return Load("onLoadVideo", path + surface + (loop ? '1' : '0'), timeout);
    }

    /// <summary>Loads a glTF model (.glb, or .gltf with its files).</summary>
    public string LoadModel(string path, TimeSpan? timeout = null) => Load("onLoad3D", path, timeout);

    /// <summary>Loads an OBJ model; <paramref name="to"/> is "History3DAro" in the OBJ viewing scene.</summary>
    public string LoadObj(string path, TimeSpan? timeout = null, string to = "MessageCenter") => Load("onLoadObj", path, timeout, to);

    public int StartRender() => Send("MessageCenter", "startRenderARO");

    public int Clear() => Send("MessageCenter", "clear");

    public int SetMagnification(double factor) => Send("MessageCenter", "setMagnification", factor.ToString("R", CultureInfo.InvariantCulture));

    public int PlayVideo(bool playing = true) => Send("MessageCenter", "changeVideoStatus", playing ? "1" : "0");

    /// <summary>The shown video's state name ("PLAYING", "PAUSED", ...), or null when the content is no video.</summary>
    public string? VideoStatus(TimeSpan? timeout = null)
    {
        Send("MessageCenter", "fetchVideoCurrentStatus");
        State(timeout);
        lock (gate)
        {
            for (var node = inbox.First; node is not null; node = node.Next)
            {
                if (node.Value["call"] is not JsonValue c || c.ToString() != "sendVideoPlayingStatus") continue;
                inbox.Remove(node);
                return Notification.Of(node.Value).Text(0);
            }
        }
        return null;
    }

    public int SwitchCamera(bool front) => Send("MessageCenter", "ConvertCameraDir", front ? "0" : "1");

    public int ScreenOrientation(string orientation) => Send("ScreenOrientation", "changeScreenOrientation", orientation);

    public int ContentOrientation(string orientation) => Send("ScreenOrientation", "changeContentOrientation", orientation);

    /// <summary>Saves a JPEG screenshot into <paramref name="folder"/> (empty: the data folder); returns its full path.</summary>
    public string TakePhoto(string folder = "", TimeSpan? timeout = null)
    {
        int line = Send("MessageCenter", "takePhoto", folder);
        return WaitFor("onUnitySaveSnapshot", timeout, since: line).Text(0) ?? "";
    }

    /// <summary>Starts the microphone (and sets the recordings' folder); returns once it delivers sound.</summary>
    public void AllowMicrophone(string folder = "", TimeSpan? timeout = null)
    {
        int line = Send("MessageCenter", "setMicrophoneAuthority", folder);
        WaitFor("onMicrophoneAuthorityFinish", timeout, since: line);
    }

    public int StartRecording(bool sound = true) => Send("MessageCenter", "onStartRecording", sound ? "true" : "false");

    /// <summary>Stops the recording; returns the finished MP4's path.</summary>
    public string StopRecording(TimeSpan? timeout = null)
    {
        int line = Send("MessageCenter", "onStopRecording");
        return WaitFor("onUnityRecordingFinished", timeout ?? TimeSpan.FromSeconds(60), since: line).Text(0) ?? "";
    }

    /// <summary>The OBJ viewing scene, whose commands go to "History3DAro"; with <paramref name="wait"/>, returns once it takes them.</summary>
    public int ChangeSceneToHistory3D(bool wait = true, TimeSpan? timeout = null)
    {
        int line = Send("MessageCenter", "changeSceneToHistory3D");
        if (wait) WaitScene("History3D", timeout, since: line);
        return line;
    }

    /// <summary>The recognition scene afresh; with <paramref name="wait"/>, returns once it takes commands (its start-up follows).</summary>
    public int InitCloudReco(string to = "MessageCenter", bool wait = true, TimeSpan? timeout = null)
    {
        int line = Send(to, "initCloudReco");
        if (wait) WaitScene("CloudReco", timeout, since: line);
        return line;
    }

    /// <summary>The line {"scene":NAME,"ready":true}: after a scene change, the new scene takes commands.</summary>
    public JsonObject WaitScene(string name, TimeSpan? timeout = null, int since = 1) =>
        Take(l => l["scene"] is JsonValue s && s.ToString() == name && l["ready"] is JsonValue r && r.TryGetValue<bool>(out var b) && b,
            timeout, $"the scene {name}", since);

    // -- ending -------------------------------------------------------------------------------------------

    /// <summary>Ends the conversation (over stdio this ends the viewer); returns its exit code, or null over TCP.</summary>
    public int? Close(TimeSpan? timeout = null)
    {
        var patience = timeout ?? TimeSpan.FromSeconds(20);
        closed = true;
        close();
        int? code = null;
        if (Process is { } p)
        {
            if (!p.WaitForExit(patience)) p.Kill(entireProcessTree: true);
            p.WaitForExit();
            code = p.ExitCode;
        }
        if (reader.Join(patience)) input.Dispose();
        return code;
    }

    public void Dispose()
    {
        if (!closed) Close();
        Process?.Dispose();
    }
}
