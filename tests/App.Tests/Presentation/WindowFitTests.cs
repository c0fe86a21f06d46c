/*
 * Starts the viewer once per device size and compares the X screen's size, read through Xlib, with
 * the window and screen sizes in the viewer's state answer and with the pixels of a screenshot.
 * The measured X screen decides which window expectation applies, so one size can take either
 * branch on different displays.
 */
using System.Runtime.InteropServices;
using ArView.App.Tests.Support;
using SkiaSharp;

namespace ArView.App.Tests.Presentation;

/// <summary>
/// A device screen larger than the X screen opens a window scaled to fit it; the device screen itself keeps
/// its size (the screenshot has it).
/// </summary>
public class WindowFitTests
{
    [DllImport("libX11.so.6")] private static extern int XDisplayWidth(nint display, int screen);
    [DllImport("libX11.so.6")] private static extern int XDisplayHeight(nint display, int screen);

    private static (int Width, int Height) XScreen()
    {
        // The connection serves only these two reads of screen 0; the finally closes it even if a
        // read throws.
        nint display = XWindows.Open();
        try
        {
            return (XDisplayWidth(display, 0), XDisplayHeight(display, 0));
        }
        finally
        {
            XWindows.XCloseDisplay(display);
        }
    }

    [Theory]
    [InlineData(540, 960)]
    [InlineData(1080, 1920)]
    [InlineData(1920, 1080)]
    public void The_window_fits_the_screen_and_the_device_screen_keeps_its_size(int width, int height)
    {
        var screen = XScreen();
        using var arview = new ViewerProcess($"window-fit-{width}x{height}", "--host", "stdio", "--size", $"{width}x{height}", "--exit-after", "60");
        arview.WaitReady();
        var orientation = arview.State()["orientation"]!;
        int windowWidth = (int)orientation["window"]![0]!, windowHeight = (int)orientation["window"]![1]!;
        Assert.Equal([width, height], orientation["screenSize"]!.AsArray().Select(n => (int)n!));

        // Both sides must fit, and an exact match counts. On a 1920x1080 screen, 1920x1080 fits,
        // but 1080x1920 does not: scaled to height 1080 its width would be 607.5, so a window 607
        // or 608 wide is 0.5 off, within the 1.5 allowed below.
        bool fits = width <= screen.Width && height <= screen.Height;
        if (fits)
        {
            Assert.Equal((width, height), (windowWidth, windowHeight));
        }
        else
        {
            Assert.InRange(windowWidth, 1, screen.Width);
            Assert.InRange(windowHeight, 1, screen.Height);
            // Scaled as a whole: the same shape within a pixel.
            Assert.InRange(windowWidth - windowHeight * (double)width / height, -1.5, 1.5);
        }

        string shot = Path.Combine(arview.ResultsFolder, "screen.png");
        arview.Send($$"""{"query":"screenshot","file":"{{shot}}"}""");
        // Waiting for this answer keeps the decode below from running before the viewer has
        // replied.
        Assert.StartsWith("""{"screenshot":""", arview.Next());
        using var bitmap = SKBitmap.Decode(shot);
        Assert.Equal((width, height), (bitmap.Width, bitmap.Height));
        Assert.Equal(0, arview.CloseAndWait());
    }
}
