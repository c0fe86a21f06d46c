/*
 * Runs the viewer as a separate process under its script host and its demo host, and judges it
 * from outside by exit code, notification log and standard error. Each test starts a process,
 * waits for it to end within ViewerProcess.Patience, and only then reads what it left behind. A
 * clean run must exit with 0, and a script that cannot be used with 2.
 */
using System.Text.Json.Nodes;
using ArView.App.Tests.Support;

namespace ArView.App.Tests.Host;

public class OtherHostTests
{
    [Fact]
    public void A_script_runs_timed_commands_reacts_to_notifications_and_quits()
    {
        var folder = Paths.Results("script-host-files");
        var script = Path.Combine(folder, "host.script");
        var notifications = Path.Combine(folder, "notifications.jsonl");
        // The entry at 30 seconds lies beyond both the scripted quit and the 25 second limit, so a
        // run that ends as planned never reaches it.
        File.WriteAllLines(script,
        [
            "# once the camera shows, load a missing picture; on its failure load a missing GIF once, then quit",
            """{"on":"onARCameraStarted","to":"MessageCenter","op":"onLoadPicture","arg":"/missing/a.png","once":true}""",
            """{"at":0.2,"to":"MessageCenter","op":"setFocus"}""",
            """{"on":"onUnityLoadFinished","args":["error"],"to":"MessageCenter","op":"onLoadGif","arg":"/missing/$2a.gif","once":true}""",
            """{"on":"onUnityLoadFinished","args":["error"],"delay":0.5,"quit":true}""",
            """{"at":30,"to":"MessageCenter","op":"clear"}""",
        ]);
        using var arview = new ViewerProcess("script-host", "--host", "script:" + script, "--notify-log", notifications, "--exit-after", "25");
        Assert.True(arview.Process.WaitForExit(ViewerProcess.Patience), "the script did not quit");
        // The wait with a time limit can return before redirected output has been fully handled.
        // This second wait, without a limit, also waits for the end of that output, which the log
        // checks rely on.
        arview.Process.WaitForExit();
        Assert.Equal(0, arview.Process.ExitCode);

        var all = File.ReadAllLines(notifications).Select(l => JsonNode.Parse(l)!).ToArray();
        Assert.Contains(all, c => (string)c["call"]! == "onARCameraStarted");
        var calls = all.Where(c => (string)c["call"]! == "onUnityLoadFinished").ToArray();
        // One failure comes from the picture and one from the GIF it triggers. Without "once" on
        // the GIF's rule, its own failure would load it again and the count would grow until the
        // quit.
        Assert.Equal(2, calls.Length);
        Assert.All(calls, c => Assert.Equal("""["error",""]""", c["args"]!.ToJsonString()));
        arview.AssertLogged("host received");
    }

    [Theory]
    [InlineData("{\"at\":1}", "needs \"to\" and \"op\"")]
    [InlineData("{\"to\":\"MessageCenter\",\"op\":\"clear\"}", "either \"at\"")]
    [InlineData("not json", "host.script:1")]
    public void A_bad_script_is_a_usage_error_naming_its_line(string line, string message)
    {
        var folder = Paths.Results("script-host-bad");
        var script = Path.Combine(folder, "host.script");
        File.WriteAllLines(script, [line]);
        using var arview = new ViewerProcess("script-host-bad-run", "--host", "script:" + script);
        Assert.True(arview.Process.WaitForExit(ViewerProcess.Patience));
        arview.Process.WaitForExit();
        Assert.Equal(2, arview.Process.ExitCode);
        arview.AssertLogged(message);
    }

    [Fact]
    public void The_demo_host_runs_with_its_panel_and_ends_cleanly()
    {
        using var arview = new ViewerProcess("demo-host", "--host", "demo", "--exit-after", "2", "--log-level", "4");
        Assert.True(arview.Process.WaitForExit(ViewerProcess.Patience));
        arview.Process.WaitForExit();
        Assert.Equal(0, arview.Process.ExitCode);
        Assert.DoesNotContain("Unhandled", arview.StandardError);
        Assert.DoesNotContain("[warning] host:", arview.StandardError);
    }
}
