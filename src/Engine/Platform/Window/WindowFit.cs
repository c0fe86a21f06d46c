namespace ArView.Engine;

/// <summary>
/// How much the window is scaled down so that it fits the monitor: a device screen of 1080 × 1920 beside the
/// panel is taller than most monitors. The device screen itself keeps its size (what the module sees, reads
/// back and records); only what the window shows of it is scaled.
/// </summary>
public static class WindowFit
{
    /// <summary>Room left for the window manager's title bar and a task bar when the window has to be scaled.</summary>
    public const int DecorationAllowance = 64;

    /// <summary>
    /// 1 when a window of <paramref name="width"/> × <paramref name="height"/> fits the monitor; otherwise the
    /// largest scale at which it fits, less the decorations' allowance in height. An unknown monitor size
    /// (0 or less) leaves the window unscaled.
    /// </summary>
    public static float Scale(int width, int height, int monitorWidth, int monitorHeight)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), $"window {width}x{height}");
        if (monitorWidth <= 0 || monitorHeight <= 0) return 1f;
        if (width <= monitorWidth && height <= monitorHeight) return 1f;
        int roomHeight = Math.Max(1, monitorHeight - DecorationAllowance);
        return Math.Min(1f, Math.Min(monitorWidth / (float)width, roomHeight / (float)height));
    }

    /// <summary>A length at the scale, rounded down and never below one pixel.</summary>
    public static int Scaled(int length, float scale) => Math.Max(1, (int)(length * scale));
}
