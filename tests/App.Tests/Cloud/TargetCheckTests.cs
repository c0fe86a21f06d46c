/*
 * Runs arcloud targets check and judges it from outside, by exit code, error text, the JSON report
 * and the HTML page. The main test takes a poster rich in features and repeats two of its grid
 * cells through SingleViewerRun, which drives a fresh viewer over standard input and output, to
 * see that both ways agree. Other tests cover a flat picture, a database that already holds the
 * picture, a viewer that cannot measure and unusable arguments; one starts the viewer's own
 * measuring mode directly. Each case builds its fixtures in a results folder of its own before the
 * run, so no state passes between tests.
 */
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using ArView.App.Tests.Support;
using SkiaSharp;

namespace ArView.App.Tests.Cloud;

/// <summary>
/// arcloud targets check end to end: the real viewer measures the picture through the real client and
/// embedded service; the report it writes is compared with single viewer runs and opened in chromium.
/// </summary>
public class TargetCheckTests
{
    private static string Poster(int n) => Path.Combine(Paths.RepositoryRoot, "assets", "posters", $"poster{n}.png");

    private static string Number(double v) => v.ToString(CultureInfo.InvariantCulture);

    [Fact]
    public void A_feature_rich_poster_is_found_over_most_of_the_grid_and_its_cells_agree_with_single_viewer_runs()
    {
        string results = Paths.Results("target-check-poster");
        // Three distances, three elevations and two sides give the 3 × 3 × 2 = 18 cells expected
        // below. The width of 0.2 and the limit of 3 seconds must stay equal to those
        // SingleViewerRun is given, or the two measurements no longer compare.
        var run = ArCloudCheck.Check(results, Poster(1), "--width", "0.2", "--distances", "0.3,0.75,2", "--elevations", "20,45,90",
            "--sides", "0,180", "--limit", "3", "--tour-seconds", "10");
        // Assert.True with the error text, rather than Assert.Equal on the code, so that a failed
        // run shows its reason.
        Assert.True(run.ExitCode == 0, run.Errors);
        var report = run.Report;

        var cells = report["grid"]!["cells"]!.AsArray();
        Assert.Equal(18, cells.Count);
        Assert.True((double)report["found_share"]! >= 0.6, $"found from {report["found_share"]} of the grid");
        Assert.InRange((int)report["rating"]!, 4, 5);
        var tour = report["tour"]!;
        Assert.True((double)tour["tracked_share"]! >= 0.8, $"tracked share on the tour {tour["tracked_share"]}");
        Assert.True((double)tour["median_position_error"]! < 0.05, $"median position error {tour["median_position_error"]}");
        Assert.Empty(report["advice"]!.AsArray());
        // Reach per elevation never names a distance from which a side missed it.
        foreach (var reach in report["reach"]!.AsArray())
            if (reach!["distance_m"] is { } d)
                Assert.All(cells.Where(c => (double)c!["elevation"]! == (double)reach["elevation"]! && (double)c["distance"]! == (double)d),
                    c => Assert.True((bool)c!["found"]!));

        // The same cells in separate viewers, started as the viewpoint bench starts them, against the check's database.
        string database = Path.Combine(run.ReportFolder, "run", "targets.db");
        // One middling viewpoint and one low, distant one; both must be values of the grid above,
        // or Single finds no cell.
        foreach (var (elevation, distance) in new[] { (45.0, 0.75), (20.0, 2.0) })
        {
            // Only azimuth 0 is compared, since SingleViewerRun places its camera in the plane x =
            // 0. The doubles are matched exactly, which relies on the report giving the grid's
            // values back unrounded.
            var cell = cells.Single(c => (double)c!["elevation"]! == elevation && (double)c["distance"]! == distance && (double)c["azimuth"]! == 0)!;
            double? single = SingleViewerRun(results, elevation, distance, database, limitSeconds: 3);
            // Only found or not found is compared; the seconds a single run took appear in the
            // message alone, as timing varies between runs.
            Assert.True((bool)cell["found"]! == (single is not null),
                $"at {elevation}°, {distance} m the check says found={cell["found"]}, a single viewer run found in {single?.ToString() ?? "never"}");
        }

        // The count returned is that of the pictures on the report page, so a picture added to or
        // dropped from the report changes the 3 expected here.
        int pictures = ArCloudCheck.OpenAndShowPictures(Path.Combine(run.ReportFolder, "report.html"), Path.Combine(results, "report.png"));
        Assert.Equal(3, pictures);
        Assert.Contains($"rating {report["rating"]} of 5, found from", run.Output, StringComparison.Ordinal);
        // Redirected, progress comes as plain lines, never as a terminal's bar.
        Assert.Contains("viewpoints 18 of 18", run.Output, StringComparison.Ordinal);
        Assert.DoesNotContain("\u001b[", run.Output, StringComparison.Ordinal);
    }

    /// <summary>Seconds from restartScan to "onUnityTargetFound" in a fresh viewer holding one viewpoint; null if not found in time.</summary>
    private static double? SingleViewerRun(string results, double elevation, double distance, string database, double limitSeconds)
    {
        // The camera sits on an arc around the poster's centre at the origin, y being height. For
        // 45° and 0.75 m the position is (0, 0.530, -0.530); for 20° and 2 m it is (0, 0.684,
        // -1.879). Up is +z because the y axis would be parallel to the view at 90°; +z in turn
        // would fail at 0°.
        double e = elevation * Math.PI / 180;
        var pose = new JsonObject
        {
            ["t"] = 0,
            ["pos"] = new JsonArray(0, distance * Math.Sin(e), -distance * Math.Cos(e)),
            ["look"] = new JsonArray(0, 0, 0),
            ["up"] = new JsonArray(0, 0, 1),
        };
        string tour = Path.Combine(results, $"single-e{elevation}-d{distance}.tour");
        // A tour with a single pose, at time 0, as one JSON line: the camera has nowhere else to
        // go.
        File.WriteAllText(tour, pose.ToJsonString() + "\n");
        using var arview = new ViewerProcess($"target-check-single-e{elevation}-d{distance}", "--host", "stdio", "--tour", tour,
            "--poster", Poster(1), "--poster-width", "0.2", "--targets-db", database, "--no-panel");
        // A minute for start-up alone, kept apart from limitSeconds so that a slow start does not
        // count as a slow recognition.
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(60);
        while (true)
        {
            Assert.True(DateTime.UtcNow < deadline, "cloud recognition did not start: " + arview.StandardError);
            // No line within 200 ms only means another turn of the loop, which checks the deadline
            // again.
            if (arview.TryNext(TimeSpan.FromMilliseconds(200)) is not { } line) continue;
            // The prefix leaves out the arguments, so a report of failed initialisation matches
            // too and fails at the Assert.Equal at once, instead of running into the deadline.
            if (!line.StartsWith("""{"call":"onUnityInitCloudReco""", StringComparison.Ordinal)) continue;
            Assert.Equal(ViewerProcess.CloudInitialized, line);
            break;
        }
        arview.Command("CloudRecognition", "restartScan");
        // The clock starts once the command is written, so the result includes its delivery and
        // the notification's way back.
        var sent = DateTime.UtcNow;
        while (DateTime.UtcNow - sent < TimeSpan.FromSeconds(limitSeconds))
        {
            // Other notifications are read and dropped. The 50 ms wait keeps the limit check
            // frequent; a wait begun just before the limit can overrun it by about that much.
            if (arview.TryNext(TimeSpan.FromMilliseconds(50)) is { } line && line.StartsWith("""{"call":"onUnityTargetFound",""", StringComparison.Ordinal))
                return (DateTime.UtcNow - sent).TotalSeconds;
        }
        return null;
    }

    [Fact]
    public void A_flat_picture_is_reported_not_found_with_advice()
    {
        string results = Paths.Results("target-check-flat");
        string flat = Path.Combine(results, "flat.png");
        using (var bitmap = new SKBitmap(400, 300))
        {
            // One even grey has no edges or corners, so there is nothing for recognition to hold
            // on to from any viewpoint.
            bitmap.Erase(new SKColor(128, 128, 128));
            using var data = bitmap.Encode(SKEncodedImageFormat.Png, 100);
            File.WriteAllBytes(flat, data.ToArray());
        }
        // Zero tour seconds leaves the tour out, which is why the report's tour is expected to be
        // null below.
        var run = ArCloudCheck.Check(results, flat, "--distances", "0.5", "--elevations", "45,90", "--sides", "0", "--limit", "1", "--tour-seconds", "0");
        // A picture that is never found is still a valid result: the command succeeds and the
        // rating of 0 carries the bad news.
        Assert.True(run.ExitCode == 0, run.Errors);
        var report = run.Report;
        Assert.Equal(0, (int)report["rating"]!);
        Assert.Equal(0.0, (double)report["found_share"]!);
        Assert.All(report["grid"]!["cells"]!.AsArray(), c => Assert.False((bool)c!["found"]!));
        // The indexer gives null both for a missing property and for a JSON null, so either form
        // of "no reach" passes.
        Assert.All(report["reach"]!.AsArray(), r => Assert.Null(r!["distance_m"]));
        Assert.Null(report["tour"]);
        Assert.Contains(report["advice"]!.AsArray(), a => ((string)a!).Contains("too few features", StringComparison.Ordinal));
        Assert.All(report["regions"]!.AsArray(), r => Assert.True((bool)r!["too_few"]!));
        ArCloudCheck.OpenAndShowPictures(Path.Combine(run.ReportFolder, "report.html"), Path.Combine(results, "report.png"));
    }

    [Fact]
    public void Against_a_database_holding_the_same_picture_the_existing_target_is_named_as_a_look_alike()
    {
        string results = Paths.Results("target-check-against");
        string database = Path.Combine(results, "existing.db");
        // Poster 1 is the picture checked below, registered under another name; poster 2 is the
        // control that must not be taken for it.
        ArCloud.Run("targets", "add", "--db", database, "--image", Poster(1), "--name", "harbour", "--width", "0.2", "--metadata", "{}");
        ArCloud.Run("targets", "add", "--db", database, "--image", Poster(2), "--name", "other", "--width", "0.2", "--metadata", "{}");
        var run = ArCloudCheck.Check(results, Poster(1), "--against", database, "--distances", "0.5", "--elevations", "60", "--sides", "0", "--tour-seconds", "0");
        Assert.True(run.ExitCode == 0, run.Errors);
        var report = run.Report;
        // The position matters: the target that would be confused with the picture has to lead the
        // list.
        var first = report["look_alikes"]!.AsArray()[0]!;
        Assert.Equal("harbour", (string)first["name"]!);
        Assert.True((bool)first["would_be_recognised"]!);
        // The unrelated target may be listed with the look-alikes, but not as one that would be
        // recognised.
        Assert.DoesNotContain(report["look_alikes"]!.AsArray(), m => (string)m!["name"]! == "other" && (bool)m["would_be_recognised"]!);
        Assert.Contains(report["advice"]!.AsArray(), a => ((string)a!).Contains("\"harbour\"", StringComparison.Ordinal));
        // The original database is not touched: the check works on a copy.
        Assert.Equal(2, ArCloud.Run("targets", "list", "--db", database).TrimEnd('\n').Split('\n').Length);
    }

    /// <summary>
    /// Attribute arguments must be constants, so FAILING stands for the path of a script that is
    /// written only when the test runs.
    /// </summary>
    [Theory]
    [InlineData("a viewer setting naming nothing", "/nonexistent/arview", "ARCLOUD_VIEWER names /nonexistent/arview")]
    [InlineData("a viewer that fails", "FAILING", "the viewer could not measure the picture: broken on purpose")]
    public void A_viewer_that_cannot_measure_is_reported_and_leaves_no_report(string name, string viewer, string error)
    {
        string results = Paths.Results("target-check-viewer-" + name.Replace(' ', '-'));
        string failing = Path.Combine(results, "failing-viewer.sh");
        // The message goes to standard error, and the check has to carry it into its own error
        // text. The script's exit code of 3 is not passed on: the command is expected to end with
        // 1.
        File.WriteAllText(failing, "#!/bin/sh\necho 'broken on purpose' >&2\nexit 3\n");
        // Without the execute bit the script could not be started at all, and the case would test
        // a different failure.
        File.SetUnixFileMode(failing, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        var run = ArCloudCheck.CheckWithViewer(results, viewer == "FAILING" ? failing : viewer, Poster(1),
            "--distances", "0.5", "--elevations", "60", "--sides", "0", "--tour-seconds", "0");
        Assert.Equal(1, run.ExitCode);
        Assert.Contains(error, run.Errors, StringComparison.Ordinal);
        Assert.False(File.Exists(Path.Combine(run.ReportFolder, "report.html")));
    }

    [Fact]
    public void The_viewer_refuses_to_measure_a_picture_its_room_cannot_show()
    {
        // The room puts a generated picture in place of one it cannot decode; timing recognition of that would mislead.
        string results = Paths.Results("reach-plan-undecodable");
        string plan = Path.Combine(results, "plan.json"), output = Path.Combine(results, "out.json");
        File.WriteAllText(plan, """{"cells":[{"elevation":60,"distance":0.5}],"limit_seconds":1}""");
        string bad = Path.Combine(results, "poster.png");
        File.WriteAllText(bad, "not a picture");
        var run = ProgramRun.Of("reach-plan-undecodable-run", display: true, "--reach-plan", plan, "--reach-out", output, "--poster", bad);
        Assert.Equal(1, run.ExitCode);
        // The result file has to exist even though the run failed: the reason is handed over in
        // its error property, beside an empty list of cells.
        var result = JsonNode.Parse(File.ReadAllText(output))!;
        Assert.Contains("cannot decode the picture", (string)result["error"]!, StringComparison.Ordinal);
        Assert.Empty(result["cells"]!.AsArray());
    }

    /// <summary>
    /// Exit code 1 is for input that is named properly but cannot be used, 2 for a command line
    /// that is wrong in itself. TEXT and PPM are replaced by the paths of files the test writes. In
    /// the last case neither a.db nor the service needs to exist, because the combination is
    /// refused first.
    /// </summary>
    public static TheoryData<string, string[], int, string> BadInputs => new()
    {
        { "a missing picture", ["/nonexistent/poster.png"], 1, "cannot read" },
        { "a text file named as a picture", ["TEXT"], 1, "image" },
        { "a picture in another format", ["PPM"], 1, "PNG or JPEG" },
        { "a negative width", [Poster(1), "--width", "-1"], 2, "--width" },
        { "a distance list with a word", [Poster(1), "--distances", "0.5,far"], 2, "--distances" },
        { "a missing database", [Poster(1), "--against", "/nonexistent/targets.db"], 1, "no database" },
        { "both a database and a service", [Poster(1), "--against", "a.db", "--service", "http://127.0.0.1:9"], 2, "at most one" },
    };

    [Theory]
    [MemberData(nameof(BadInputs))]
    public void Bad_input_is_refused_with_a_clear_error_and_no_report(string name, string[] args, int exitCode, string error)
    {
        string results = Paths.Results("target-check-bad-" + name.Replace(' ', '-'));
        string text = Path.Combine(results, "not-a-picture.png");
        File.WriteAllText(text, "hello");
        string ppm = Path.Combine(results, "picture.ppm");
        // A complete 64 × 64 binary PPM, header and 12288 colour bytes, so it is refused for its
        // format and not for being damaged. The cast wraps: i = 7 gives 259, stored as 3.
        File.WriteAllBytes(ppm, [.. "P6\n64 64\n255\n"u8, .. Enumerable.Range(0, 64 * 64 * 3).Select(i => (byte)(i * 37))]);
        var run = ArCloudCheck.Check(results, args.Select(a => a switch { "TEXT" => text, "PPM" => ppm, _ => a }).ToArray());
        Assert.Equal(exitCode, run.ExitCode);
        Assert.Contains(error, run.Errors, StringComparison.OrdinalIgnoreCase);
        // .NET starts its crash message for an uncaught exception with this word, so each refusal
        // must be a handled one.
        Assert.DoesNotContain("Unhandled", run.Errors, StringComparison.Ordinal);
        Assert.False(File.Exists(Path.Combine(run.ReportFolder, "report.json")));
        Assert.False(File.Exists(Path.Combine(run.ReportFolder, "report.html")));
    }
}
