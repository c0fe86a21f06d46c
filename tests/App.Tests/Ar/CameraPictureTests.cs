using System.Text.Json.Nodes;
using ArView.App.Tests.Support;
using SkiaSharp;

namespace ArView.App.Tests.Ar;

/// <summary>
/// The real viewer with its default camera (the virtual one on its orbit tour): the host hears that the AR
/// engine has started and that the camera picture is on screen, and the picture then covers the whole device
/// screen, in every orientation, and moves as the device does.
/// </summary>
public class CameraPictureTests
{
    // The recognition scene's main camera clears to this; any of it on screen is screen the picture leaves bare.
    private static readonly SKColor Clear = new(13, 13, 15);

    private static bool IsClear(SKColor c) =>
        Math.Abs(c.Red - Clear.Red) <= 6 && Math.Abs(c.Green - Clear.Green) <= 6 && Math.Abs(c.Blue - Clear.Blue) <= 6;

    private static SKBitmap Screenshot(ViewerProcess arview, string name)
    {
        string path = Path.Combine(arview.ResultsFolder, name);
        arview.Send($$"""{"query":"screenshot","file":{{JsonValue.Create(path).ToJsonString()}}}""");
        Assert.Equal(path, (string?)arview.NextJson()["screenshot"]);
        return SKBitmap.Decode(path) ?? throw new InvalidDataException($"{path} is not a picture");
    }

    /// <summary>Rows and columns more than half of whose pixels are the clear colour: a border the picture does not reach.</summary>
    private static List<string> BareLines(SKBitmap shot)
    {
        var bare = new List<string>();
        for (int y = 0; y < shot.Height; y++)
            if (Enumerable.Range(0, shot.Width).Count(x => IsClear(shot.GetPixel(x, y))) * 2 > shot.Width) bare.Add($"row {y}");
        for (int x = 0; x < shot.Width; x++)
            if (Enumerable.Range(0, shot.Height).Count(y => IsClear(shot.GetPixel(x, y))) * 2 > shot.Height) bare.Add($"column {x}");
        return bare;
    }

    private static double MeanDifference(SKBitmap a, SKBitmap b)
    {
        double sum = 0;
        int n = 0;
        for (int y = 0; y < a.Height; y += 4)
        for (int x = 0; x < a.Width; x += 4)
        {
            SKColor p = a.GetPixel(x, y), q = b.GetPixel(x, y);
            sum += Math.Abs(p.Red - q.Red) + Math.Abs(p.Green - q.Green) + Math.Abs(p.Blue - q.Blue);
            n += 3;
        }
        return sum / n;
    }

    [Fact]
    public void The_host_hears_the_engine_and_the_camera_start_and_the_live_picture_fills_the_device_screen()
    {
        using var arview = new ViewerProcess("ar-camera-picture", "--host", "stdio");
        Assert.Equal(ViewerProcess.ReadyLine, arview.Next());
        // The engine's report comes first; the camera's once its picture is on the background.
        Assert.Equal(ViewerProcess.ArInitialized, arview.Next());
        string[] rest = [arview.Next(), arview.Next()];
        Assert.Contains(ViewerProcess.ArCameraStarted, rest);
        Assert.Contains(ViewerProcess.CloudInitialized, rest);
        var ar = arview.State()["ar"]!;
        Assert.True((bool)ar["initialized"]! && (bool)ar["cameraActive"]!, ar.ToJsonString());

        (string Orientation, int Width, int Height)[] screens =
        [
            ("Portrait", 540, 960),
            ("LandscapeLeft", 960, 540),
            ("PortraitUpsideDown", 540, 960),
            ("LandscapeRight", 960, 540),
        ];
        foreach (var (orientation, width, height) in screens)
        {
            arview.Command("ScreenOrientation", "changeScreenOrientation", orientation);
            arview.State(); // the command done and a frame laid out for the new screen
            using var before = Screenshot(arview, $"{orientation}-1.png");
            Thread.Sleep(700);
            using var after = Screenshot(arview, $"{orientation}-2.png");

            foreach (var shot in new[] { before, after })
            {
                Assert.Equal((width, height), (shot.Width, shot.Height));
                var bare = BareLines(shot);
                Assert.True(bare.Count == 0, $"{orientation}: the camera picture leaves {bare.Count} lines bare: {string.Join(", ", bare.Take(12))}");
            }
            // The tour keeps the device moving: a live picture changes, a frozen or empty one does not.
            double change = MeanDifference(before, after);
            Assert.True(change > 3, $"{orientation}: the picture did not change in 0.7 s (mean difference {change:F1})");
        }
        Assert.Equal(0, arview.CloseAndWait());
    }
}
