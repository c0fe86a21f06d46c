/*
 * Builds the check subcommand, which measures how well a picture is found and tracked and leaves a
 * report in a folder. Make declares the arguments and an action that validates them, turns them
 * into a grid and options, and hands both to TargetCheck.RunAsync. That method gets a callback
 * through which WithProgress wraps the measuring job and shows how far it is. The action's return
 * value is the process exit code: 0 when the check ran, 2 for a FormatException, 1 for the listed
 * operational failures.
 */
using System.CommandLine;
using System.Globalization;
using ArView.Cloud.Reach;
using ArView.Cloud.Storage;
using Spectre.Console;

namespace ArView.Cloud.Cli;

/// <summary>arcloud targets check IMAGE --report DIR: the reach map of a picture before it is printed.</summary>
internal static class CheckCommand
{
    public static Command Make(TextWriter output, TextWriter error, Func<string, string?> environment)
    {
        var image = new Argument<string>("IMAGE") { Description = "the picture to check (PNG or JPEG)" };
        var width = new Option<double>("--width") { HelpName = "METRES", Description = "printed width in metres", DefaultValueFactory = _ => 0.2 };
        var against = new Option<string?>("--against") { HelpName = "DB", Description = "a target database: its targets are in the way, and the nearest are reported" };
        var service = new Option<string?>("--service") { HelpName = "URL", Description = "a running service: the targets it recognises in the picture are reported" };
        var report = new Option<string>("--report") { HelpName = "DIR", Description = "folder for report.html and report.json", Required = true };
        var distances = new Option<string?>("--distances") { HelpName = "M,M,...", Description = "distances from the picture (default 0.3,0.5,0.75,1,1.5,2)" };
        var elevations = new Option<string?>("--elevations") { HelpName = "DEG,DEG,...", Description = "elevations above it (default 20,30,45,60,75,90)" };
        var sides = new Option<string?>("--sides") { HelpName = "DEG,DEG,...", Description = "sides to look from, degrees round from the bottom edge (default 0,90,180,270)" };
        var limit = new Option<double>("--limit") { HelpName = "SECONDS", Description = "time allowed per viewpoint", DefaultValueFactory = _ => ReachGrid.DefaultLimitSeconds };
        var tourSeconds = new Option<double>("--tour-seconds") { HelpName = "SECONDS", Description = "length of the hand-held tour (0 for none)", DefaultValueFactory = _ => 30 };
        var command = new Command("check", "measure from where a picture will be found and how steadily it tracks, before it is printed")
        {
            image, width, against, service, report, distances, elevations, sides, limit, tourSeconds,
        };
        command.SetAction(async (p, cancel) =>
        {
            try
            {
                // Checked before anything is measured, since the two options name alternative
                // sources of targets and at most one may reach TargetCheck.Options.
                if (p.GetValue(against) is not null && p.GetValue(service) is not null)
                    throw new FormatException("give at most one of --against DB and --service URL");
                Uri? url = null;
                if (p.GetValue(service) is { } s && (!Uri.TryCreate(s, UriKind.Absolute, out url) || url.Scheme is not ("http" or "https")))
                    throw new FormatException($"--service must be an http or https address, not \"{s}\"");
                double w = p.GetValue(width);
                // Written as a negated range so that NaN, for which every comparison is false, is
                // refused too; w <= 0 or w > 1000 would let it through.
                if (!(w > 0 && w <= 1000)) throw new FormatException("--width must be a positive number of metres");
                double l = p.GetValue(limit), t = p.GetValue(tourSeconds);
                if (!(l >= 0.5 && l <= 60)) throw new FormatException("--limit must be from 0.5 to 60 seconds");
                if (!(t >= 0 && t <= 600)) throw new FormatException("--tour-seconds must be from 0 to 600");
                // Each list is parsed only when its option was given, with its own bounds:
                // distances 0.05 to 50, elevations 1 to 90, sides 0 to 359. Otherwise the defaults
                // of ReachGrid apply.
                var grid = new ReachGrid(
                    p.GetValue(distances) is { } d ? ReachGrid.ParseList(d, "--distances", 0.05, 50) : ReachGrid.DefaultDistances,
                    p.GetValue(elevations) is { } e ? ReachGrid.ParseList(e, "--elevations", 1, 90) : ReachGrid.DefaultElevations,
                    p.GetValue(sides) is { } a ? ReachGrid.ParseList(a, "--sides", 0, 359) : ReachGrid.FourSides,
                    l);
                // The null-forgiving marks rely on the parser: IMAGE and --report are mandatory,
                // so a command line lacking either is reported as an error and this action does
                // not run.
                var options = new TargetCheck.Options(p.GetValue(image)!, w, p.GetValue(against), url, p.GetValue(report)!, grid, t);
                ReachReport result = await TargetCheck.RunAsync(options, environment, run => WithProgress(output, grid.Count, run), cancel);
                string folder = Path.GetFullPath(options.ReportFolder);
                // The invariant culture keeps the line the same on every machine. P0 multiplies by
                // 100, so a share of 0.85 prints as 85 %.
                output.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"rating {result.Rating} of 5, found from {result.FoundShare:P0} of {grid.Count} viewpoints, in {result.CheckSeconds:0} s: {Path.Combine(folder, "report.html")}"));
                return 0;
            }
            catch (FormatException e)
            {
                error.WriteLine($"arcloud: {e.Message}");
                return 2;
            }
            catch (Exception e) when (e is CliException or TargetRejectedException or TargetDatabaseException or IOException or UnauthorizedAccessException)
            {
                // Only these expected kinds become a one-line message with code 1; other
                // exceptions leave the action.
                error.WriteLine($"arcloud: {e.Message}");
                return 1;
            }
        });
        return command;
    }

    /// <summary>A progress bar on a terminal; plain lines, every tenth of the way, when the output goes elsewhere.</summary>
    private static async Task<T> WithProgress<T>(TextWriter output, int cells, Func<Action<int, int>, Task<T>> run)
    {
        // The bar is drawn through AnsiConsole, not through output, so it is used only when output
        // is the real console; a writer passed in by a caller gets the plain lines instead.
        if (ReferenceEquals(output, Console.Out) && !Console.IsOutputRedirected && AnsiConsole.Profile.Capabilities.Interactive)
        {
            return await AnsiConsole.Progress()
                .Columns(new TaskDescriptionColumn(), new ProgressBarColumn(), new PercentageColumn(), new RemainingTimeColumn())
                .StartAsync(async context =>
                {
                    var task = context.AddTask("viewpoints", maxValue: cells);
                    T result = await run((done, of) =>
                    {
                        // The total reported by the job replaces the initial cells, so the bar
                        // stays right if the two differ.
                        task.MaxValue = of;
                        task.Value = done;
                        // The job goes on after the last viewpoint, so the label changes while the
                        // bar stands full until run returns.
                        if (done == of) task.Description = "tour";
                    });
                    task.StopTask();
                    return result;
                });
        }
        // Starts below every possible tenth, so the first report prints even at 0.
        int lastTenth = -1;
        output.WriteLine($"measuring {cells} viewpoints");
        return await run((done, of) =>
        {
            // Integer division: with 144 viewpoints, 14 done gives 0 and 15 gives 1, so a line
            // appears at 15. Ten is reached only when done equals of, so the closing line is not
            // swallowed by the repeat test; an empty total counts as complete, which avoids
            // dividing by zero.
            int tenth = of == 0 ? 10 : done * 10 / of;
            if (tenth == lastTenth) return;
            lastTenth = tenth;
            output.WriteLine(done == of ? $"viewpoints {done} of {of}; touring" : $"viewpoints {done} of {of}");
            output.Flush();
        });
    }
}
