using System.CommandLine;
using System.Globalization;
using System.Text;
using ArView.Cloud.Import;
using ArView.Cloud.Reach;
using ArView.Cloud.Reports;

namespace ArView.Cloud.Cli;

/// <summary>
/// import --reports DIR: a reach report for every imported picture, one folder each, and DIR/index.html
/// ranking them. The pictures are measured one after another after the import (each takes minutes with
/// the full grid; --reports-quick measures a smaller one), against the imported database when it is a file.
/// </summary>
internal static class ImportReports
{
    public static readonly ReachGrid QuickGrid = new([0.5, 1.0, 2.0], [30, 60, 90], [0, 180], ReachGrid.DefaultLimitSeconds);
    public const double QuickTourSeconds = 10;
    public const double FullTourSeconds = 30;

    public static Option<string?> FolderOption() =>
        new("--reports") { HelpName = "DIR", Description = "make a reach report of every imported picture there, with a page ranking them" };

    public static Option<bool> QuickOption() =>
        new("--reports-quick") { Description = "measure the reports over a smaller grid (3 distances, 3 elevations, 2 sides)" };

    /// <summary>Reports of the pictures that are now targets; returns how many could not be made (each said on the error output).</summary>
    public static async Task<int> WriteAsync(IEnumerable<TargetImport.Item> pictures, string? database, Uri? service, string folder, bool quick,
        TextWriter output, TextWriter error, Func<string, string?> environment, CancellationToken cancel)
    {
        var list = pictures.ToList();
        string root = Path.GetFullPath(folder);
        Directory.CreateDirectory(root);
        var entries = new List<ReachSummary.Entry>();
        var used = new HashSet<string>(StringComparer.Ordinal);
        int failed = 0;
        for (int i = 0; i < list.Count; i++)
        {
            var item = list[i];
            string name = FolderName(item.Name, used);
            output.WriteLine($"report {i + 1} of {list.Count}: {item.Name}");
            output.Flush();
            var options = new TargetCheck.Options(item.File, item.Width, database, database is null ? service : null, Path.Combine(root, name),
                quick ? QuickGrid : new ReachGrid(ReachGrid.DefaultDistances, ReachGrid.DefaultElevations, ReachGrid.FourSides, ReachGrid.DefaultLimitSeconds),
                quick ? QuickTourSeconds : FullTourSeconds, ExistingName: item.Name);
            try
            {
                ReachReport report = await TargetCheck.RunAsync(options, environment, run => run((_, _) => { }), cancel);
                entries.Add(new ReachSummary.Entry(item.Name, name, report));
            }
            catch (Exception e) when (e is CliException or Storage.TargetRejectedException or Storage.TargetDatabaseException or IOException or UnauthorizedAccessException)
            {
                failed++;
                error.WriteLine($"arcloud: no report of {item.Name}: {e.Message}");
            }
        }
        Files.WriteWhole(Path.Combine(root, "index.html"), Encoding.UTF8.GetBytes(ReachSummary.Page(entries).ToString()));
        output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"reports of {entries.Count} pictures: {Path.Combine(root, "index.html")}"));
        return failed;
    }

    /// <summary>A folder name from a target name: letters, digits, dots, dashes and underscores only, unique among the others.</summary>
    public static string FolderName(string targetName, ISet<string> used)
    {
        var safe = new StringBuilder();
        foreach (char c in targetName)
            safe.Append(char.IsAsciiLetterOrDigit(c) || c is '-' or '_' ? c : '_');
        string stem = safe.Length == 0 ? "picture" : safe.ToString(0, Math.Min(safe.Length, 80));
        string name = stem;
        for (int n = 2; !used.Add(name); n++)
            name = $"{stem}-{n}";
        return name;
    }
}
