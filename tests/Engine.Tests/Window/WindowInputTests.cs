/*
 * Drives a real window through the X server and checks what the engine makes of the events. The
 * constructor opens a 540x960 device screen with a 200-pixel panel to its right, so window x from
 * 540 on belongs to the panel. A test injects pointer, button, key or focus events through x, then
 * steps frames with Until until Input, Application or panelEvents shows the effect. Delivery is
 * asynchronous, so a test waits for the pointer to arrive before it presses a button, since a
 * press goes to whatever lies under the pointer.
 */
using System.Numerics;
using ArView.Engine.Tests.Support;

namespace ArView.Engine.Tests.Window;

/// <summary>Real pointer, button, key, focus and close events sent through the X server to a window with a panel.</summary>
public sealed class WindowInputTests : WindowTest
{
    private const int PanelWidth = 200;
    private readonly XServer x = new();
    /// <summary>
    /// Collects the window's panel events from the constructor on and is not cleared during a test,
    /// so First and Count look at the whole test so far. xUnit builds a new instance for each test
    /// case, which starts it empty.
    /// </summary>
    private readonly List<PanelPointer> panelEvents = new();

    public WindowInputTests(WindowFixture fixture) : base(fixture, 540, 960, PanelWidth)
    {
        Window.PanelPointer += panelEvents.Add;
        MainCamera(Background);
        Frames();
    }

    /// <summary>Moves the real pointer to a point of the window, counted from its top-left corner.</summary>
    private void PointAt(int windowX, int windowY)
    {
        // Read on each call because the server wants desktop coordinates, and the window's place
        // on the desktop is not fixed.
        var (left, top) = Window.WindowPosition;
        x.MovePointer(left + windowX, top + windowY);
    }

    /// <summary>
    /// Steps a frame before each look at the condition, so at least one frame runs even if the
    /// condition already holds. Returns at the first success and fails the test after 120 frames,
    /// which is 2 s of engine time.
    /// </summary>
    private static void Until(Func<bool> condition, string what)
    {
        for (int i = 0; i < 120; i++)
        {
            Runtime.Step(1 / 60.0);
            if (condition()) return;
            // Engine time is simulated, but the X server delivers in real time. The sleeps give it
            // at least 0.6 s over the whole wait.
            Thread.Sleep(5);
        }
        Assert.Fail($"{what} did not happen within 120 frames");
    }

    /// <summary>
    /// Window y counts down from the top, device screen y counts up from the bottom: 960 - 200 =
    /// 760, and 960 - 959 = 1 for the last row. Over the panel the position goes on past the
    /// screen's width (x = 600), and only MouseInScreen turns false.
    /// </summary>
    [Theory]
    [InlineData("near the top-left", 100, 200, true, 100f, 760f)]
    [InlineData("bottom-right pixel", 539, 959, true, 539f, 1f)]
    [InlineData("over the panel", 600, 300, false, 600f, 660f)]
    public void The_pointer_is_in_device_screen_pixels_from_the_bottom_left(string row, int wx, int wy, bool inScreen, float sx, float sy)
    {
        PointAt(wx, wy);
        Until(() => Input.MousePosition == new Vector2(sx, sy), $"{row}: pointer at ({sx}, {sy}), last {Input.MousePosition}");
        Assert.Equal(inScreen, Input.MouseInScreen);
    }

    [Fact]
    public void The_left_button_over_the_screen_is_touch_zero()
    {
        PointAt(200, 300);
        Until(() => Input.MouseInScreen && Input.MousePosition == new Vector2(200, 660), "pointer over the screen");
        // X numbers the left button 1, while the engine reads it as mouse button 0.
        x.Button(1, press: true);
        Until(() => Input.TouchCount == 1, "a touch");
        Assert.Equal(new Vector2(200, 660), Input.GetTouch(0).Position);
        Assert.True(Input.GetMouseButton(0));
        x.Button(1, press: false);
        Until(() => Input.TouchCount == 0 && !Input.GetMouseButton(0), "the touch lifted");
    }

    [Fact]
    public void The_panel_gets_its_clicks_in_panel_pixels_and_the_screen_does_not()
    {
        // 50 pixels into the panel and 30 from its top. Panel positions count from the panel's own
        // top-left corner, so y stays 30 and is not flipped as it is for the device screen.
        PointAt(540 + 50, 30);
        Until(() => panelEvents.Any(e => e.Kind == PanelPointerKind.Move), "a move over the panel");
        x.Button(1, press: true);
        Until(() => panelEvents.Any(e => e.Kind == PanelPointerKind.Down), "a press on the panel");
        // One more frame, so a press that leaked through to the device screen has the chance to
        // show up in Input before the two checks.
        Runtime.Step(1 / 60.0);
        Assert.False(Input.GetMouseButton(0));
        Assert.Equal(0, Input.TouchCount);
        x.Button(1, press: false);
        Until(() => panelEvents.Any(e => e.Kind == PanelPointerKind.Up), "a release on the panel");
        // X reports the wheel as buttons: 5 is a notch towards the user, expected below as a
        // negative Wheel.
        x.Button(5, press: true);
        x.Button(5, press: false);
        Until(() => panelEvents.Any(e => e.Kind == PanelPointerKind.Wheel), "the wheel over the panel");

        Assert.Equal(new Vector2(50, 30), panelEvents.First(e => e.Kind == PanelPointerKind.Down).Position);
        Assert.Equal(new Vector2(50, 30), panelEvents.First(e => e.Kind == PanelPointerKind.Up).Position);
        Assert.True(panelEvents.First(e => e.Kind == PanelPointerKind.Wheel).Wheel < 0);
        Assert.Equal(0, Input.TouchCount);
    }

    [Theory]
    [InlineData("over the screen", 200, 300)]
    [InlineData("over the panel", 540 + 50, 30)]
    public void A_press_released_before_the_next_frame_still_clicks(string row, int wx, int wy)
    {
        PointAt(wx, wy);
        bool onPanel = wx >= 540;
        Until(() => onPanel ? panelEvents.Any(e => e.Kind == PanelPointerKind.Move) : Input.MouseInScreen, $"{row}: the pointer there");
        var phases = new List<TouchPhase>();
        bool buttonDown = false, buttonUp = false;
        for (int click = 0; click < 3; click++)
        {
            // Both reach the window system between two frames.
            x.Button(1, press: true);
            x.Button(1, press: false);
            // Gives the server time to deliver both events before the next step. Without the pause
            // a frame could fall between them, and the case under test would not arise.
            Thread.Sleep(30);
            // Press and release arrive together but must be told apart, so the touch needs one
            // frame for Began and another for Ended. The third frame would reveal a touch that
            // lingers.
            for (int frame = 0; frame < 3; frame++)
            {
                Runtime.Step(1 / 60.0);
                phases.AddRange(Input.Touches.Select(t => t.Phase));
                // The down and up flags are gathered over the frames, as they need not be set in
                // the same one.
                buttonDown |= Input.GetMouseButtonDown(0);
                buttonUp |= Input.GetMouseButtonUp(0);
            }
        }
        if (onPanel)
        {
            Assert.Equal(3, panelEvents.Count(e => e.Kind == PanelPointerKind.Down));
            Assert.Equal(3, panelEvents.Count(e => e.Kind == PanelPointerKind.Up));
            Assert.Empty(phases);
        }
        else
        {
            // Phases are gathered frame by frame, so the exact list shows that each click lasted
            // two frames, with no frame in between and no click merged into the next.
            Assert.Equal([TouchPhase.Began, TouchPhase.Ended, TouchPhase.Began, TouchPhase.Ended, TouchPhase.Began, TouchPhase.Ended], phases);
            Assert.True(buttonDown && buttonUp, $"{row}: the button went down {buttonDown}, up {buttonUp}");
        }
    }

    [Theory]
    [InlineData("away from the user", 4u, 1f)]
    [InlineData("towards the user", 5u, -1f)]
    public void Notches_that_come_between_two_frames_all_count(string row, uint button, float notch)
    {
        PointAt(270, 480);
        Until(() => Input.MouseInScreen, "pointer over the screen");
        // Sums the wheel over each frame: two series of three notches must give 6 or -6. A notch
        // lost between frames makes the sum too small, and one still reported in a later frame
        // makes it too large.
        float total = 0;
        for (int series = 0; series < 2; series++)
        {
            for (int i = 0; i < 3; i++)
            {
                x.Button(button, press: true);
                x.Button(button, press: false);
            }
            Thread.Sleep(30);
            for (int frame = 0; frame < 3; frame++)
            {
                Runtime.Step(1 / 60.0);
                total += Input.MouseWheel;
            }
        }
        Assert.True(total == 6 * notch, $"{row}: {total} notches seen of {6 * notch}");
    }

    [Theory]
    [InlineData("away from the user", 4u, 1f)]
    [InlineData("towards the user", 5u, -1f)]
    public void The_wheel_over_the_screen_counts_notches(string row, uint button, float notch)
    {
        PointAt(270, 480);
        Until(() => Input.MouseInScreen, "pointer over the screen");
        x.Button(button, press: true);
        x.Button(button, press: false);
        Until(() => Input.MouseWheel == notch, $"{row}: one notch");
        // Over the device screen a wheel notch also appears as two touches, whereas over the panel
        // TouchCount stays 0.
        Assert.Equal(2, Input.TouchCount);
    }

    [Theory]
    [InlineData("letter", 0x61ul, Key.A)]
    [InlineData("digit", 0x35ul, Key.Digit5)]
    [InlineData("control", 0xffe3ul, Key.LeftControl)]
    [InlineData("arrow", 0xff51ul, Key.Left)]
    [InlineData("function key", 0xffc2ul, Key.F5)]
    [InlineData("escape does not close", 0xff1bul, Key.Escape)]
    public void Keys_read_as_held_while_down(string row, ulong keysym, Key key)
    {
        PointAt(270, 480);
        x.Key(keysym, press: true);
        Until(() => Input.GetKey(key), $"{row}: {key} down");
        x.Key(keysym, press: false);
        Until(() => !Input.GetKey(key), $"{row}: {key} up");
        // Checked for each key, but it is the escape row that depends on it.
        Assert.False(Window.CloseRequested);
    }

    [Fact]
    public void Losing_focus_pauses_and_regaining_it_resumes()
    {
        PointAt(270, 480);
        Until(() => x.WindowUnderPointer() != 0, "the window under the pointer");
        // Taken while the window can still be found, because the same id is needed to give the
        // focus back. Focus(0) leaves no window focused.
        var window = x.WindowUnderPointer();
        x.Focus(0);
        Until(() => Application.IsPaused, "pause on focus loss");
        Assert.False(Window.IsFocused);
        x.Focus(window);
        Until(() => !Application.IsPaused, "resume on focus return");
    }

    [Fact]
    public void Closing_the_window_ends_the_loop()
    {
        PointAt(270, 480);
        Until(() => x.WindowUnderPointer() != 0, "the window under the pointer");
        x.RequestClose(x.WindowUnderPointer());
        int frames = 0;
        // The callback is only a guard that stops the loop at its 301st call. Ending with frames
        // at 300 or below therefore shows that the close request stopped it.
        Runtime.Run(() => ++frames > 300);
        Assert.True(Window.CloseRequested, "the close request ended the loop");
        Assert.True(frames <= 300);
    }

    private static readonly Color Red = new(0.9f, 0.1f, 0.1f);
    private static readonly Color Orange = new(1f, 0.6f, 0.1f);
    private static readonly Color Background = new(0.1f, 0.2f, 0.3f);

    /// <summary>Panel pixels at the panel's size: upper half red, lower half orange, rows from the top.</summary>
    private void SupplyPanel()
    {
        int height = Window.PanelHeight;
        var panel = new byte[PanelWidth * height * 4];
        for (int row = 0; row < height; row++)
        {
            // Row 0 is the top of the panel, so for a height of 960 rows 0 to 479 are red and 480
            // to 959 orange. Each pixel takes four bytes, at (row * 200 + col) * 4.
            uint c = (row < height / 2 ? Red : Orange).ToRgba32();
            for (int col = 0; col < PanelWidth; col++)
                BitConverter.TryWriteBytes(panel.AsSpan((row * PanelWidth + col) * 4), c);
        }
        Window.SetPanelPixels(PanelWidth, height, panel);
    }

    [Theory]
    [InlineData("portrait", ScreenOrientation.Portrait, 540, 960)]
    [InlineData("landscape", ScreenOrientation.LandscapeLeft, 960, 540)]
    public void The_panel_shows_beside_the_device_screen_and_stays_out_of_the_read_back(string row, ScreenOrientation orientation, int width, int height)
    {
        Screen.Orientation = orientation;
        Frames();
        // Comes after the frames that follow the new orientation, because SupplyPanel sizes its
        // pixels by the panel height at that moment.
        SupplyPanel();
        Until(() => Window.WindowSize == (width + PanelWidth, height), $"{row}: the window at {width + PanelWidth}x{height}");
        Frames(2);

        var screen = ReadScreen($"panel-{row}-device-screen");
        // The read back has the device screen's width alone, although the window is 200 pixels
        // wider: 740x960 in portrait and 1160x540 in landscape.
        Assert.Equal((width, height), (screen.Width, screen.Height));
        AssertColor(Background, screen.At(width - 1, height / 2), $"{row}: the device screen's right edge");

        var (left, top) = Window.WindowPosition;
        // Captured rows are addressed from the bottom, so y = height - 30 lies in the panel's
        // upper, red half and y = 30 in its lower, orange half.
        var shown = x.Capture(left, top, width + PanelWidth, height);
        Save($"panel-{row}-window", shown);
        AssertColor(Background, shown.At(width / 2, height / 2), $"{row}: device screen in the window");
        AssertColor(Background, shown.At(width - 2, height - 2), $"{row}: device screen's top-right corner");
        AssertColor(Red, shown.At(width + 100, height - 30), $"{row}: panel's upper half");
        AssertColor(Orange, shown.At(width + 100, 30), $"{row}: panel's lower half");
        Assert.Equal(0, Window.Device.TakeError());
    }

    protected override void Cleanup() => x.Dispose();
}
