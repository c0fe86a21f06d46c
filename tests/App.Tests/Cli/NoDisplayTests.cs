/*
 * Checks what the viewer and its run script do when no X server answers. One test starts the
 * viewer through ProgramRun with DISPLAY unset or dead and expects one error line and exit code 1.
 * The other lets bash source scripts/xvfb.sh and run the viewer on an Xvfb of the script's own.
 * DeadDisplay supplies the unanswered display for both, RunToEnd collects the script's output
 * under a time limit, and XdpyinfoAnswers probes whether that Xvfb still runs.
 */
using System.Diagnostics;
using ArView.App.Tests.Support;

namespace ArView.App.Tests.Cli;

/// <summary>A first run on a machine without a usable X display.</summary>
public class NoDisplayTests
{
    /// <summary>A display number no X server answers on.</summary>
    private static string DeadDisplay()
    {
        // A socket or a lock file alone marks a number as taken, so both must be absent. With 230
        // in use and 231 free the result is ":231".
        for (int n = 230; n < 260; n++)
            if (!File.Exists($"/tmp/.X11-unix/X{n}") && !File.Exists($"/tmp/.X{n}-lock")) return $":{n}";
        throw new InvalidOperationException("every display number from 230 to 259 is taken");
    }

    public enum NoWindow { DisplayUnset, DisplayAnswersNot }

    [Theory]
    [InlineData(NoWindow.DisplayUnset)]
    [InlineData(NoWindow.DisplayAnswersNot)]
    public void Arview_says_in_one_line_why_no_window_opens_and_exits_1(NoWindow why)
    {
        var environment = new Dictionary<string, string?>
        {
            ["DISPLAY"] = why == NoWindow.DisplayUnset ? null : DeadDisplay(),
            ["WAYLAND_DISPLAY"] = null,
        };

        var run = ProgramRun.Of($"no-display-{why}", environment, "--exit-after", "5");

        Assert.Equal(1, run.ExitCode);
        var line = Assert.Single(run.ErrorLines);
        Assert.StartsWith("arview: cannot open a window: ", line);
        // With DISPLAY unset the message must name the variable; otherwise it must name the
        // display that was tried, such as ":230".
        Assert.Contains(why == NoWindow.DisplayUnset ? "DISPLAY" : environment["DISPLAY"]!, line);
        Assert.DoesNotContain("Unhandled", run.Errors);
    }

    [Fact]
    public void Run_script_starts_its_own_Xvfb_when_no_display_answers_and_stops_it_after()
    {
        string results = Paths.Results("no-display-run-script");
        var info = new ProcessStartInfo("bash")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        // run.sh's own steps after the build: the viewer from the folder these tests run in.
        info.ArgumentList.Add("-c");
        // Because of set -e the echo is reached only if the viewer succeeded. The script is
        // sourced, so $DISPLAY is printed as the script left it.
        info.ArgumentList.Add("""
            set -euo pipefail
            source "$ARVIEW_ROOT/scripts/xvfb.sh"
            arview_run_viewer --exit-after 1 --no-panel
            echo "viewer ended on $DISPLAY"
            """);
        info.Environment["ARVIEW_ROOT"] = Paths.RepositoryRoot;
        info.Environment["ARVIEW_BIN"] = AppContext.BaseDirectory;
        info.Environment["DISPLAY"] = DeadDisplay();
        info.Environment.Remove("WAYLAND_DISPLAY");
        info.Environment["XDG_DATA_HOME"] = Path.Combine(results, "data");

        var (exitCode, output, errors) = RunToEnd(info);
        File.WriteAllText(Path.Combine(results, "stderr.txt"), errors);

        Assert.True(exitCode == 0, $"exit code {exitCode}\n{errors}");
        // The last word of the output is the display, so "viewer ended on :99" gives ":99".
        string display = output.Trim().Split(' ')[^1];
        var said = errors.Split('\n').Where(l => l.StartsWith("run.sh:", StringComparison.Ordinal)).ToArray();
        var line = Assert.Single(said);
        Assert.Contains($"Xvfb at {display}", line);
        Assert.Contains($"-display {display}", line);
        Assert.DoesNotContain("cannot open a window", errors);
        // The Xvfb went with the viewer.
        Assert.False(File.Exists($"/tmp/.X11-unix/X{display.TrimStart(':')}") && XdpyinfoAnswers(display), $"Xvfb on {display} is still running");
    }

    private static (int ExitCode, string Output, string Errors) RunToEnd(ProcessStartInfo info)
    {
        using var process = Process.Start(info)!;
        // Both streams are read at the same time, before the wait: a full pipe on either one would
        // block the script.
        var output = process.StandardOutput.ReadToEndAsync();
        var errors = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(TimeSpan.FromSeconds(60)))
        {
            // The script has started other processes by now, so the whole tree is ended, not bash
            // alone.
            process.Kill(entireProcessTree: true);
            throw new TimeoutException("the run did not end");
        }
        process.WaitForExit();
        return (process.ExitCode, output.Result, errors.Result);
    }

    /// <summary>
    /// Takes exit code 0 from xdpyinfo as proof that a server answers on the display. A leftover
    /// socket file alone would not show that.
    /// </summary>
    private static bool XdpyinfoAnswers(string display)
    {
        var info = new ProcessStartInfo("xdpyinfo") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        info.Environment["DISPLAY"] = display;
        using var p = Process.Start(info)!;
        p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        return p.ExitCode == 0;
    }
}
