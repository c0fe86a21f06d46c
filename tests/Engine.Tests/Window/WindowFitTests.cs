/*
 * Checks how far a window is shrunk to fit a monitor, and that the sizes scaled by that factor
 * stay within it.
 */
using ArView.Engine;

namespace ArView.Engine.Tests.Window;

public class WindowFitTests
{
    /// <summary>
    /// A window too tall is fitted to the monitor height less 64, 1200 - 64 = 1136, yet one of
    /// exactly 1200 stays unscaled. For 3000 by 1300 the width asks for 0.64 and the height for
    /// about 0.87, and the smaller wins.
    /// </summary>
    [Theory]
    [InlineData("fits: the default device screen and panel", 860, 960, 1920, 1200, 1f)]
    [InlineData("fits exactly", 1920, 1200, 1920, 1200, 1f)]
    [InlineData("too tall: scaled to the height less the decorations", 1400, 1920, 1920, 1200, 1136f / 1920)]
    [InlineData("too wide: scaled to the width", 2400, 600, 1920, 1200, 1920f / 2400)]
    [InlineData("too wide and tall: the tighter of the two", 3000, 1300, 1920, 1200, 1920f / 3000)]
    [InlineData("a monitor size not known: unscaled", 1400, 1920, 0, 0, 1f)]
    [InlineData("a monitor lower than the allowance: never above zero", 1400, 1920, 1920, 40, 1f / 1920)]
    public void The_window_is_scaled_only_when_it_would_not_fit(string name, int width, int height, int monitorWidth, int monitorHeight, float scale)
    {
        float fitted = WindowFit.Scale(width, height, monitorWidth, monitorHeight);
        Assert.True(Math.Abs(scale - fitted) < 1e-6, $"{name}: {fitted}");
        // An unknown monitor size is given as 0, which leaves no range to check against.
        if (monitorWidth > 0)
        {
            Assert.InRange(WindowFit.Scaled(width, fitted), 1, monitorWidth);
            Assert.InRange(WindowFit.Scaled(height, fitted), 1, monitorHeight);
        }
    }

    [Theory]
    [InlineData(0, 10)]
    [InlineData(10, -1)]
    public void A_window_without_area_is_refused(int width, int height) =>
        Assert.Throws<ArgumentOutOfRangeException>(() => WindowFit.Scale(width, height, 1920, 1200));
}
