/*
 * Turns a grid of viewpoints into measured recognition times by driving one viewer process.
 * RunAsync writes the grid to plan.json, starts the viewer on it, follows standard output until it
 * closes, and only then parses result.json into Cell and Result records. ReadProgress picks the
 * progress lines out of that output, and LastLine supplies a reason from the log when the run
 * fails. Two things can stop the viewer early: the caller's token and a deadline worked out from
 * the size of the grid.
 */
using System.Diagnostics;
using System.Text.Json;
using System.Text.Json.Nodes;
using ArView.Cloud.Cli;

namespace ArView.Cloud.Reach;

/// <summary>
/// Runs the viewer once over a whole grid and a tour (arview --reach-plan) against a target database
/// holding the picture, reading its progress lines as it goes. Everything the run wrote stays in the run
/// folder: plan, results, pose log, the viewer's log.
/// </summary>
internal static class ReachMeasurement
{
    /// <summary>
    /// Seconds is null when nothing was recognised. FoundId can name a target other than the
    /// picture, so a reader must check both before counting a success.
    /// </summary>
    public sealed record Cell(double Elevation, double Distance, double Azimuth, double? Seconds, int Queries, string? FoundId);

    public sealed record Result(IReadOnlyList<Cell> Cells, double? TourStart, double? TourEnd, double? TourFoundSeconds, string PoseLog);

    /// <summary>Seconds for the viewer, the service and cloud recognition to start.</summary>
    private const double StartAllowance = 120;

    /// <summary>Seconds per viewpoint beyond its limit: settling, the last answer in flight.</summary>
    private const double PerCellAllowance = 5;

    /// <summary>
    /// Throws CliException when the viewer cannot start, overruns its deadline or gives no usable
    /// result, and OperationCanceledException when the caller cancels.
    /// </summary>
    public static async Task<Result> RunAsync((string Program, IReadOnlyList<string> Prefix) viewer, string runFolder, string picture,
        double width, string database, string targetId, ReachGrid grid, double tourSeconds, Action<int, int> progress, CancellationToken cancel)
    {
        Directory.CreateDirectory(runFolder);
        string plan = Path.Combine(runFolder, "plan.json"), output = Path.Combine(runFolder, "result.json");
        string poseLog = Path.Combine(runFolder, "pose.jsonl"), log = Path.Combine(runFolder, "viewer.stderr.txt");
        // An earlier run in the same folder may have left a result; with it gone, a file found
        // after the viewer ends comes from this run.
        File.Delete(output);
        var cells = new JsonArray();
        foreach (var (e, d, a) in grid.Cells())
            cells.Add(new JsonObject { ["elevation"] = e, ["distance"] = d, ["azimuth"] = a });
        File.WriteAllText(plan, new JsonObject
        {
            ["cells"] = cells,
            ["limit_seconds"] = grid.LimitSeconds,
            ["tour_seconds"] = tourSeconds,
            ["target_id"] = targetId,
        }.ToJsonString());

        var start = new ProcessStartInfo(viewer.Program)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = true,
            UseShellExecute = false,
        };
        foreach (string a in viewer.Prefix) start.ArgumentList.Add(a);
        // Each item is passed as one argument, so paths with spaces need no quoting. The width is
        // written with a decimal point whatever the culture.
        foreach (string a in new[]
                 {
                     "--reach-plan", plan, "--reach-out", output, "--poster", picture,
                     "--poster-width", width.ToString("R", System.Globalization.CultureInfo.InvariantCulture),
                     "--targets-db", database, "--pose-log", poseLog, "--data-dir", Path.Combine(runFolder, "data"),
                 })
            start.ArgumentList.Add(a);

        // Every viewpoint ends within its limit and a few frames; a viewer that runs far past that has hung.
        var allowed = TimeSpan.FromSeconds(StartAllowance + grid.Count * (grid.LimitSeconds + PerCellAllowance) + tourSeconds);
        using var deadline = CancellationTokenSource.CreateLinkedTokenSource(cancel);
        // The default grid has 6 × 6 × 4 = 144 viewpoints at 3 s, so the deadline is 120 + 144 ×
        // (3 + 5) = 1272 s plus the tour.
        deadline.CancelAfter(allowed);
        using var process = Process.Start(start) ?? throw new CliException($"cannot start {viewer.Program}");
        await using var stderr = new FileStream(log, FileMode.Create, FileAccess.Write);
        // Copying starts before standard output is read: a viewer blocked on a full error pipe
        // would stop sending progress.
        Task copyErrors = process.StandardError.BaseStream.CopyToAsync(stderr, cancel);
        using var kill = deadline.Token.Register(() =>
        {
            try
            {
                process.Kill(entireProcessTree: true);
            }
            catch (InvalidOperationException)
            {
            }
        });
        // Both stops surface here as a cancelled read or wait. The filter turns only the deadline
        // into a CliException; the caller's own cancellation passes through unchanged.
        try
        {
            while (await process.StandardOutput.ReadLineAsync(deadline.Token) is { } line)
            {
                if (ReadProgress(line) is { } p) progress(p.Done, p.Of);
            }
            await process.WaitForExitAsync(deadline.Token);
        }
        catch (OperationCanceledException) when (!cancel.IsCancellationRequested)
        {
            throw new CliException($"the viewer did not finish within {allowed.TotalSeconds:0} s and was stopped (its log: {log})");
        }
        // Error text can still be in the pipe after the viewer exits, so the copy is awaited. An
        // I/O failure here costs log text, not the measurement.
        try
        {
            await copyErrors;
        }
        catch (IOException)
        {
        }
        await stderr.FlushAsync(CancellationToken.None);
        // Killing the viewer on a cancel can also look like a normal end of output with a bad exit
        // code; this check reports it as a cancellation instead.
        cancel.ThrowIfCancellationRequested();

        JsonNode? result = null;
        if (File.Exists(output))
        {
            try
            {
                result = JsonNode.Parse(File.ReadAllText(output));
            }
            catch (JsonException)
            {
            }
        }
        if (process.ExitCode != 0 || result is null)
        {
            // The reason comes from the viewer's own error field first, then the last non-blank
            // log line, then the exit code.
            string why = result?["error"]?.GetValue<string>() ?? LastLine(log) ?? $"it ended with {process.ExitCode}";
            throw new CliException($"the viewer could not measure the picture: {why} (its log: {log})");
        }
        // ReachReport finds cells by exact equality with the grid's numbers, so the three
        // coordinates must come back just as the plan gave them.
        var measured = result["cells"]!.AsArray().Select(c => new Cell(
            c!["elevation"]!.GetValue<double>(), c["distance"]!.GetValue<double>(), c["azimuth"]!.GetValue<double>(),
            c["seconds"]?.GetValue<double>(), c["queries"]?.GetValue<int>() ?? 0, c["found_id"]?.GetValue<string>())).ToList();
        var tour = result["tour"];
        return new Result(measured, tour?["start"]?.GetValue<double>(), tour?["end"]?.GetValue<double>(),
            tour?["found_seconds"]?.GetValue<double>(), poseLog);
    }

    /// <summary>
    /// {"progress":{"done":3,"of":144}} gives (3, 144). Text that is not JSON, or JSON of another
    /// shape such as an array, gives null and the line is passed over.
    /// </summary>
    private static (int Done, int Of)? ReadProgress(string line)
    {
        try
        {
            if (JsonNode.Parse(line)?["progress"] is JsonObject p)
                return (p["done"]!.GetValue<int>(), p["of"]!.GetValue<int>());
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or FormatException)
        {
        }
        return null;
    }

    private static string? LastLine(string path)
    {
        try
        {
            return File.ReadLines(path).LastOrDefault(l => l.Trim().Length > 0);
        }
        catch (IOException)
        {
            return null;
        }
    }
}
