/*
 * Reads a pose log and, when given, a notification log and a stats file, and turns them into a
 * page of text and plots with a JSON summary beside it. Run is the command's entry: it calls Make,
 * writes both results and maps expected failures to an exit code. Make gathers the inputs through
 * PoseLogFigures, ReadEvents and ReadStats, fills the JSON figures, then builds the page from the
 * same values. The readers throw FormatException for an input that cannot be used, and Run turns
 * that into a message on standard error.
 */
using System.Globalization;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using ArView.Cloud.Reports;

namespace ArView.App.Reports;

/// <summary>
/// `arview report`: a session's plots on one page, from what a run left behind: the pose log (tracking, and
/// pose error where the truth is known), the notification log (recognition events) and the --stats line.
/// Writes DIR/report.html and DIR/report.json. Exit codes: 0 written, 1 a log cannot be used, 2 bad usage.
/// </summary>
public static class SessionReport
{
    /// <summary>Notifications drawn as events: the recognition service's answers and failures.</summary>
    public static readonly string[] RecognitionEvents =
    [
        "onUnityInitCloudRecoDone", "onUnityInitCloudRecoError", "onUnityTargetFound", "onUnityUpdateCloudRecoError",
    ];

    /// <summary>
    /// Null for the notification log or the stats file means it was not given and its part is left
    /// out; a path that does not exist is an error.
    /// </summary>
    public static int Run(string poseLog, string? notifyLog, string? statsFile, string outFolder)
    {
        try
        {
            // Everything is read and computed before the folder is created, so an unusable log
            // leaves no output behind.
            var page = Make(poseLog, notifyLog, statsFile, out JsonObject figures);
            Directory.CreateDirectory(outFolder);
            byte[] html = Encoding.UTF8.GetBytes(page.ToString());
            // The JSON goes first and the page last; the page's path is printed only once both are
            // written.
            Files.WriteWhole(Path.Combine(outFolder, "report.json"), Encoding.UTF8.GetBytes(figures.ToJsonString(new JsonSerializerOptions { WriteIndented = true })));
            Files.WriteWhole(Path.Combine(outFolder, "report.html"), html);
            Console.Out.WriteLine(Path.Combine(Path.GetFullPath(outFolder), "report.html"));
            return 0;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException)
        {
            // Only the filtered exception types become exit code 1; others propagate to the
            // caller.
            Console.Error.WriteLine($"arview report: {e.Message}");
            return 1;
        }
    }

    public static HtmlPage Make(string poseLog, string? notifyLog, string? statsFile, out JsonObject figures)
    {
        if (!File.Exists(poseLog)) throw new FormatException($"no pose log {poseLog}");
        var poses = PoseLogFigures.Read(poseLog);
        // The first and last frames are indexed below, so an empty log has to stop here.
        if (poses.Frames.Count == 0) throw new FormatException($"{poseLog} holds no pose lines");
        var events = notifyLog is null ? [] : ReadEvents(notifyLog);
        var stats = statsFile is null ? new Dictionary<string, string>() : ReadStats(statsFile);

        double start = poses.Frames[0].Time;
        double span = poses.Frames[^1].Time - start;
        // Each entry pairs the later frame's time since the start, in seconds, with the gap before
        // it in milliseconds: frames at 10.00 and 10.04 give (0.04, 40). A single frame gives no
        // entries.
        var intervals = new List<(double, double)>();
        for (int i = 1; i < poses.Frames.Count; i++)
            intervals.Add((poses.Frames[i].Time - start, 1000 * (poses.Frames[i].Time - poses.Frames[i - 1].Time)));
        double medianInterval = PoseLogFigures.Median(intervals.Select(x => x.Item2));

        // Figures that may not be finite go through Finite, and stats values stay text exactly as
        // read. Errors are stored as fractions here, while the page shows the position error times
        // 100 as a percentage.
        figures = new JsonObject
        {
            ["frames"] = poses.Frames.Count,
            ["seconds"] = Math.Round(span, 3),
            ["tracked_share"] = Finite(poses.TrackedShare),
            ["median_position_error"] = Finite(poses.MedianPositionError),
            ["median_rotation_error_deg"] = Finite(poses.MedianRotationError),
            ["median_camera_frame_ms"] = Finite(medianInterval),
            ["skipped_lines"] = poses.SkippedLines,
            ["events"] = new JsonArray(events.Select(e => (JsonNode)new JsonObject { ["t"] = Math.Round(e.Time, 3), ["call"] = e.Name }).ToArray()),
            ["stats"] = new JsonObject(stats.Select(kv => KeyValuePair.Create(kv.Key, (JsonNode?)kv.Value))),
        };

        var page = new HtmlPage($"Session of {Path.GetFileName(poseLog)}");
        // One frame with a known in-view value is enough to choose the narrower wording.
        string counted = poses.Frames.Any(f => f.InView is not null) ? "of the frames with the whole picture in view" : "of the frames";
        // The invariant culture keeps a decimal point in the text whatever the machine's locale.
        page.Paragraph(string.Create(CultureInfo.InvariantCulture,
            $"{poses.Frames.Count} camera frames over {span:0.#} s; tracked in {PoseLogFigures.Format(100 * poses.TrackedShare, "0.#")} % {counted}."));
        if (poses.HasTruth)
            page.Paragraph(string.Create(CultureInfo.InvariantCulture,
                $"Median position error {PoseLogFigures.Format(100 * poses.MedianPositionError, "0.##")} % of the distance; median rotation error {PoseLogFigures.Format(poses.MedianRotationError, "0.##")}°."));
        else
            page.Paragraph("The true pose is not known for this camera (not the virtual one): no pose error.");
        if (poses.SkippedLines > 0) page.Paragraph($"{poses.SkippedLines} lines of the pose log were not pose lines and were left out.");
        if (stats.Count > 0)
            page.Table(["figure", "value"], stats.Select(kv => (IReadOnlyList<string>)[kv.Key, kv.Value]));
        if (notifyLog is not null)
            page.Paragraph("Events are placed by the notification log's own clock, from its first line; the plots' seconds count from the pose log's first frame.");

        // The window of 1.0 matches the per-second axis label, and the share is scaled to percent:
        // 0.5 is drawn as 50.
        var share = poses.TrackedShareOverTime(1.0).Select(s => (s.Time, 100 * s.Share)).ToList();
        page.Picture(ReportPlots.Series("Tracked share", "frames tracked per second (%)", share, events), "tracking share over time, with recognition events");
        if (poses.HasTruth)
            page.Picture(ReportPlots.Tracking(poses, "Pose error"), "position error where the truth is known");
        page.Picture(ReportPlots.Series("Camera frames", "time since the previous frame (ms)", intervals, events), "time between camera frames");
        return page;
    }

    /// <summary>
    /// JSON has no NaN or infinity and the serializer throws on them, so such a figure becomes
    /// null. Others keep five decimals: 0.1234567 becomes 0.12346.
    /// </summary>
    private static double? Finite(double v) => double.IsFinite(v) ? Math.Round(v, 5) : null;

    /// <summary>Recognition notifications, seconds from the log's first line; lines that are not notifications are left out.</summary>
    public static List<(double Time, string Name)> ReadEvents(string path)
    {
        if (!File.Exists(path)) throw new FormatException($"no notification log {path}");
        var events = new List<(double, string)>();
        DateTimeOffset? first = null;
        foreach (string line in File.ReadLines(path))
        {
            JsonNode? node;
            try
            {
                node = JsonNode.Parse(line);
            }
            catch (JsonException)
            {
                // A line that is not JSON, such as a blank or cut-off one, is skipped without
                // ending the read.
                continue;
            }
            // The time must be a JSON string that parses as a date; a line without one can neither
            // be placed nor serve as the zero point.
            if (node is not JsonObject o || o["time"] is not JsonValue t || !t.TryGetValue(out string? text)
                || !DateTimeOffset.TryParse(text, CultureInfo.InvariantCulture, DateTimeStyles.None, out var time))
                continue;
            // Any line with a valid time sets the zero, even if its call is not a recognition
            // event. With a first line at 12:00:00 and a target found at 12:00:02.5, the event
            // lands at 2.5.
            first ??= time;
            if (o["call"] is JsonValue c && c.TryGetValue(out string? call) && RecognitionEvents.Contains(call))
                events.Add(((time - first.Value).TotalSeconds, call));
        }
        return events;
    }

    /// <summary>The key=value figures of a --stats line.</summary>
    public static Dictionary<string, string> ReadStats(string path)
    {
        if (!File.Exists(path)) throw new FormatException($"no stats file {path}");
        // Pairs from all lines share one dictionary, so a repeated key keeps its last value.
        var figures = new Dictionary<string, string>();
        foreach (string line in File.ReadLines(path))
            foreach (string pair in line.Split(' ', StringSplitOptions.RemoveEmptyEntries))
            {
                int eq = pair.IndexOf('=');
                // Both sides must be non-empty, so "=5" and "fps=" are ignored. The split is at
                // the first equals sign: "a=b=c" gives key "a" and value "b=c".
                if (eq > 0 && eq < pair.Length - 1) figures[pair[..eq]] = pair[(eq + 1)..];
            }
        // Text without a single usable pair is refused, so a wrong file is reported instead of
        // giving an empty table.
        if (figures.Count == 0) throw new FormatException($"{path} holds no figures (a --stats line reads frames=N fps_median=X frame_ms_p99=Y)");
        return figures;
    }
}
