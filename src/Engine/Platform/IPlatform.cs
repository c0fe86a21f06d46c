namespace ArView.Engine;

/// <summary>
/// The window system side of the engine: a window holding the device screen (or none), input, and the GPU
/// device. The raylib window and the headless backend implement it.
/// </summary>
public interface IPlatform : IDisposable
{
    string Name { get; }

    bool HasWindow { get; }

    IGraphicsDevice Graphics { get; }

    /// <summary>Opens the window (if any) for a device screen of the given size.</summary>
    void Open(PlatformOptions options);

    /// <summary>The device screen changed size (orientation); the window follows.</summary>
    void ScreenResized(int width, int height);

    /// <summary>The user asked to close the window.</summary>
    bool CloseRequested { get; }

    bool IsFocused { get; }

    /// <summary>Reads the window system's input for this frame.</summary>
    void PollInput(RawInput input);

    /// <summary>Shows the finished frame.</summary>
    void Present();
}

/// <summary>What the platform needs to open.</summary>
public sealed record PlatformOptions(int ScreenWidth, int ScreenHeight, string Title = "ArView")
{
    /// <summary>Extra window width to the right of the device screen, for a host's panel.</summary>
    public int PanelWidth { get; init; }
}
