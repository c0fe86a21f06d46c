using System.Collections.Concurrent;
using ArView.Cloud.Reach;
using ArView.Cloud.Recognition;
using ArView.Cloud.Storage;
using Microsoft.Extensions.Logging;

namespace ArView.Cloud.Manager;

/// <summary>
/// Reach reports of the manager page's targets, made on demand in the background, one at a time (each
/// runs a viewer for minutes), kept in a folder per target id. The service's process needs an X display
/// for the viewer. The setting ARCLOUD_REPORTS_QUICK=1 measures the smaller grid of an import's quick reports.
/// </summary>
internal sealed class ManagerReports(ITargetStore store, ILogger logger, Func<string, string?> environment)
{
    public const string QuickSetting = "ARCLOUD_REPORTS_QUICK";

    public sealed record Status(string State, int Done, int Of, string? Error);

    private readonly ConcurrentDictionary<string, Status> _jobs = new(StringComparer.Ordinal);
    private readonly SemaphoreSlim _oneAtATime = new(1, 1);

    /// <summary>$XDG_CACHE_HOME/arcloud/reports (~/.cache/arcloud/reports): reports can always be made again.</summary>
    public string Folder { get; } = Path.Combine(
        environment("XDG_CACHE_HOME") is { Length: > 0 } cache ? cache : Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".cache"),
        "arcloud", "reports");

    /// <summary>Target ids are 32 lower-case hex characters: nothing else names a folder here.</summary>
    public static bool IsId(string id) => id.Length == 32 && id.All(c => c is >= '0' and <= '9' or >= 'a' and <= 'f');

    public string PagePath(string id) => Path.Combine(Folder, id, "report.html");

    public Status StatusOf(string id) =>
        _jobs.TryGetValue(id, out Status? s) ? s : File.Exists(PagePath(id)) ? new Status("done", 0, 0, null) : new Status("none", 0, 0, null);

    /// <summary>Every target with a job or a report, for the page's list.</summary>
    public Dictionary<string, Status> All()
    {
        var all = new Dictionary<string, Status>(StringComparer.Ordinal);
        if (Directory.Exists(Folder))
            foreach (string dir in Directory.EnumerateDirectories(Folder))
                if (Path.GetFileName(dir) is { } id && IsId(id) && File.Exists(PagePath(id)))
                    all[id] = new Status("done", 0, 0, null);
        foreach (var (id, status) in _jobs)
            all[id] = status;
        return all;
    }

    /// <summary>Queues a report of the target; false when one is already queued or being made.</summary>
    public bool Start(TargetInfo target)
    {
        var waiting = new Status("waiting", 0, 0, null);
        if (_jobs.TryGetValue(target.Id, out Status? now) && now.State is "waiting" or "measuring") return false;
        _jobs[target.Id] = waiting;
        _ = Task.Run(() => MakeAsync(target));
        return true;
    }

    private async Task MakeAsync(TargetInfo target)
    {
        await _oneAtATime.WaitAsync();
        try
        {
            _jobs[target.Id] = new Status("measuring", 0, 0, null);
            TrackingImage image = store.GetTrackingImage(target.Id) ?? throw new CliLikeFailure("the target was removed");
            string folder = Path.Combine(Folder, target.Id);
            Directory.CreateDirectory(folder);
            string picture = Path.Combine(folder, image.ContentType == "image/png" ? "picture.png" : "picture.jpg");
            File.WriteAllBytes(picture, image.Encoded);
            bool quick = environment(QuickSetting) == "1";
            var options = new TargetCheck.Options(picture, target.Width, null, null, folder,
                quick ? Cli.ImportReports.QuickGrid : new ReachGrid(ReachGrid.DefaultDistances, ReachGrid.DefaultElevations, ReachGrid.FourSides, ReachGrid.DefaultLimitSeconds),
                quick ? Cli.ImportReports.QuickTourSeconds : Cli.ImportReports.FullTourSeconds, ExistingName: target.Name)
            {
                LookAlikeStore = store,
            };
            await TargetCheck.RunAsync(options, environment,
                run => run((done, of) => _jobs[target.Id] = new Status("measuring", done, of, null)), CancellationToken.None);
            _jobs.TryRemove(target.Id, out _);
        }
        catch (Exception e)
        {
            logger.LogWarning("the reach report of target {Id} failed: {Message}", target.Id, e.Message);
            _jobs[target.Id] = new Status("failed", 0, 0, e.Message);
        }
        finally
        {
            _oneAtATime.Release();
        }
    }

    private sealed class CliLikeFailure(string message) : Exception(message);
}
