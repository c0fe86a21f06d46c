using System.Diagnostics;
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;
using SkiaSharp;
using ArView.App.Tests.Support;

namespace ArView.App.Tests.Host;

/// <summary>The command-line options that reach the module: the log level and the device model a host answers.</summary>
public class HostOptionTests
{
    private const string LoadError = """{"call":"onUnityLoadFinished","args":["error",""]}""";

    // The module's error line (a GIF file that does not decode), as the engine writes it to standard error.
    private static readonly Regex ModuleError = new(
        @"^\[error\] <color=red>\d{4}-\d{2}-\d{2} \d{2}:\d{2}:\d{2} \d{4}</color> :: LoadGif error \S",
        RegexOptions.Multiline);

    [Theory]
    [InlineData(null, false)]
    [InlineData("3", false)]
    [InlineData("4", true)]
    public void The_log_level_decides_whether_the_modules_errors_are_written_but_not_the_engines_own_lines(string? level, bool written)
    {
        string name = "log-level-" + (level ?? "default");
        string[] args = level is null ? ["--host", "stdio"] : ["--host", "stdio", "--log-level", level];
        using var arview = new ViewerProcess(name, args);
        arview.WaitReady();
        string notAGif = Path.Combine(arview.ResultsFolder, "not-a.gif");
        File.WriteAllBytes(notAGif, "this is no picture at all"u8.ToArray());

        arview.Command("MessageCenter", "onLoadGif", notAGif);
        Assert.Equal([LoadError], arview.Query().Before.Select(ViewerProcess.WithoutDetail));
        Assert.Equal(0, arview.CloseAndWait());

        string log = arview.StandardError;
        Assert.True(written == ModuleError.IsMatch(log), $"--log-level {level ?? "(none)"}:\n{log}");
        Assert.Equal(written ? 1 : 0, Regex.Matches(log, "<color=").Count);
        Assert.Contains("[info] The AR engine started", log);
    }

    /// <summary>
    /// Shows a picture, red over blue, screen-fixed: a content orientation command while no target is tracked
    /// flies it to the screen, and on a "Nexus 5X" it turns it half round on the way. Returns the screen.
    /// </summary>
    private static SKBitmap ScreenFixedPicture(string resultsName, string? model)
    {
        var folder = Paths.Results(resultsName + "-files");
        string picture = Path.Combine(folder, "red-over-blue.png");
        using (var bitmap = new SKBitmap(200, 200))
        {
            using (var canvas = new SKCanvas(bitmap))
            {
                canvas.Clear(SKColors.Blue);
                using var red = new SKPaint { Color = SKColors.Red };
                canvas.DrawRect(0, 0, 200, 100, red);
            }
            using var png = bitmap.Encode(SKEncodedImageFormat.Png, 100);
            File.WriteAllBytes(picture, png.ToArray());
        }
        string script = Path.Combine(folder, "host.script");
        string notifications = Path.Combine(folder, "notifications.jsonl");
        File.WriteAllLines(script,
        [
            $$"""{"on":"onUnityInitCloudRecoDone","to":"MessageCenter","op":"onLoadPicture","arg":"{{picture}}","once":true}""",
            """{"on":"onUnityLoadFinished","args":["success"],"to":"MessageCenter","op":"startRenderARO","once":true}""",
            """{"on":"onUnityLoadFinished","args":["success"],"delay":0.3,"to":"ScreenOrientation","op":"changeContentOrientation","arg":"Portrait","once":true}""",
            """{"on":"onUnityLoadFinished","args":["success"],"delay":5,"quit":true}""",
        ]);
        string[] args = ["--host", "script:" + script, "--notify-log", notifications, "--camera-clean", "--exit-after", "40"];
        if (model is not null) args = [.. args, "--model", model];
        using var arview = new ViewerProcess(resultsName, args);

        var deadline = DateTime.UtcNow + ViewerProcess.Patience;
        while (!(File.Exists(notifications) && File.ReadAllLines(notifications).Any(l => l.Contains("\"success\"", StringComparison.Ordinal))))
        {
            Assert.True(DateTime.UtcNow < deadline && !arview.Process.HasExited, "the picture did not load:\n" + arview.StandardError);
            Thread.Sleep(100);
        }
        // The orientation command comes 0.3 s after the report; the flight to the screen takes half a second.
        Thread.Sleep(2000);
        string shot = Path.Combine(arview.ResultsFolder, "screen.png");
        ScreenGrab.Take(shot);

        Assert.True(arview.Process.WaitForExit(ViewerProcess.Patience), "the script did not quit");
        arview.Process.WaitForExit();
        Assert.Equal(0, arview.Process.ExitCode);
        var loads = File.ReadAllLines(notifications).Select(l => JsonNode.Parse(l)!)
            .Where(n => (string)n["call"]! == "onUnityLoadFinished").Select(n => n["args"]!.ToJsonString());
        Assert.Equal(["""["success","SingleImage(Clone)"]"""], loads);
        return SKBitmap.Decode(shot) ?? throw new InvalidDataException(shot + " is not a picture");
    }

    /// <summary>The mean row of the pixels near <paramref name="target"/>, and how many there are.</summary>
    private static (double Row, int Count) Where(SKBitmap screen, SKColor target)
    {
        long rows = 0;
        int count = 0;
        for (int y = 0; y < screen.Height; y++)
        for (int x = 0; x < screen.Width; x++)
        {
            var c = screen.GetPixel(x, y);
            if (Math.Abs(c.Red - target.Red) > 30 || Math.Abs(c.Green - target.Green) > 30 || Math.Abs(c.Blue - target.Blue) > 30) continue;
            rows += y;
            count++;
        }
        return (count == 0 ? double.NaN : rows / (double)count, count);
    }

    [Theory]
    [InlineData("Nexus 5X", true)]
    [InlineData("nexus 5X", false)]
    [InlineData(null, false)]
    public void The_model_given_on_the_command_line_is_the_scripted_hosts_answer(string? model, bool turned)
    {
        using var screen = ScreenFixedPicture("model-" + (model?.Replace(' ', '-') ?? "none"), model);
        var red = Where(screen, SKColors.Red);
        var blue = Where(screen, SKColors.Blue);
        // Both halves are well on the screen (540 × 960): a half of the picture is thousands of pixels.
        Assert.True(red.Count > 10_000 && blue.Count > 10_000, $"red {red.Count}, blue {blue.Count} pixels");
        Assert.True(turned == (red.Row > blue.Row), $"--model {model ?? "(none)"}: red at row {red.Row:F0}, blue at {blue.Row:F0}");
    }
}
