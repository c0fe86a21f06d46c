using System.Text.Json.Nodes;
using ArView.App.Tests.Support;
using SkiaSharp;

namespace ArView.App.Tests.Host;

/// <summary>
/// The demo panel as drawn in the window, read from a grab of the X screen: the hint line under the title,
/// and each button with its name and, under it, the command it sends.
/// </summary>
public class DemoPanelDrawTests
{
    private const int DeviceWidth = 540, PanelWidth = 320, Margin = 10, ButtonHeight = 40, Buttons = 7;

    /// <summary>Text on the panel: light on its dark ground and dark buttons.</summary>
    private static bool IsText(SKColor c) => c.Red > 120 && c.Green > 120 && c.Blue > 120;

    private static int TextPixels(SKBitmap grab, int left, int top, int width, int height)
    {
        int n = 0;
        for (int y = top; y < top + height; y++)
        for (int x = left; x < left + width; x++)
            if (IsText(grab.GetPixel(x, y))) n++;
        return n;
    }

    [Fact]
    public void The_panel_shows_its_hint_and_each_buttons_name_and_command()
    {
        string log = Path.Combine(Paths.Results("demo-panel-draw-files"), "notifications.jsonl");
        using var arview = new ViewerProcess("demo-panel-draw",
            ["--host", "demo", "--notify-log", log, "--tour", "still", "--camera-clean", "--exit-after", "60"]);
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(40);
        while (!(File.Exists(log) && File.ReadAllLines(log).Any(l => (string?)JsonNode.Parse(l)?["call"] == "onUnityInitCloudRecoDone")))
        {
            Assert.True(DateTime.UtcNow < deadline && !arview.Process.HasExited, "the viewer did not start:\n" + arview.StandardError);
            Thread.Sleep(200);
        }
        using var pointer = new XPointer(arview.Process.Id);
        // Out of the way of the panel's text.
        pointer.MoveTo(DeviceWidth / 2, 900);
        Thread.Sleep(500);
        string shot = Path.Combine(arview.ResultsFolder, "window.png");
        ScreenGrab.Take(shot);
        var (left, top) = pointer.Origin();
        using var grab = SKBitmap.Decode(shot);
        int panel = left + DeviceWidth;

        // The hint's row lies between the title and the first row of buttons.
        Assert.True(TextPixels(grab, panel + Margin, top + 26, PanelWidth - 2 * Margin, 11) > 60, $"no hint under the title ({shot})");
        for (int i = 0; i < Buttons; i++)
        {
            // Two to a row; the last, alone on its row, takes the whole row.
            int width = i == Buttons - 1 ? PanelWidth - 2 * Margin : (PanelWidth - Margin * 3) / 2;
            int x = panel + Margin + i % 2 * (width + Margin), y = top + 40 + i / 2 * (ButtonHeight + Margin);
            int name = TextPixels(grab, x, y + 6, width, 14);
            int command = TextPixels(grab, x, y + 23, width, 12);
            Assert.True(name > 15, $"button {i + 1} shows no name ({name} pixels, {shot})");
            Assert.True(command > 15, $"button {i + 1} shows no command under its name ({command} pixels, {shot})");
            // The command stays inside its button: the margins beside it carry none of its text.
            int outside = TextPixels(grab, x - Margin, y + 23, Margin, 12) + TextPixels(grab, x + width, y + 23, Margin, 12);
            Assert.True(outside == 0, $"button {i + 1}'s command runs out of the button ({outside} pixels, {shot})");
        }
    }
}
