/*
 * Starts the program through ProgramRun and judges it by exit code, standard output and standard
 * error. Bad command lines and --version run without a display, while the timed runs get one and
 * end themselves through --exit-after. The two generated patterns recognise the lines that --stats
 * prints, and the tests read figures from them by group number. In the runs with --stats the frame
 * line must be the last of its stream, with the tracking line just before it when the poster is
 * tracked.
 */
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;
using ArView.App.Tests.Support;

namespace ArView.App.Tests.Cli;

/// <summary>The arview command line as a user types it: refusals before any window opens, and a timed clean end.</summary>
public partial class CommandLineTests
{
    /// <summary>
    /// Group 1 is the frame count. The pattern has no end anchor, so further text may follow the
    /// last figure.
    /// </summary>
    [GeneratedRegex(@"^frames=(\d+) fps_median=\d+\.\d frame_ms_p99=\d+\.\d\d frame_ms_max=\d+\.\d\d content_frames=\d+ content_fps_median=\d+\.\d content_frame_ms_p99=\d+\.\d\d content_frame_ms_max=\d+\.\d\d")]
    private static partial Regex StatsLine();

    /// <summary>
    /// The groups are read by number below: 1 frames, 2 tracked share, 3 and 4 tracking times, 5
    /// detections, 6 and 7 detection times. Adding a group in the middle shifts the ones after it.
    /// </summary>
    [GeneratedRegex(@"^tracking frames=(\d+) tracked_share=(\d\.\d{3}) track_ms_median=(\d+\.\d\d) track_ms_p95=(\d+\.\d\d) detections=(\d+) detect_ms_median=(\d+\.\d\d) detect_ms_p95=(\d+\.\d\d)$")]
    private static partial Regex TrackingLine();

    /// <summary>
    /// Each row holds a name for the run, the text the error must contain, and then the arguments.
    /// For example `--size 640` must be refused with '640' quoted in the message.
    /// </summary>
    [Theory]
    [InlineData("unknown option", "'--bogus'", "--bogus")]
    [InlineData("size too small", "'10x10'", "--size", "10x10")]
    [InlineData("size too large", "'5000x600'", "--size", "5000x600")]
    [InlineData("size one side", "'640'", "--size", "640")]
    [InlineData("size three sides", "'640x480x2'", "--size", "640x480x2")]
    [InlineData("size not numbers", "'axb'", "--size", "axb")]
    [InlineData("size signed", "'-640x480'", "--size=-640x480")]
    [InlineData("exit-after not a number", "'soon'", "--exit-after", "soon")]
    [InlineData("poster width zero", "--poster-width", "--poster-width", "0")]
    [InlineData("inspect without a file", "'inspect'", "inspect")]
    [InlineData("inspect with two files", "'b.png'", "inspect", "a.png", "b.png")]
    [InlineData("reach plan without its output", "--reach-out", "--reach-plan", "plan.json")]
    [InlineData("reach plan with a host", "--host", "--reach-plan", "plan.json", "--reach-out", "out.json", "--host", "stdio")]
    [InlineData("reach plan with a file camera", "--camera", "--reach-plan", "plan.json", "--reach-out", "out.json", "--camera", "file:a.mp4")]
    [InlineData("reach plan that does not exist", "--reach-plan", "--reach-plan", "/nonexistent/plan.json", "--reach-out", "out.json")]
    [InlineData("report without a pose log", "--pose-log", "report", "--out", "r")]
    public void A_bad_command_line_is_a_usage_error_before_any_window(string name, string named, params string[] args)
    {
        // No display: a command line that got as far as opening a window would fail some other way.
        var run = ProgramRun.Of($"cli-usage-{name.Replace(' ', '-')}", display: false, args);

        // A usage error is exit code 2 with nothing on standard output, so a script reading that
        // stream gets no stray text.
        Assert.Equal(2, run.ExitCode);
        Assert.Equal("", run.Output);
        Assert.StartsWith("arview: ", run.Errors);
        Assert.Contains(named, run.Errors);
    }

    [Fact]
    public void The_version_names_the_program_and_the_host_protocol_without_a_window()
    {
        var run = ProgramRun.Of("cli-version", display: false, "--version");
        Assert.Equal(0, run.ExitCode);
        var line = Assert.Single(run.OutputLines);
        // Accepts a line such as "arview 1.2.3-beta (host protocol 4)": the \S* lets a suffix
        // follow the three numbers, and group 2 is the protocol number compared below.
        var match = System.Text.RegularExpressions.Regex.Match(line, @"^arview (\d+\.\d+\.\d+\S*) \(host protocol (\d+)\)$");
        Assert.True(match.Success, line);
        Assert.Equal(App.Host.HostProtocol.Version, int.Parse(match.Groups[2].Value));
    }

    /// <summary>
    /// The stream on which a run must print its stats line, if it prints one.
    /// </summary>
    public enum StatsGoTo { Nowhere, Output, Errors }

    [Theory]
    [InlineData(StatsGoTo.Nowhere, "--exit-after", "1")]
    [InlineData(StatsGoTo.Output, "--exit-after", "1", "--stats")]
    // Standard output belongs to the host protocol there. Ending this soon, the embedded recognition service is
    // still starting on its own thread, and nothing it logs may follow the stats line.
    [InlineData(StatsGoTo.Errors, "--host", "stdio", "--exit-after", "0.3", "--stats")]
    public void Exit_after_ends_cleanly_and_stats_is_the_last_line_of_its_stream(StatsGoTo stats, params string[] args)
    {
        var run = ProgramRun.Of($"cli-exit-after-{stats}", display: true, args);

        Assert.True(run.ExitCode == 0, $"exit code {run.ExitCode}\n{run.Errors}");
        Assert.DoesNotContain("Unhandled", run.Errors);
        string[] output = run.OutputLines, errors = run.ErrorLines;
        // Counted over both streams together, so a line printed twice, or once on each stream,
        // fails as well as a missing one.
        int statsLines = output.Concat(errors).Count(l => l.StartsWith("frames=", StringComparison.Ordinal));
        Assert.Equal(stats == StatsGoTo.Nowhere ? 0 : 1, statsLines);
        if (stats == StatsGoTo.Nowhere) return;

        // If the line went to the wrong stream the count above still passes, and the match on this
        // stream's last line is what fails.
        string last = stats == StatsGoTo.Output ? output[^1] : errors[^1];
        var match = StatsLine().Match(last);
        Assert.True(match.Success, $"not a stats line: {last}");
        // At least one frame must have been drawn before the timed end.
        Assert.True(int.Parse(match.Groups[1].Value) > 0, last);
        if (stats == StatsGoTo.Errors)
            Assert.All(output, line => Assert.IsType<JsonObject>(JsonNode.Parse(line)));
    }

    [Fact]
    public void Stats_give_the_tracking_figures_before_the_frame_line()
    {
        // Tracking needs a picture of the poster to work on, so the tour stands still in front of
        // it for four seconds.
        var run = ProgramRun.Of("cli-stats-tracking", display: true, "--tour", "still", "--track-poster", "--exit-after", "4", "--stats");

        Assert.True(run.ExitCode == 0, $"exit code {run.ExitCode}\n{run.Errors}");
        string[] output = run.OutputLines;
        Assert.Matches(StatsLine(), output[^1]);
        var tracking = TrackingLine().Match(output[^2]);
        Assert.True(tracking.Success, $"not a tracking line: {output[^2]}");
        // The program prints a decimal point, which the machine's own culture might read
        // differently, hence the invariant culture.
        double Value(int group) => double.Parse(tracking.Groups[group].Value, System.Globalization.CultureInfo.InvariantCulture);
        Assert.True(Value(1) > 10, output[^2]);
        Assert.InRange(Value(2), 0.8, 1.0); // a still view of the poster is tracked from the first detection on
        // A 95th percentile cannot lie below the median of the same times, so a smaller value
        // would mean swapped or miscalculated figures.
        Assert.True(Value(3) > 0 && Value(4) >= Value(3), output[^2]);
        Assert.True(Value(5) >= 1 && Value(6) > 0 && Value(7) >= Value(6), output[^2]);
    }
}
