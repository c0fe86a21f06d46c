using System.Numerics;
using Raylib_cs;

namespace ArView.Engine;

/// <summary>
/// The desktop window: the device screen at its left and, when asked for, the host's panel to its right.
/// raylib gives the window, the OpenGL context, input and buffer swaps; <see cref="GlGraphicsDevice"/> does
/// all the drawing. The panel is never part of the device screen: its pixels come from host code through
/// <see cref="SetPanelPixels"/> and its pointer events go to <see cref="PanelPointer"/>. raylib has one window
/// per process, so one platform is open at a time.
/// </summary>
public sealed class RaylibPlatform : IPlatform
{
    private static RaylibPlatform? open;

    private readonly GlGraphicsDevice device = new();
    private int screenWidth, screenHeight;
    private bool leftInPanel, rightInPanel, middleInPanel;
    private XButtonPresses? rawPresses;
    private readonly long[] pressesShown = new long[6];
    private Vector2 lastPanelPosition = new(float.NaN);

    public string Name => "raylib";
    public bool HasWindow => true;
    public IGraphicsDevice Graphics => device;

    /// <summary>The device as its concrete type (context description, live counts).</summary>
    public GlGraphicsDevice Device => device;

    public bool IsOpen { get; private set; }

    /// <summary>Width of the panel to the right of the device screen; 0 when there is none.</summary>
    public int PanelWidth { get; private set; }

    /// <summary>The panel is as tall as the device screen.</summary>
    public int PanelHeight => screenHeight;

    /// <summary>Pointer events over the panel, raised on the main thread while input is polled.</summary>
    public event Action<PanelPointer>? PanelPointer;

    public bool CloseRequested { get; private set; }

    /// <summary>The window's size as the window system last reported it (device screen plus panel).</summary>
    public (int Width, int Height) WindowSize => IsOpen ? (Raylib.GetScreenWidth(), Raylib.GetScreenHeight()) : (0, 0);

    /// <summary>The window's top-left corner on the desktop.</summary>
    public (int X, int Y) WindowPosition
    {
        get
        {
            if (!IsOpen) return (0, 0);
            var p = Raylib.GetWindowPosition();
            return ((int)p.X, (int)p.Y);
        }
    }

    public bool IsFocused => !IsOpen || (Raylib.IsWindowFocused() && !Raylib.IsWindowMinimized());

    public void Open(PlatformOptions options)
    {
        if (IsOpen) throw new InvalidOperationException("the window is already open");
        if (open is not null) throw new InvalidOperationException("another window is open; raylib has one window per process");
        nint probe = ConnectToDisplay();
        if (options.ScreenWidth <= 0 || options.ScreenHeight <= 0 || options.PanelWidth < 0)
            throw new ArgumentOutOfRangeException(nameof(options), $"screen {options.ScreenWidth}x{options.ScreenHeight}, panel {options.PanelWidth}");

        RaylibLog.Install();
        Raylib.InitWindow(options.ScreenWidth + options.PanelWidth, options.ScreenHeight, options.Title);
        XDisplayProbe.Close(probe);
        if (!Raylib.IsWindowReady())
            throw new WindowUnavailableException("cannot open a window: raylib could not create an OpenGL 3.3 context (see the log above)");
        // Escape is a key for the module, not a way to close the window.
        Raylib.SetExitKey(KeyboardKey.Null);
        open = this;
        IsOpen = true;
        rawPresses = XButtonPresses.Open();
        PanelWidth = options.PanelWidth;
        screenWidth = options.ScreenWidth;
        screenHeight = options.ScreenHeight;
        try
        {
            device.Start(screenWidth, screenHeight);
        }
        catch
        {
            Dispose();
            throw;
        }
        FitToMonitor();
    }

    /// <summary>
    /// What the window shows of the device screen and the panel, 1 or less: below 1 when they would not fit the
    /// monitor (<see cref="WindowFit"/>). Pointer positions are taken back to device screen pixels.
    /// </summary>
    public float WindowScale { get; private set; } = 1f;

    private void FitToMonitor()
    {
        int monitor = Raylib.GetCurrentMonitor();
        int monitorWidth = Raylib.GetMonitorWidth(monitor), monitorHeight = Raylib.GetMonitorHeight(monitor);
        float scale = WindowFit.Scale(screenWidth + PanelWidth, screenHeight, monitorWidth, monitorHeight);
        if (scale == WindowScale && scale == 1f) return;
        WindowScale = scale;
        int width = WindowFit.Scaled(screenWidth + PanelWidth, scale), height = WindowFit.Scaled(screenHeight, scale);
        Raylib.SetWindowSize(width, height);
        Raylib.SetMouseScale(1f / scale, 1f / scale);
        if (scale < 1f)
        {
            Raylib.SetWindowPosition(Math.Max(0, (monitorWidth - width) / 2), Math.Max(0, (monitorHeight - height) / 2));
            EngineLog.Info($"window scaled to {scale:0.###} ({width} × {height}) to fit the {monitorWidth} × {monitorHeight} monitor");
        }
    }

    /// <summary>
    /// The X connection to hold while raylib starts (0 when there is none to hold). raylib cannot be started
    /// a second time in a process after a failed start, so a display that does not answer is refused here.
    /// </summary>
    private static nint ConnectToDisplay()
    {
        if (!OperatingSystem.IsLinux()) return 0;
        string? display = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(display))
        {
            if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")))
                throw new WindowUnavailableException("cannot open a window: neither DISPLAY nor WAYLAND_DISPLAY is set (start an X server such as Xvfb)");
            return 0;
        }
        nint connection = XDisplayProbe.Connect(display);
        if (connection == 0)
            throw new WindowUnavailableException($"cannot open a window: no X server answers on DISPLAY {display} (start one, such as Xvfb, or use ./run.sh)");
        return connection;
    }

    public void ScreenResized(int width, int height)
    {
        if (!IsOpen || (width == screenWidth && height == screenHeight)) return;
        screenWidth = width;
        screenHeight = height;
        device.ResizeScreen(width, height);
        WindowScale = 0f;
        FitToMonitor();
    }

    /// <summary>
    /// Shows these pixels (RGBA rows from the top) in the panel from the next frame on; the host draws at
    /// <see cref="PanelWidth"/> × <see cref="PanelHeight"/>, and a buffer of another size is shown from the
    /// panel's top-left corner, cut off at the window's edge.
    /// </summary>
    public void SetPanelPixels(int width, int height, ReadOnlySpan<byte> rgba)
    {
        if (!IsOpen) throw new InvalidOperationException("the window is not open");
        if (PanelWidth == 0) throw new InvalidOperationException("this window has no panel");
        if (width <= 0 || height <= 0 || rgba.Length != width * height * 4)
            throw new ArgumentException($"panel pixels ({rgba.Length} bytes) do not match the size {width}x{height}");
        device.SetPanel(width, height, rgba);
    }

    public void PollInput(RawInput input)
    {
        if (!IsOpen) return;
        // The server's presses are read first, so that they never run ahead of what raylib reads next.
        rawPresses?.Poll(Raylib.IsCursorOnScreen());
        Raylib.PollInputEvents();
        if (Raylib.WindowShouldClose()) CloseRequested = true;

        // Window pixels from the top-left; the device screen fills the window's top-left corner.
        var mouse = Raylib.GetMousePosition();
        bool onWindow = Raylib.IsCursorOnScreen();
        bool overScreen = onWindow && mouse.X >= 0 && mouse.X < screenWidth && mouse.Y >= 0 && mouse.Y < screenHeight;
        bool overPanel = onWindow && PanelWidth > 0 && mouse.X >= screenWidth && mouse.X < screenWidth + PanelWidth
                         && mouse.Y >= 0 && mouse.Y < screenHeight;
        var panelPosition = new Vector2(mouse.X - screenWidth, mouse.Y);
        // Only the vertical wheel: a sideways scroll is no pinch.
        float wheel = WheelNotches(Raylib.GetMouseWheelMoveV().Y);

        input.MousePosition = new Vector2(mouse.X, screenHeight - mouse.Y);
        input.MouseInScreen = overScreen;
        input.LeftButton = Button(MouseButton.Left, overPanel, ref leftInPanel, panelPosition, notify: true);
        input.RightButton = Button(MouseButton.Right, overPanel, ref rightInPanel, panelPosition, notify: false);
        input.MiddleButton = Button(MouseButton.Middle, overPanel, ref middleInPanel, panelPosition, notify: false);
        input.Wheel = overPanel ? 0f : wheel;
        if (overPanel && panelPosition != lastPanelPosition) PanelPointer?.Invoke(new PanelPointer(PanelPointerKind.Move, panelPosition));
        if (overPanel && wheel != 0f) PanelPointer?.Invoke(new PanelPointer(PanelPointerKind.Wheel, panelPosition, wheel));
        lastPanelPosition = overPanel ? panelPosition : new Vector2(float.NaN);

        input.KeysDown.Clear();
        foreach (var (key, raylibKey) in RaylibKeys.Map)
            if (Raylib.IsKeyDown(raylibKey)) input.KeysDown.Add(key);

        // GLFW reports no touch events on the desktop; raylib's touch points there only mirror the mouse, so
        // none are passed on.
        input.Touches.Clear();
    }

    /// <summary>A button pressed over the panel belongs to the panel until released; the device screen does not see it.</summary>
    private bool Button(MouseButton button, bool overPanel, ref bool heldByPanel, Vector2 panelPosition, bool notify)
    {
        bool down = Raylib.IsMouseButtonDown(button);
        bool pressed = Raylib.IsMouseButtonPressed(button);
        // A press released before this poll shows as held for this one frame, so that it still clicks.
        if (QuickPress(button, pressed, down)) pressed = down = true;
        if (pressed && overPanel)
        {
            heldByPanel = true;
            if (notify) PanelPointer?.Invoke(new PanelPointer(PanelPointerKind.Down, panelPosition));
        }
        if (heldByPanel && !down)
        {
            heldByPanel = false;
            if (notify) PanelPointer?.Invoke(new PanelPointer(PanelPointerKind.Up, panelPosition));
        }
        return down && !heldByPanel;
    }

    /// <summary>
    /// Whether the X server saw a press of the button that raylib's state, read once per frame, did not show
    /// (pressed and released between two polls). Presses both saw are counted once.
    /// </summary>
    private bool QuickPress(MouseButton button, bool pressed, bool down)
    {
        int x = button switch { MouseButton.Left => 1, MouseButton.Middle => 2, MouseButton.Right => 3, _ => 0 };
        if (x == 0) return false;
        if (pressed) pressesShown[x]++;
        if (rawPresses is null || pressed || down || !rawPresses.AllReleased(x)) return false;
        long counted = rawPresses.Presses(x);
        // At rest both have seen the same presses; one the server did not count (made off the window as it
        // saw it) must not hide the next quick one.
        if (counted < pressesShown[x]) pressesShown[x] = counted;
        if (counted == pressesShown[x]) return false;
        pressesShown[x] = counted;
        return true;
    }

    /// <summary>
    /// The frame's wheel movement. raylib keeps one notch a poll, so once the X server has counted wheel
    /// presses (a wheel that clicks in notches) its counts are used instead: every notch counts, a poll late at
    /// worst. A wheel that scrolls smoothly sends no presses and keeps raylib's amounts.
    /// </summary>
    private float WheelNotches(float shown)
    {
        if (rawPresses is null) return shown;
        long up = rawPresses.Presses(4), down = rawPresses.Presses(5);
        if (up + down == 0)
        {
            // Remembered, so that the server's count of these, coming a poll later, adds nothing.
            if (shown > 0) pressesShown[4]++;
            else if (shown < 0) pressesShown[5]++;
            return shown;
        }
        float notches = Math.Max(0, up - pressesShown[4]) - Math.Max(0, down - pressesShown[5]);
        pressesShown[4] = Math.Max(pressesShown[4], up);
        pressesShown[5] = Math.Max(pressesShown[5], down);
        return notches;
    }

    public void Present()
    {
        if (!IsOpen) return;
        device.PresentToWindow(Raylib.GetRenderWidth(), Raylib.GetRenderHeight(), WindowScale);
        Raylib.SwapScreenBuffer();
    }

    public void Dispose()
    {
        if (!IsOpen) return;
        device.Stop();
        Raylib.CloseWindow();
        rawPresses?.Dispose();
        rawPresses = null;
        IsOpen = false;
        if (open == this) open = null;
    }
}
