using System.Text.Json.Nodes;
using ArView.App.Tests.Support;

namespace ArView.App.Tests.Cli;

/// <summary>
/// `arview report` on the logs of a real short tour: the viewer tracks the poster along the orbit with its
/// pose log, notification log and stats line, and the report of those files opens in chromium.
/// </summary>
public class SessionReportCommandTests
{
    [Fact]
    public void A_short_tour_gives_a_page_of_plots_and_its_figures()
    {
        string results = Paths.Results("session-report");
        string pose = Path.Combine(results, "pose.jsonl"), notify = Path.Combine(results, "notify.jsonl"), stats = Path.Combine(results, "stats.txt");
        var tour = ProgramRun.Of("session-report-viewer", display: true, "--tour", "orbit", "--exit-after", "8",
            "--stats", "--no-panel", "--pose-log", pose, "--notify-log", notify);
        Assert.True(tour.ExitCode == 0, tour.Errors);
        File.WriteAllText(stats, tour.OutputLines.Last(l => l.StartsWith("frames=", StringComparison.Ordinal)));

        string outFolder = Path.Combine(results, "report");
        var report = ProgramRun.Of("session-report-command", display: false, "report", "--pose-log", pose, "--notify-log", notify,
            "--stats", stats, "--out", outFolder);
        Assert.True(report.ExitCode == 0, report.Errors);
        var figures = JsonNode.Parse(File.ReadAllText(Path.Combine(outFolder, "report.json")))!;
        int frames = File.ReadLines(pose).Count(l => l.Trim().Length > 0);
        Assert.Equal(frames, (int)figures["frames"]!);
        // The demo host scans from the start: the poster is found, then tracked for most of the tour.
        Assert.Contains(figures["events"]!.AsArray(), e => (string)e!["call"]! == "onUnityTargetFound");
        // The share is the pose log's: how soon the poster is found depends on the machine's load, not on the report.
        var poses = File.ReadLines(pose).Where(l => l.Trim().Length > 0).Select(l => JsonNode.Parse(l)!).ToList();
        double tracked = poses.Count(p => (bool)p["tracked"]!) / (double)poses.Count;
        Assert.True(tracked > 0, "the poster was never tracked");
        Assert.Equal(tracked, (double)figures["tracked_share"]!, 3);
        Assert.True((double)figures["median_position_error"]! < 0.05, $"median position error {figures["median_position_error"]}");
        // The camera's own period (a 30 fps camera, slower on a loaded machine), not the screen's or another unit's.
        Assert.InRange((double)figures["median_camera_frame_ms"]!, 20, 100);
        Assert.Equal(File.ReadAllText(stats).Split(' ')[0]["frames=".Length..], (string)figures["stats"]!["frames"]!);

        int pictures = ArCloudCheck.OpenAndShowPictures(Path.Combine(outFolder, "report.html"), Path.Combine(results, "report.png"));
        Assert.Equal(3, pictures);
    }

    public static TheoryData<string, string, string[], int, string> BadInputs => new()
    {
        { "no pose log", "", ["--pose-log", "/nonexistent/pose.jsonl"], 1, "no pose log" },
        { "a pose log of other lines", "hello\n[1]\n", ["--pose-log", "FILE"], 1, "holds no pose lines" },
        { "a stats file without figures", "frames nothing here\n", ["--pose-log", "POSE", "--stats", "FILE"], 1, "holds no figures" },
        { "no folder to write to", "", ["--pose-log", "POSE"], 2, "--out" },
    };

    [Theory]
    [MemberData(nameof(BadInputs))]
    public void Bad_logs_are_refused_with_a_clear_error(string name, string content, string[] args, int exitCode, string error)
    {
        string results = Paths.Results("session-report-bad-" + name.Replace(' ', '-'));
        string file = Path.Combine(results, "input.txt"), pose = Path.Combine(results, "pose.jsonl");
        File.WriteAllText(file, content);
        File.WriteAllText(pose, "{\"t\":0,\"tracked\":false,\"est\":null}\n");
        string outFolder = Path.Combine(results, "report");
        var command = args.Select(a => a switch { "FILE" => file, "POSE" => pose, _ => a }).Prepend("report").ToList();
        if (exitCode != 2) command.AddRange(["--out", outFolder]);
        var run = ProgramRun.Of("session-report-bad-run-" + name.Replace(' ', '-'), display: false, [.. command]);
        Assert.Equal(exitCode, run.ExitCode);
        Assert.Contains(error, run.Errors, StringComparison.Ordinal);
        Assert.False(File.Exists(Path.Combine(outFolder, "report.html")));
    }
}
