namespace ArView.Engine;

/// <summary>
/// The device screen: the part of the window the module sees as its screen. Pixel coordinates have their
/// origin at the bottom-left corner, y up.
/// </summary>
public static class Screen
{
    private static ScreenOrientation orientation = ScreenOrientation.Portrait;

    /// <summary>Size of the device screen in its natural (portrait) orientation.</summary>
    public static (int Width, int Height) NaturalSize { get; private set; } = (540, 960);

    public static int Width { get; private set; } = 540;

    public static int Height { get; private set; } = 960;

    public static bool FullScreen { get; set; } = true;

    /// <summary>The orientation the screen is set to; AutoRotation follows the device.</summary>
    public static ScreenOrientation Orientation
    {
        get => orientation;
        set
        {
            orientation = value;
            ApplyOrientation();
        }
    }

    /// <summary>The orientation the screen currently shows (never AutoRotation).</summary>
    public static ScreenOrientation CurrentOrientation { get; private set; } = ScreenOrientation.Portrait;

    /// <summary>The device's own orientation, which AutoRotation follows.</summary>
    public static ScreenOrientation DeviceOrientation { get; private set; } = ScreenOrientation.Portrait;

    /// <summary>Raised when the screen's size changes.</summary>
    public static event Action? Resized;

    /// <summary>Sets the device screen's size; a wider than tall size starts in landscape.</summary>
    public static void SetNaturalSize(int width, int height)
    {
        NaturalSize = (width, height);
        orientation = width > height ? ScreenOrientation.LandscapeLeft : ScreenOrientation.Portrait;
        DeviceOrientation = orientation;
        ApplyOrientation();
    }

    /// <summary>Tells the screen how the device is held; AutoRotation follows it.</summary>
    public static void SetDeviceOrientation(ScreenOrientation deviceOrientation)
    {
        if (deviceOrientation is ScreenOrientation.Unknown or ScreenOrientation.AutoRotation) return;
        DeviceOrientation = deviceOrientation;
        if (orientation == ScreenOrientation.AutoRotation) ApplyOrientation();
    }

    private static void ApplyOrientation()
    {
        var shown = orientation == ScreenOrientation.AutoRotation ? DeviceOrientation : orientation;
        if (shown == ScreenOrientation.Unknown) shown = ScreenOrientation.Portrait;
        CurrentOrientation = shown;
        var (w, h) = NaturalSize;
        int shortSide = Math.Min(w, h), longSide = Math.Max(w, h);
        bool landscape = shown is ScreenOrientation.LandscapeLeft or ScreenOrientation.LandscapeRight;
        var (nw, nh) = landscape ? (longSide, shortSide) : (shortSide, longSide);
        if (nw == Width && nh == Height) return;
        Width = nw;
        Height = nh;
        Resized?.Invoke();
    }

    internal static void Reset(int width, int height)
    {
        orientation = ScreenOrientation.Portrait;
        DeviceOrientation = ScreenOrientation.Portrait;
        NaturalSize = (width, height);
        Width = width;
        Height = height;
        CurrentOrientation = ScreenOrientation.Portrait;
        FullScreen = true;
    }
}
