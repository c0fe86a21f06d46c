/*
 * Checks which log calls write a line at each global log level, and the exact shape of that line.
 * The capture exists before a test writes, and the test then reads its lines. The level is static
 * and outlives a test, so each test sets it first and Dispose puts it back to 1, where none of the
 * three calls writes.
 */
using System.Text.RegularExpressions;
using ArView.Engine;
using ArView.Module.Tests.Support;
using Comm;

namespace ArView.Module.Tests.Host;

public class LogTests : IDisposable
{
    private readonly LogCapture log = new();

    public void Dispose()
    {
        Global.LOG_LEVEL = 1;
        log.Dispose();
    }

    [Theory]
    [InlineData(1, false, false, false)]
    [InlineData(2, true, false, false)]
    [InlineData(3, true, true, false)]
    [InlineData(4, true, true, true)]
    [InlineData(9, true, true, true)]
    [InlineData(0, false, false, false)]
    public void Each_level_writes_only_above_its_threshold(int level, bool info, bool warning, bool error)
    {
        // Info needs level 2, warning 3 and error 4. Level 9 therefore acts like 4, and 0 like 1.
        Global.LOG_LEVEL = level;
        Log.Info("i");
        Log.Warning("w");
        Log.Error("e");

        Assert.Equal(info, log.Lines.Any(l => l.Severity == LogSeverity.Info && l.Text.EndsWith(" :: i")));
        Assert.Equal(warning, log.Lines.Any(l => l.Severity == LogSeverity.Warning && l.Text.EndsWith(" :: w")));
        Assert.Equal(error, log.Lines.Any(l => l.Severity == LogSeverity.Error && l.Text.EndsWith(" :: e")));
    }

    [Theory]
    [InlineData("info", "cyan")]
    [InlineData("warning", "yellow")]
    [InlineData("error", "red")]
    public void A_line_is_colour_markup_time_and_message(string level, string colour)
    {
        Global.LOG_LEVEL = 4;
        var before = DateTime.Now;
        Action<object?> write = level switch { "info" => Log.Info, "warning" => Log.Warning, _ => Log.Error };
        write(42);

        var line = Assert.Single(log.Lines).Text;
        // Doubled braces are escapes in an interpolated string, so \d{{4}} reaches the regex as
        // \d{4}.
        var match = Regex.Match(line, $@"^<color={colour}>(\d{{4}})-(\d{{2}})-(\d{{2}}) (\d{{2}}):(\d{{2}}):(\d{{2}}) (\d{{4}})</color> :: 42$");
        Assert.True(match.Success, line);
        // The last group counts ten-thousandths of a second, and 1000 ticks of 100 ns make one of
        // them: 0250 becomes 250,000 ticks, or 25 ms.
        var stamp = new DateTime(int.Parse(match.Groups[1].Value), int.Parse(match.Groups[2].Value), int.Parse(match.Groups[3].Value),
            int.Parse(match.Groups[4].Value), int.Parse(match.Groups[5].Value), int.Parse(match.Groups[6].Value))
            .AddTicks(int.Parse(match.Groups[7].Value) * 1000L);
        Assert.InRange(stamp, before.AddSeconds(-1), DateTime.Now.AddSeconds(1));
    }

    [Fact]
    public void A_missing_message_is_written_empty()
    {
        Global.LOG_LEVEL = 4;
        Log.Error(null);
        Assert.EndsWith("</color> :: ", Assert.Single(log.Lines).Text);
    }
}
