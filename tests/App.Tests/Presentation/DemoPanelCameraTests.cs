using System.Diagnostics;
using System.Runtime.InteropServices;
using ArView.App.Tests.Support;
using SkiaSharp;

namespace ArView.App.Tests.Presentation;

/// <summary>
/// The demo host's "front camera" button pressed with the real pointer: the rear camera stops (its pose log
/// stops growing) and the device screen shows the front camera's room; pressed again ("rear camera"), the rear
/// camera runs again. Grabs of the screen are saved under the test's results folder.
/// </summary>
public class DemoPanelCameraTests
{
    // The panel's "camera" button, the sixth: second column, third row of the panel beside the device screen,
    // in window pixels before the window is scaled to fit the monitor.
    private const int ButtonX = 237, ButtonY = 160;

    /// <summary>The scale the viewer logged for its window ("window scaled to 0.592 ..."), 1 when it logged none.</summary>
    private static double WindowScale(ViewerProcess arview)
    {
        var match = System.Text.RegularExpressions.Regex.Match(arview.StandardError, @"window scaled to ([0-9.]+)");
        return match.Success ? double.Parse(match.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture) : 1.0;
    }

    private static int PoseLines(string path) => File.Exists(path) ? File.ReadAllLines(path).Length : 0;

    /// <summary>Waits until the pose log grows (the rear camera delivers frames) or stands still for a second (it does not).</summary>
    private static void WaitPoseLog(string path, bool growing, ViewerProcess arview, string what)
    {
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(30);
        int last = PoseLines(path);
        while (DateTime.UtcNow < deadline && !arview.Process.HasExited)
        {
            Thread.Sleep(TimeSpan.FromSeconds(1));
            int now = PoseLines(path);
            if (growing ? now > last + 5 : now == last) return;
            last = now;
        }
        throw new TimeoutException($"{what}: the pose log has {last} lines; standard error:\n{arview.StandardError}");
    }

    /// <summary>The lamp shade's warm yellow, which only the front camera's room shows.</summary>
    private static int ShadePixels(string grab)
    {
        using var bitmap = SKBitmap.Decode(grab);
        int n = 0;
        for (int y = 0; y < bitmap.Height; y += 2)
        for (int x = 0; x < bitmap.Width; x += 2)
        {
            var c = bitmap.GetPixel(x, y);
            if (c.Red > 170 && c.Green > 130 && c.Blue is > 90 and < 190 && c.Red - c.Blue > 50) n++;
        }
        return n;
    }

    private static void Press(XPointer pointer, int deviceWidth, double scale)
    {
        pointer.MoveTo((int)((deviceWidth + ButtonX) * scale), (int)(ButtonY * scale));
        pointer.Left(true);
        // Held across several frames: on a loaded machine a press and release within one frame is no click.
        Thread.Sleep(400);
        pointer.Left(false);
    }

    [DllImport("libc", SetLastError = true)]
    private static extern int kill(int pid, int signal);

    [Theory]
    [InlineData(540, 960, false)]
    // Taller than the monitor: the window is scaled down, and the pointer still finds the button.
    [InlineData(1080, 1920, true)]
    public void The_front_camera_button_switches_to_the_front_camera_and_the_rear_camera_button_back(int width, int height, bool scaled)
    {
        string folder = Paths.Results($"demo-panel-camera-{width}x{height}-files");
        // A poster no demo target matches, so that no content comes between the camera and the screen.
        string poster = Path.Combine(folder, "plain-poster.png");
        using (var bitmap = new SKBitmap(400, 300))
        {
            bitmap.Erase(new SKColor(70, 90, 110));
            using var data = bitmap.Encode(SKEncodedImageFormat.Png, 100);
            File.WriteAllBytes(poster, data.ToArray());
        }
        string poses = Path.Combine(folder, "poses.jsonl");
        using var arview = new ViewerProcess($"demo-panel-camera-{width}x{height}",
            ["--host", "demo", "--size", $"{width}x{height}", "--tour", "still", "--camera-clean", "--poster", poster, "--pose-log", poses, "--exit-after", "90"]);
        using var pointer = new XPointer(arview.Process.Id);
        WaitPoseLog(poses, growing: true, arview, "the rear camera never ran");
        string rearGrab = Path.Combine(arview.ResultsFolder, "rear.png");
        ScreenGrab.Take(rearGrab);
        Assert.True(ShadePixels(rearGrab) < 50, "the rear camera's view shows the front room's lamp");

        double scale = WindowScale(arview);
        Assert.True(scaled == scale < 1, $"window scale {scale} for {width}x{height}");
        Press(pointer, width, scale);
        WaitPoseLog(poses, growing: false, arview, "the rear camera did not stop");
        string frontGrab = Path.Combine(arview.ResultsFolder, "front.png");
        ScreenGrab.Take(frontGrab);
        Assert.True(ShadePixels(frontGrab) > 300 * scale * scale, $"the screen does not show the front camera's room ({frontGrab})");

        Press(pointer, width, scale);
        WaitPoseLog(poses, growing: true, arview, "the rear camera did not start again");
        ScreenGrab.Take(Path.Combine(arview.ResultsFolder, "rear-again.png"));

        Assert.Equal(0, kill(arview.Process.Id, 15));
        Assert.True(arview.Process.WaitForExit(ViewerProcess.Patience), "the viewer did not end on SIGTERM");
        arview.Process.WaitForExit();
        Assert.Equal(0, arview.Process.ExitCode);
    }
}
