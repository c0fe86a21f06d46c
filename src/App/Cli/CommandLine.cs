/*
 * Turns the arguments into a checked ViewerOptions or a subcommand call and hands over to
 * delegates supplied by the caller, whose return values become the exit code. Run builds one
 * RootCommand, parses with it, stops at parse errors, then invokes the action of the command that
 * was named. The root action first lets ScriptOptions parse the script's viewer line with that
 * same RootCommand, so one Option object looks up its value in both results. It then merges the
 * two, checks what the parser cannot, and only after that calls runViewer.
 */
using System.CommandLine;
using System.CommandLine.Parsing;
using System.Globalization;
using ArView.App.Host;

namespace ArView.App.Cli;

/// <summary>The arview command line: the viewer's options, and the inspect command for content authors.</summary>
public static class CommandLine
{
    /// <summary>
    /// Differs from the 0 and 1 of ContentReport.Run, so a calling process can tell a bad command
    /// line from an unusable content file.
    /// </summary>
    public const int UsageError = 2;

    /// <summary>
    /// Nothing runs until parsing has succeeded, and then at most one of the delegates is called.
    /// With runReport null the report command is not registered, so the word "report" is refused as
    /// a parse error.
    /// </summary>
    public static int Run(string[] args, Func<ViewerOptions, int> runViewer, Func<string, int> runInspect,
        Func<string, string?, string?, string, int>? runReport = null)
    {
        // Kept as text here and split by TryParseSize in the root action, so a malformed size
        // passes the parser and is refused there. The default value gives an implicit result,
        // which Get tells apart from a typed one.
        var size = new Option<string>("--size") { Description = "device screen size WxH", DefaultValueFactory = _ => "540x960" };
        // Nullable without a default, so null reaches ViewerOptions when the option is left out
        // and stays distinct from a typed 0.
        var exitAfter = new Option<double?>("--exit-after") { Description = "end cleanly after this many seconds" };
        var stats = new Option<bool>("--stats") { Description = "print frame-time figures on exit" };
        var dataDir = new Option<string?>("--data-dir") { Description = "per-user data folder" };
        var host = new Option<string>("--host") { Description = "stdio | tcp:127.0.0.1:PORT | script:FILE | demo", DefaultValueFactory = _ => "demo" };
        var notifyLog = new Option<string?>("--notify-log") { Description = "append every notification as a JSON line" };
        var model = new Option<string?>("--model") { Description = "device model the demo and script hosts answer" };
        var logLevel = new Option<int?>("--log-level") { Description = "module log level (1 writes nothing, 4 everything)" };
        var noPanel = new Option<bool>("--no-panel") { Description = "hide the demo host's panel" };
        var camera = new Option<string>("--camera") { Description = "virtual | file:PATH | device[:N]", DefaultValueFactory = _ => "virtual" };
        var cameraMode = new Option<string?>("--camera-mode") { Description = "camera frames WxH[@FPS] (scaled and cropped to fill); default: a file's or a device's own picture, at most 1280 wide; 640x480 for the virtual camera" };
        var poster = new Option<string?>("--poster") { Description = "picture lying on the virtual desk" };
        var posterWidth = new Option<float>("--poster-width") { Description = "printed width of the poster in metres", DefaultValueFactory = _ => 0.2f };
        var tour = new Option<string>("--tour") { Description = "orbit | still | FILE", DefaultValueFactory = _ => "orbit" };
        var cameraClean = new Option<bool>("--camera-clean") { Description = "no sensor noise or motion blur" };
        var poseLog = new Option<string?>("--pose-log") { Description = "write the estimated pose per camera frame" };
        var trackPoster = new Option<bool>("--track-poster") { Description = "track the virtual camera's poster from the start, without recognition" };
        var cloud = new Option<string>("--cloud") { Description = "embedded | URL of a recognition service | URL,URL,... of its replicas (queries spread over them) | URL,URL;URL,URL of its shards' replicas (every shard asked at once)", DefaultValueFactory = _ => "embedded" };
        var targetsDb = new Option<string?>("--targets-db") { Description = "target database of the embedded service" };
        var clockOffset = new Option<double>("--clock-offset") { Description = "shift the recognition client's clock by seconds" };
        var reachPlan = new Option<string?>("--reach-plan") { Description = "measure recognition over the viewpoints of this JSON plan, then quit (needs --reach-out)" };
        var reachOut = new Option<string?>("--reach-out") { Description = "the JSON file a reach measurement writes" };

        // Only options listed here are recognised, on the command line and in a script's viewer
        // line alike. A new option also needs its line in the ViewerOptions initialiser below, or
        // its value is parsed and dropped.
        var root = new RootCommand("ArView: an augmented-reality viewer driven by a host application")
        {
            size, exitAfter, stats, dataDir, host, notifyLog, model, logLevel, noPanel,
            camera, cameraMode, poster, posterWidth, tour, cameraClean, poseLog, trackPoster, cloud, targetsDb, clockOffset,
            reachPlan, reachOut,
        };
        // RootCommand brings its own version option, so its action is replaced instead of a second
        // option being added.
        foreach (var option in root.Options)
            if (option is VersionOption version) version.Action = new PrintVersion();
        // The argument is mandatory: leaving it out is a parse error that ends Run before the
        // action, which is why the action can use the value as non-null.
        var file = new Argument<string>("FILE") { Description = "picture, GIF or OBJ file to check" };
        var inspect = new Command("inspect", "check a content file and print what it holds as one JSON line") { file };
        inspect.SetAction(r => runInspect(r.GetValue(file)!));
        root.Subcommands.Add(inspect);
        if (runReport is not null) root.Subcommands.Add(ReportCommand(runReport));

        root.SetAction(r =>
        {
            // Stays null unless --host names a script with a readable viewer line. Get tests
            // whether an option was typed, not its value, so typing an option's default on the
            // command line still beats the script.
            ParseResult? fromScript;
            try
            {
                // The host is read from the command line alone, because the script is only known
                // through it.
                fromScript = ScriptOptions(root, r.GetValue(host)!);
            }
            catch (FormatException e)
            {
                // The message already carries the script's path and line number when ScriptOptions
                // raised it.
                Console.Error.WriteLine($"arview: --host script: {e.Message}");
                return UsageError;
            }
            // An option given on the command line wins over the script's viewer line.
            T Get<T>(Option<T> option) =>
                fromScript is not null && r.GetResult(option) is not { Implicit: false } && fromScript.GetResult(option) is { Implicit: false }
                    ? fromScript.GetValue(option)!
                    : r.GetValue(option)!;

            // Checked after merging, so a size is held to the same limits wherever it came from.
            if (!TryParseSize(Get(size), out int w, out int h))
            {
                Console.Error.WriteLine($"arview: --size must be WxH with both sides from 64 to 4096, not '{Get(size)}'");
                return UsageError;
            }
            float width = Get(posterWidth);
            // Written as a negated comparison so that NaN, which is not greater than 0, is refused
            // too; IsFinite then stops positive infinity.
            if (!(width > 0f) || !float.IsFinite(width))
            {
                Console.Error.WriteLine($"arview: --poster-width must be a positive number of metres, not '{width}'");
                return UsageError;
            }
            // True when exactly one of the two is given. Both are read from the command line
            // result without Get, so a script cannot supply them.
            if ((r.GetValue(reachPlan) is null) != (r.GetValue(reachOut) is null))
            {
                Console.Error.WriteLine("arview: --reach-plan and --reach-out go together");
                return UsageError;
            }
            // The host is judged by having been typed, so even --host demo is refused, while the
            // camera is judged by value, so --camera virtual passes.
            if (r.GetValue(reachPlan) is not null && (r.GetResult(host) is { Implicit: false } || Get(camera) != "virtual"))
            {
                Console.Error.WriteLine("arview: a reach measurement is its own host and needs the virtual camera: leave out --host and --camera");
                return UsageError;
            }
            // Null tells the viewer that no mode was asked for; text that does not parse is an
            // error and never falls back to null.
            Media.Camera.VideoMode? mode = null;
            if (Get(cameraMode) is { } modeText)
            {
                if (!Media.Camera.VideoMode.TryParse(modeText, out var parsedMode))
                {
                    Console.Error.WriteLine($"arview: --camera-mode must be WxH or WxH@FPS with sides from 1 to 8192, not '{modeText}'");
                    return UsageError;
                }
                mode = parsedMode;
            }
            // Every value goes through Get except the two reach paths, which were checked above as
            // command line values only.
            var options = new ViewerOptions
            {
                CameraMode = mode,
                ScreenWidth = w,
                ScreenHeight = h,
                ExitAfterSeconds = Get(exitAfter),
                Stats = Get(stats),
                DataDir = Get(dataDir),
                Host = Get(host),
                NotifyLog = Get(notifyLog),
                Model = Get(model),
                LogLevel = Get(logLevel),
                NoPanel = Get(noPanel),
                Camera = Get(camera),
                Poster = Get(poster),
                PosterWidth = Get(posterWidth),
                Tour = Get(tour),
                CameraClean = Get(cameraClean),
                PoseLog = Get(poseLog),
                TrackPoster = Get(trackPoster),
                Cloud = Get(cloud),
                TargetsDb = Get(targetsDb),
                ClockOffsetSeconds = Get(clockOffset),
                ReachPlan = r.GetValue(reachPlan),
                ReachOut = r.GetValue(reachOut),
            };
            return runViewer(options);
        });

        // Parsing runs no action. Errors are handled here, before Invoke, so they carry the arview
        // prefix and return UsageError instead of the library's own error output and code.
        var parsed = root.Parse(args);
        if (parsed.Errors.Count > 0)
        {
            foreach (var error in parsed.Errors) Console.Error.WriteLine($"arview: {error.Message}");
            Console.Error.WriteLine("Try 'arview --help'.");
            return UsageError;
        }
        return parsed.Invoke();
    }

    /// <summary>
    /// These options are separate objects from the root's, though some share a name: --stats is a
    /// switch for the viewer but takes a file here. The two required ones are enforced by the
    /// parser, so the action can treat them as non-null.
    /// </summary>
    private static Command ReportCommand(Func<string, string?, string?, string, int> run)
    {
        var poseLog = new Option<string>("--pose-log") { Description = "the pose log of the session", Required = true };
        var notifyLog = new Option<string?>("--notify-log") { Description = "its notification log: recognition events" };
        var statsFile = new Option<string?>("--stats") { Description = "a file holding its --stats line" };
        var outFolder = new Option<string>("--out") { Description = "folder for report.html and report.json", Required = true };
        var report = new Command("report", "a session's plots (tracking, pose error, camera frames, recognition events) as one HTML page")
        {
            poseLog, notifyLog, statsFile, outFolder,
        };
        report.SetAction(r => run(r.GetValue(poseLog)!, r.GetValue(notifyLog), r.GetValue(statsFile), r.GetValue(outFolder)!));
        return report;
    }

    /// <summary>The program's version and the host protocol it speaks: a host checks both before it connects.</summary>
    private sealed class PrintVersion : System.CommandLine.Invocation.SynchronousCommandLineAction
    {
        public override int Invoke(ParseResult parseResult)
        {
            // Goes to standard output and returns 0, so a host can capture the line and start no
            // viewer.
            Console.Out.WriteLine(VersionLine());
            return 0;
        }
    }

    public static string VersionLine()
    {
        var assembly = typeof(CommandLine).Assembly;
        // Takes the informational version up to the first plus sign, so 1.4.0+abc gives 1.4.0.
        // Without that attribute the assembly version is used, and 0 if there is none either.
        string version = assembly.GetCustomAttributes(typeof(System.Reflection.AssemblyInformationalVersionAttribute), false)
            is [System.Reflection.AssemblyInformationalVersionAttribute { InformationalVersion: { } text }, ..]
            ? text.Split('+')[0]
            : assembly.GetName().Version?.ToString() ?? "0";
        return $"arview {version} (host protocol {HostProtocol.Version})";
    }

    /// <summary>
    /// The viewer line of the script that --host names, parsed as this command line; null for another host,
    /// a script without one, or a script that cannot be read (the host transport reports that).
    /// </summary>
    private static ParseResult? ScriptOptions(RootCommand root, string host)
    {
        // The prefix is matched case-sensitively; everything after it is the path, which may
        // itself contain colons.
        if (!host.StartsWith("script:", StringComparison.Ordinal)) return null;
        string path = host["script:".Length..];
        (string[] Arguments, int Line)? line;
        try
        {
            line = ScriptViewerLine.Read(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            // Null leaves the command line's values in force, and the run goes on to the host
            // transport.
            return null;
        }
        if (line is not { } viewer) return null;
        // Only parsed, never invoked, so the root action does not run a second time.
        var parsed = root.Parse(viewer.Arguments);
        string where = $"{path}:{viewer.Line}";
        if (parsed.Errors.Count > 0) throw new FormatException($"{where}: {parsed.Errors[0].Message}");
        // A line such as "inspect a.png" parses without errors but selects the subcommand, so the
        // command itself has to be compared.
        if (parsed.CommandResult.Command != root) throw new FormatException($"{where}: the viewer line holds viewer options only");
        // Defaults also appear among the children, as implicit results; skipping them means only
        // options the line really holds are checked against the allowed names.
        foreach (var child in parsed.CommandResult.Children)
            if (child is OptionResult { Implicit: false } given && !ScriptViewerLine.Allowed.Contains(given.Option.Name))
                throw new FormatException($"{where}: a script may not set {given.Option.Name}");
        return parsed;
    }

    /// <summary>
    /// On false the out values may still hold what was read: 800x20 leaves 800 and 20. Use them
    /// only after true.
    /// </summary>
    public static bool TryParseSize(string text, out int width, out int height)
    {
        // Assigned first because the chain below can stop before either TryParse runs.
        width = height = 0;
        // Lower-casing lets 540X960 through as well.
        var parts = text.ToLowerInvariant().Split('x');
        // The length test guards both indexes and refuses 540x960x2. NumberStyles.None admits
        // digits only, so signs, spaces and separators fail; 64 and 4096 themselves are accepted.
        return parts.Length == 2
               && int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out width)
               && int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out height)
               && width is >= 64 and <= 4096 && height is >= 64 and <= 4096;
    }
}
