using System.Diagnostics;
using ArView.Cloud.Cli;
using ArView.Cloud.Reports;
using ArView.Cloud.Storage;
using Microsoft.Data.Sqlite;

namespace ArView.Cloud.Reach;

/// <summary>
/// arcloud targets check: how far and from which angles a picture will be found once printed, how steadily
/// it tracks, what the service thinks of its features, and which existing targets look like it. The picture
/// is added to a copy of the database (or to an empty one), the viewer measures it with the real client and
/// service, and the report goes to DIR/report.json and DIR/report.html.
/// </summary>
internal static class TargetCheck
{
    /// <param name="ExistingName">The picture's own target in <paramref name="Against"/> or the service, when it is
    /// there already (an import's reports): left out of the look-alikes and out of the copy it is measured in.</param>
    public sealed record Options(string Image, double Width, string? Against, Uri? Service, string ReportFolder,
        ReachGrid Grid, double TourSeconds, string? ExistingName = null)
    {
        /// <summary>A store read for look-alikes only (a running service's own); the picture is measured on its own.</summary>
        public ITargetStore? LookAlikeStore { get; init; }
    }

    public static async Task<ReachReport> RunAsync(Options options, Func<string, string?> environment,
        Func<Func<Action<int, int>, Task<ReachMeasurement.Result>>, Task<ReachMeasurement.Result>> withProgress, CancellationToken cancel)
    {
        var clock = Stopwatch.StartNew();
        byte[] image;
        try
        {
            image = File.ReadAllBytes(options.Image);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new CliException($"cannot read {options.Image}: {e.Message}");
        }
        var viewer = ViewerLocator.Find(environment, out string? why) ?? throw new CliException(why!);
        PictureAnalysis picture = PictureAnalysis.Analyze(image, options.Width);

        string report = Path.GetFullPath(options.ReportFolder);
        string run = Path.Combine(report, "run");
        Directory.CreateDirectory(run);
        string database = Path.Combine(run, "targets.db");
        foreach (string stale in new[] { database, database + "-wal", database + "-shm" })
            File.Delete(stale);

        IReadOnlyList<LookAlikes.Match> lookAlikes = [];
        if (options.Against is { } against)
        {
            if (!File.Exists(against)) throw new CliException($"no database {against}");
            using (ITargetStore existing = TargetStores.Open(against))
                lookAlikes = LookAlikes.InStore(existing, picture).Where(m => m.Name != options.ExistingName).ToList();
            // A consistent copy even while a service writes to the original.
            using var source = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = against, Mode = SqliteOpenMode.ReadOnly }.ToString());
            using var copy = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = database }.ToString());
            source.Open();
            copy.Open();
            source.BackupDatabase(copy);
            SqliteConnection.ClearPool(copy);
            if (options.ExistingName is { } own)
            {
                using ITargetStore copied = TargetStores.Open(database);
                foreach (var t in copied.List().Where(t => t.Name == own))
                    copied.Remove(t.Id);
            }
        }
        else if (options.LookAlikeStore is { } live)
        {
            lookAlikes = LookAlikes.InStore(live, picture).Where(m => m.Name != options.ExistingName).ToList();
        }
        else if (options.Service is { } service)
        {
            lookAlikes = (await ServiceLookAlikes.QueryAsync(service, picture, environment, cancel)).Where(m => m.Name != options.ExistingName).ToList();
        }

        string targetId;
        string name = "checked: " + Path.GetFileName(options.Image);
        using (ITargetStore store = TargetStores.Open(database))
        {
            var taken = store.List().Select(t => t.Name).ToHashSet();
            for (int n = 2; taken.Contains(name); n++)
                name = $"checked: {Path.GetFileName(options.Image)} ({n})";
            targetId = store.Add(image, name, options.Width, "{}", true).Id;
        }

        ReachMeasurement.Result measured = await withProgress(progress => ReachMeasurement.RunAsync(viewer, run, Path.GetFullPath(options.Image),
            options.Width, database, targetId, options.Grid, options.TourSeconds, progress, cancel));
        PoseLogFigures? tour = measured.TourStart is { } from && measured.TourEnd is { } to && File.Exists(measured.PoseLog)
            ? PoseLogFigures.Read(measured.PoseLog, from, to)
            : null;
        var result = new ReachReport(options, picture, measured, targetId, tour, lookAlikes, clock.Elapsed.TotalSeconds);
        result.Save(report);
        return result;
    }
}
