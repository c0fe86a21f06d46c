using ArView.App.Tests.Support;
using ArView.Media.Tests.Support;
using SkiaSharp;
using Xunit.Abstractions;

namespace ArView.App.Tests.Examples;

/// <summary>
/// The host scripts in examples/, each run as the README runs it (<c>arview --host script:examples/NAME.script</c>),
/// its screenshot compared with the one committed beside it.
/// </summary>
public class ExampleScriptTests(ITestOutputHelper output)
{
    private static readonly TimeSpan RunLimit = TimeSpan.FromSeconds(90);

    private static string Examples => Path.Combine(Paths.RepositoryRoot, "examples");

    /// <summary>A script run to its end; returns its data folder, where the screenshot and other files went.</summary>
    private static string Run(string resultsName, string script)
    {
        using var arview = new ViewerProcess(resultsName, "--host", "script:" + script);
        Assert.True(arview.Process.WaitForExit(RunLimit), $"{script} did not quit; standard error:\n{arview.StandardError}");
        arview.Process.WaitForExit();
        Assert.True(arview.Process.ExitCode == 0, $"{script} ended with {arview.Process.ExitCode}:\n{arview.StandardError}");
        Assert.DoesNotContain("[warning] host script", arview.StandardError);
        // ViewerProcess gives the program XDG_DATA_HOME under the results folder.
        return Path.Combine(arview.ResultsFolder, "data", "arview");
    }

    [Theory]
    [InlineData("picture")]
    [InlineData("gallery")]
    [InlineData("gif")]
    [InlineData("obj")]
    [InlineData("model")]
    [InlineData("video")]
    [InlineData("photo")]
    [InlineData("recording")]
    public void An_example_draws_the_screenshot_committed_beside_it(string name)
    {
        string data = Run("example-" + name, Path.Combine(Examples, name + ".script"));
        string shot = Path.Combine(data, "examples", name + ".png");
        Assert.True(File.Exists(shot), $"the script wrote no screenshot {shot}");
        var comparison = ScreenshotComparison.Of(Path.Combine(Examples, name + ".png"), shot);
        output.WriteLine($"{name}: {comparison}");
        Assert.True(comparison.Matches, $"{name}: {comparison} (the new screenshot is {shot})");

        if (name == "photo")
        {
            string photo = Assert.Single(Directory.GetFiles(data, "img_*.jpg"));
            var stream = Assert.Single(Mp4Probe.Streams(photo));
            Assert.Equal(("video", "mjpeg", 270, 480), (stream.Kind, stream.Codec, stream.Width, stream.Height));
            using var picture = SKBitmap.Decode(photo);
            using var screen = SKBitmap.Decode(shot);
            // The photo and the screenshot are of the same frame, give or take the JPEG's losses.
            Assert.True(Mp4Probe.MeanDifference(picture, screen) < 6, "the photo is not of the screen the screenshot shows");
        }
        if (name == "recording")
        {
            string recording = Assert.Single(Directory.GetFiles(data, "recording_*.mp4"));
            var streams = Mp4Probe.Streams(recording);
            var video = Assert.Single(streams, s => s.Kind == "video");
            Assert.Equal(("h264", 720, 1280), (video.Codec, video.Width, video.Height));
            Assert.InRange(video.Duration, 2.5, 3.5);
            Assert.Equal("aac", Assert.Single(streams, s => s.Kind == "audio").Codec);
        }
    }

    [Fact]
    public void The_comparison_fails_without_the_content_or_with_it_moved()
    {
        // The picture example with its load taken out: the poster shows where the picture should be.
        string folder = Paths.Results("example-picture-without-content-script");
        string script = Path.Combine(folder, "picture.script");
        var lines = File.ReadAllLines(Path.Combine(Examples, "picture.script"))
            .Where(l => !l.Contains("onLoadPicture", StringComparison.Ordinal))
            .Select(l => l.Replace("\"on\": \"onUnityLoadFinished\", \"args\": [\"success\"], \"delay\": ", "\"at\": "))
            .ToArray();
        Assert.Contains(lines, l => l.Contains("\"at\": 2.5, \"screenshot\"", StringComparison.Ordinal));
        File.WriteAllLines(script, lines);
        string data = Run("example-picture-without-content", script);
        string reference = Path.Combine(Examples, "picture.png");
        var missing = ScreenshotComparison.Of(reference, Path.Combine(data, "examples", "picture.png"));
        output.WriteLine($"picture without its content: {missing}");
        Assert.False(missing.Matches, $"without its content: {missing}");

        // The committed screenshot itself with its content moved by a tenth of the width fails the cells.
        using var original = SKBitmap.Decode(reference);
        using var moved = new SKBitmap(original.Info);
        using (var canvas = new SKCanvas(moved))
        {
            canvas.DrawBitmap(original, 0, 0);
            canvas.DrawBitmap(original, original.Width / 10f, 0);
        }
        var shifted = ScreenshotComparison.Of(original, moved);
        output.WriteLine($"picture moved a tenth to the right: {shifted}");
        Assert.True(shifted.WorstCell > ScreenshotComparison.CellLimit, $"moved a tenth to the right: {shifted}");
    }
}
