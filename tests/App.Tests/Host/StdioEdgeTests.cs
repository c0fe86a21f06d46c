/*
 * Drives the viewer through its standard input and output and checks what a host sees when timing
 * or input is awkward. The first test handles the process and its pipes itself, so that it decides
 * when output is read; the others use ViewerProcess to send lines and take replies in order. Those
 * tests wait for readiness before sending, and most of their checks depend on the order of lines,
 * so each expected line has to be taken before the next step. They finish by closing the viewer
 * and requiring exit code 0.
 */
using System.Diagnostics;
using System.Text;
using System.Text.Json.Nodes;
using ArView.App.Tests.Support;

namespace ArView.App.Tests.Host;

/// <summary>The host edge over standard input and output: a host that stops reading, replies matched to their lines, scene readiness.</summary>
public class StdioEdgeTests
{
    [Fact]
    public void A_host_that_stops_reading_holds_up_no_frame_and_the_exit_comes_on_time()
    {
        // Ten seconds of sending, then the backlog of a full pipe and queue to work through at 32 lines a frame,
        // which on a loaded machine's slow frames takes seconds more, all before the exit.
        const double exitAfter = 22;
        // The clock starts before the process does, so the time checked at the end includes the
        // viewer's start-up.
        string results = Paths.Results("stdio-not-reading");
        var clock = Stopwatch.StartNew();
        using var process = Process.Start(ViewerProcess.StartInfo(results, display: true,
            ["--host", "stdio", "--exit-after", exitAfter.ToString(System.Globalization.CultureInfo.InvariantCulture)]))!;
        var errors = new StringBuilder();
        // Standard error is drained all along, since a full error pipe could block the viewer and
        // spoil the measurement. The handler runs on other threads, hence the lock, and null data
        // only marks the end of the stream.
        process.ErrorDataReceived += (_, e) => { if (e.Data is not null) lock (errors) errors.AppendLine(e.Data); };
        process.BeginErrorReadLine();
        // This is the last read of standard output until the sending is over, which is what makes
        // this host one that does not read.
        Assert.Equal(ViewerProcess.ReadyLine, process.StandardOutput.ReadLine());

        // Ten seconds of state queries while nothing is read: the pipe, then the viewer's queue, fill up.
        var input = process.StandardInput.BaseStream;
        var query = Encoding.UTF8.GetBytes("""{"query":"state","id":"early"}""" + "\n");
        // A write blocks once the input pipe is full and the viewer no longer empties it. Sending
        // on a task lets the wait below give up after 30 seconds instead of hanging the test.
        var sending = Task.Run(() =>
        {
            var until = DateTime.UtcNow.AddSeconds(10);
            while (DateTime.UtcNow < until)
            {
                input.Write(query);
                input.Flush();
            }
        });
        sending.Wait(TimeSpan.FromSeconds(30));
        Assert.True(sending.IsCompletedSuccessfully, "the viewer stopped reading the host's lines");
        // This query goes in behind all the early ones, so the frame number in its answer shows
        // how far the viewer got during the sending.
        input.Write(Encoding.UTF8.GetBytes("""{"query":"state","id":"after"}""" + "\n"));
        input.Flush();

        // Reading again: the oldest answers come first, then the one asked after the ten seconds.
        int? firstFrame = null, afterFrame = null;
        string? line;
        // The loop runs until the viewer closes its output at exit, so it also empties the backlog
        // that the viewer still has to write.
        while ((line = process.StandardOutput.ReadLine()) is not null)
        {
            if (!line.StartsWith("""{"state":""", StringComparison.Ordinal)) continue;
            var answer = JsonNode.Parse(line)!;
            // Only the first answer sets this. It was made near the start of the sending, however
            // late it is read here.
            firstFrame ??= (int)answer["state"]!["frame"]!;
            if ((string?)answer["id"] == "after") afterFrame = (int)answer["state"]!["frame"]!;
        }
        Assert.True(process.WaitForExit(TimeSpan.FromSeconds(10)));
        // The wait without a limit lets the last error lines arrive before the log is copied, and
        // the drop message is looked for in that log.
        process.WaitForExit();
        double ended = clock.Elapsed.TotalSeconds;
        string log;
        lock (errors) log = errors.ToString();
        File.WriteAllText(Path.Combine(results, "stderr.txt"), log);

        Assert.Equal(0, process.ExitCode);
        Assert.True(ended < exitAfter + 8, $"the program ended {ended:0.0} s after its start, --exit-after {exitAfter}");
        Assert.NotNull(firstFrame);
        Assert.True(afterFrame is not null, "the query sent after the ten seconds was not answered");
        // Frames went on while the host was not reading: at least 10 per second of it.
        Assert.True(afterFrame - firstFrame >= 100, $"frames {firstFrame} then {afterFrame}");
        // The drops are counted in one line per run of them, not one per line.
        var burst = Assert.Single(log.Split('\n'), l => l.Contains("host was not reading"));
        Assert.Matches(@"\d+ lines to it dropped", burst);
    }

    [Fact]
    public void Every_reply_a_line_causes_names_the_line_and_echoes_its_id()
    {
        using var arview = new ViewerProcess("stdio-ids", "--host", "stdio");
        arview.WaitReady();
        // A relative screenshot path is resolved against this folder, and the reply must give the
        // full path.
        string data = Path.Combine(arview.ResultsFolder, "data", "arview");

        (string Case, string Line, Func<JsonObject, bool> Expected)[] cases =
        [
            ("a fault of the line, a text id", """{"to":"MessageCenter","id":"a-1"}""",
                r => (string?)r["error"] == "\"op\" must name an operation as text" && (string?)r["id"] == "a-1"),
            ("an unknown object, a number id", """{"to":"Nobody","op":"clear","id":17}""",
                r => (string?)r["error"] == "no object named 'Nobody'" && r["id"]!.ToJsonString() == "17"),
            ("a number as written", """{"to":"Nobody","op":"clear","id":1.50}""",
                r => r["error"] is not null && r["id"]!.ToJsonString() == "1.50"),
            ("a command and a query on one line", """{"to":"MessageCenter","op":"clear","query":"state","id":"both"}""",
                r => (string?)r["id"] == "both" && ((string)r["error"]!).Contains("a command") && ((string)r["error"]!).Contains("a query")),
            ("an error the command reports while it runs", """{"to":"MessageCenter","op":"onLoadVideo","arg":"x","id":"short"}""",
                r => (string?)r["id"] == "short" && ((string)r["error"]!).Contains("too short")),
            ("the state", """{"query":"state","id":"s"}""", r => r["state"] is JsonObject && (string?)r["id"] == "s"),
            ("a relative screenshot path", """{"query":"screenshot","file":"shots-ids.png","id":9}""",
                r => (string?)r["screenshot"] == Path.Combine(data, "shots-ids.png") && (int?)r["id"] == 9),
            ("a screenshot that cannot be written", """{"query":"screenshot","file":"/nonexistent-folder/x.png","id":"bad"}""",
                r => (string?)r["id"] == "bad" && ((string)r["error"]!).Contains("cannot be written")),
            ("an id of the wrong kind", """{"query":"state","id":true}""",
                r => (string?)r["error"] == "\"id\" must be text or a number" && r["id"] is null),
        ];
        foreach (var (name, text, expected) in cases)
        {
            // Each case takes just one reply, so a missing or extra line would also upset the
            // cases after it. The id is compared as JSON text: 1.50 read as a number and written
            // again could come back as 1.5.
            int number = arview.Send(text);
            var reply = arview.NextJson();
            Assert.True(expected(reply), $"{name}: {reply.ToJsonString()}");
            // An error must carry the number that Send returned for its line; for other replies
            // the line is not checked.
            if (reply["error"] is not null) Assert.Equal(number, (int)reply["line"]!);
        }
        Assert.True(File.Exists(Path.Combine(data, "shots-ids.png")));

        // A notification the command sends while it runs echoes the id too.
        arview.Command("MessageCenter", "onLoadVideo", "/missing/clip.mp400");
        // The load's failure report is taken first, so that the next line can be the status. The
        // failed video is also why that status is ERROR.
        Assert.Equal("onUnityLoadFinished", (string?)arview.NextJson()["call"]);
        arview.Send("""{"to":"MessageCenter","op":"fetchVideoCurrentStatus","id":"status"}""");
        Assert.Equal("""{"call":"sendVideoPlayingStatus","args":["ERROR"],"id":"status"}""", arview.Next());
        Assert.Equal(0, arview.CloseAndWait());
    }

    [Fact]
    public void Commands_sent_with_a_scene_change_wait_for_the_new_scene_and_the_host_hears_when_it_is_ready()
    {
        using var arview = new ViewerProcess("stdio-scene-ready", "--host", "stdio");
        arview.WaitReady();
        // In one write: the command after the change is for the scene that comes.
        arview.SendBytes(Encoding.UTF8.GetBytes(
            """{"to":"MessageCenter","op":"changeSceneToHistory3D"}""" + "\n" +
            """{"to":"History3DAro","op":"onLoadObj","arg":"/missing/house.obj"}""" + "\n"));
        // The ready line must come before the load's report. Had the second command run in the old
        // scene, an error about an unknown object would be expected here instead.
        Assert.Equal(ViewerProcess.SceneReady("History3D"), arview.Next());
        var report = arview.NextJson();
        Assert.Equal("onUnityLoadFinished", (string?)report["call"]);
        Assert.Equal("""["error",""]""", report["args"]!.ToJsonString());

        // And back, the same way.
        arview.SendBytes(Encoding.UTF8.GetBytes(
            """{"to":"History3DAro","op":"initCloudReco"}""" + "\n" +
            """{"to":"MessageCenter","op":"onLoadPicture","arg":"/missing/a.png"}""" + "\n"));
        // Coming back starts the AR engine again, and its notifications may fall between the two
        // lines of interest. So lines are gathered up to the load report and their order is
        // checked afterwards.
        var lines = new List<string>();
        while (!lines.Any(l => l.Contains("onUnityLoadFinished"))) lines.Add(arview.Next());
        // This has to hold before the order is compared: IndexOf gives -1 for a missing line,
        // which would pass as earlier than the report.
        Assert.Contains(ViewerProcess.SceneReady("CloudReco"), lines);
        Assert.True(lines.IndexOf(ViewerProcess.SceneReady("CloudReco")) < lines.FindIndex(l => l.Contains("onUnityLoadFinished")));
        Assert.DoesNotContain(lines, l => l.Contains("\"error\":"));
        var (_, state) = arview.Query();
        Assert.Equal("CloudReco", (string)state["scene"]!);
        // The name is recorded even though the load failed, which shows that the command reached
        // the new scene's MessageCenter.
        Assert.Equal("SingleImage(Clone)", (string)state["messageCenter"]!["lastShowObjName"]!);
        Assert.Equal(0, arview.CloseAndWait());
    }

    [Fact]
    public void A_failure_says_why_in_its_report_or_in_an_error_line()
    {
        using var arview = new ViewerProcess("stdio-failure-reasons", "--host", "stdio");
        arview.WaitReady();
        // The folder's name ends in .png, so it is refused for being a folder and not for its
        // extension.
        string folder = Directory.CreateDirectory(Path.Combine(arview.ResultsFolder, "a-folder.png")).FullName;
        string text = Path.Combine(arview.ResultsFolder, "text.png");
        File.WriteAllText(text, "not a picture\n");

        // Reports keep their arguments; the reason is beside them. Failures without a report get an error line naming the command's line.
        (string Case, string Op, string Arg, string Report, string Reason)[] cases =
        [
            ("missing picture", "onLoadPicture", "/missing/a.png", "detail", "/missing/a.png: no such file"),
            ("folder as a picture", "onLoadPicture", folder, "detail", $"{folder} is a folder, not a file"),
            ("web address as a picture", "onLoadPicture", "http://example.com/a.png", "detail", "only local file paths are loaded, not http addresses"),
            ("text as a picture", "onLoadPicture", text, "detail", text),
            ("missing gif", "onLoadGif", "/missing/a.gif", "detail", "/missing/a.gif: no such file"),
            ("missing obj", "onLoadObj", "/missing/house.obj", "detail", "/missing/house.obj: no such file"),
            ("gallery without '#'", "onLoadMultipleImages", "/p/a.png,b.png", "error", "has no '#'"),
            ("video argument too short", "onLoadVideo", "a", "error", "too short"),
        ];
        foreach (var (name, op, arg, kind, reason) in cases)
        {
            int line = arview.Command("MessageCenter", op, arg);
            // A failed load is reported once its read has failed on a worker: waited for, then nothing else may have come.
            string first;
            // Questions to the host may come at any time and are not what the command reports, so
            // they are passed over here and in the next check.
            while ((first = arview.Next()).StartsWith("""{"ask":""", StringComparison.Ordinal)) { }
            // The query returns the lines that came before its answer. Finding none but questions
            // shows that the failure was reported once.
            Assert.Empty(arview.Query().Before.Where(l => !l.StartsWith("""{"ask":""", StringComparison.Ordinal)));
            var said = JsonNode.Parse(first)!.AsObject();
            if (kind == "detail")
            {
                // Comparing with true makes a missing detail fail the check with the case's name
                // instead of throwing.
                Assert.True("""["error",""]""" == said["args"]?.ToJsonString() && ((string?)said["detail"])?.Contains(reason) == true, $"{name}: {said.ToJsonString()}");
            }
            else
            {
                // An error line has no report to tie it to its command, so its line number must
                // match the one Command returned.
                Assert.True(((string?)said["error"])?.Contains(reason) == true && (int?)said["line"] == line, $"{name}: {said.ToJsonString()}");
            }
            // The log says it too, as a warning.
            arview.AssertLogged(reason);
        }
        Assert.Equal(0, arview.CloseAndWait());
    }
}
