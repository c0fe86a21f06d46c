/*
 * Plays a host from parsed script entries instead of a live connection. Start sets the time origin
 * and hooks Tick into each frame; Tick runs timed entries and delayed reactions once due, while
 * Call matches incoming notifications against the reactions. Both paths end in Run, which quits,
 * takes a screenshot or posts a command to the engine's queue. Screenshots finish asynchronously,
 * so a counter holds back a quit until none is outstanding.
 */
using ArView.Engine;

namespace ArView.App.Host;

/// <summary>A host played from a file: timed commands, and commands in reaction to notifications.</summary>
public sealed class ScriptHost : IHostTransport, IHostActivity
{
    private readonly List<ScriptEntry> timed;
    private readonly List<ScriptEntry> reactions;
    private readonly List<(double Due, ScriptEntry Entry, string Arg)> delayed = new();
    /// <summary>
    /// Reactions marked "once" that have already matched. Entries compare by value, but Line is
    /// part of that value, so identical script lines stay distinct.
    /// </summary>
    private readonly HashSet<ScriptEntry> spent = new();
    private readonly string? model;
    private double startTime;
    private bool started;
    private int screenshotsWriting;
    private bool quitAfterScreenshots;

    public ScriptHost(IEnumerable<ScriptEntry> entries, string? model)
    {
        var all = entries.ToList();
        // The sort is stable: entries with equal times keep their script order.
        timed = all.Where(e => e.At is not null).OrderBy(e => e.At).ToList();
        reactions = all.Where(e => e.On is not null).ToList();
        this.model = model;
    }

    public IHostActivity Activity => this;

    public void Start()
    {
        startTime = Clock.RealTime;
        started = true;
        Runtime.AddHook(FrameStage.AfterInput, Tick);
    }

    private void Tick()
    {
        double now = Clock.RealTime - startTime;
        // Catches up after a slow frame: with entries at 1.0 and 1.2 and now at 1.5, both run in
        // this tick, in order.
        while (timed.Count > 0 && timed[0].At <= now)
        {
            var entry = timed[0];
            timed.RemoveAt(0);
            Run(entry, entry.Arg);
        }
        // ToList takes a snapshot, since the loop removes from the list it filters.
        foreach (var item in delayed.Where(d => d.Due <= now).ToList())
        {
            delayed.Remove(item);
            Run(item.Entry, item.Arg);
        }
    }

    private void Run(ScriptEntry entry, string arg)
    {
        if (entry.Quit)
        {
            EngineLog.Info($"host script line {entry.Line}: quit");
            // A screenshot still being written would be cut off by the program's end: quit once it is whole.
            if (screenshotsWriting > 0) quitAfterScreenshots = true;
            else Application.Quit(0);
            return;
        }
        if (entry.Screenshot is { } file)
        {
            // Queued behind the commands before it, so that the screenshot shows what they did; counted from
            // now, so that a quit at the same time waits for it.
            screenshotsWriting++;
            Runtime.Post(() => TakeScreenshot(entry, file));
            return;
        }
        var command = new HostMessage.Command(entry.To, entry.Op, arg);
        Runtime.Post(() =>
        {
            if (HostCommands.Execute(command) is { } error) EngineLog.Warning($"host script line {entry.Line}: {error}");
        });
    }

    /// <summary>A relative path is in the persistent data folder, where photos and recordings go by default.</summary>
    private void TakeScreenshot(ScriptEntry entry, string file)
    {
        // Screenshot.Take can call back off the main thread, so the count is lowered in a posted
        // action. Each outcome must call this once, or a waiting quit would never happen.
        void Done() => Runtime.Post(() =>
        {
            if (--screenshotsWriting == 0 && quitAfterScreenshots) Application.Quit(0);
        });
        string path;
        try
        {
            // An absolute path is kept as it is.
            path = Path.GetFullPath(file, Application.PersistentDataPath);
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            EngineLog.Warning($"host script line {entry.Line}: screenshot '{file}': {e.Message}");
            Done();
            return;
        }
        Screenshot.Take(path, path,
            () =>
            {
                EngineLog.Info($"host script line {entry.Line}: screenshot {path}");
                Done();
            },
            error =>
            {
                EngineLog.Warning($"host script line {entry.Line}: {error}");
                Done();
            });
    }

    public void Call(string method, object[] args)
    {
        EngineLog.Info($"host received {ProtocolWriter.Notification(method, args).ToJsonString(ProtocolWriter.Json)}");
        // Before Start there is no time origin, so notifications are only logged.
        if (!started) return;
        foreach (var reaction in reactions)
        {
            if (spent.Contains(reaction) || !reaction.Matches(method, args)) continue;
            // Marked on matching, not on running, so a second match during the delay does not
            // queue it again.
            if (reaction.Once) spent.Add(reaction);
            string arg = reaction.ArgFor(args);
            // Due counts from Start: a match at 3.0 with a delay of 1.5 is due at 4.5.
            if (reaction.Delay > 0) delayed.Add((Clock.RealTime - startTime + reaction.Delay, reaction, arg));
            else Run(reaction, arg);
        }
    }

    public string? CallForText(string method) => method == "getModel" ? model : null;

    public void Dispose() => Runtime.RemoveHook(FrameStage.AfterInput, Tick);
}
