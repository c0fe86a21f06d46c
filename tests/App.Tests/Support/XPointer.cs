using System.Runtime.InteropServices;

namespace ArView.App.Tests.Support;

/// <summary>
/// The real pointer over one viewer's window, through the test display's X server (XTest): moves, left
/// button presses and wheel notches arrive at the program as a user's mouse would. Positions are device
/// screen pixels from the window's top-left, where the device screen is.
/// </summary>
internal sealed unsafe class XPointer : IDisposable
{
    private const string X11 = "libX11.so.6", XTest = "libXtst.so.6";

    // How long the program gets to see one input change in a frame of its own.
    private static readonly TimeSpan Beat = TimeSpan.FromMilliseconds(60);

    private readonly nint display;
    private readonly nint window;

    /// <summary>Connects to the test display and finds the top-level window of the process <paramref name="pid"/>.</summary>
    public XPointer(int pid)
    {
        display = XWindows.Open();
        int eventBase, errorBase, major, minor;
        if (XTestQueryExtension(display, &eventBase, &errorBase, &major, &minor) == 0)
            throw new InvalidOperationException("the X server has no XTEST extension");
        window = XWindows.WaitForWindow(display, pid);
    }

    /// <summary>
    /// The window's top-left on the screen, asked for at each move: the window appears at the screen's corner
    /// and is centred a moment later, so a place taken once at its appearance can be stale.
    /// </summary>
    public (int Left, int Top) Origin()
    {
        int x, y;
        nint child;
        XTranslateCoordinates(display, window, XWindows.XDefaultRootWindow(display), 0, 0, &x, &y, &child);
        return (x, y);
    }

    /// <summary>Moves the pointer to a device screen pixel (from the top-left) and lets a frame pass.</summary>
    public void MoveTo(int x, int y)
    {
        var (left, top) = Origin();
        XTestFakeMotionEvent(display, -1, left + x, top + y, 0);
        XWindows.XSync(display, 0);
        Thread.Sleep(Beat);
    }

    public void Left(bool press)
    {
        XTestFakeButtonEvent(display, 1, press ? 1 : 0, 0);
        XWindows.XSync(display, 0);
        Thread.Sleep(Beat);
    }

    /// <summary>A left press and release sent together: both reach the viewer between two of its frames.</summary>
    public void QuickClick()
    {
        XTestFakeButtonEvent(display, 1, 1, 0);
        XTestFakeButtonEvent(display, 1, 0, 0);
        XWindows.XSync(display, 0);
        Thread.Sleep(Beat);
    }

    public void Right(bool press)
    {
        XTestFakeButtonEvent(display, 3, press ? 1 : 0, 0);
        XWindows.XSync(display, 0);
        Thread.Sleep(Beat);
    }

    /// <summary>Holds or releases the left Control key (Ctrl+drag pinches).</summary>
    public void Control(bool press)
    {
        XTestFakeKeyEvent(display, XKeysymToKeycode(display, 0xFFE3), press ? 1 : 0, 0);
        XWindows.XSync(display, 0);
        Thread.Sleep(Beat);
    }

    /// <summary>Presses at <paramref name="from"/> and moves in steps to <paramref name="to"/>, keeping the button down.</summary>
    public void DragAndHold((int X, int Y) from, (int X, int Y) to, int steps = 6)
    {
        MoveTo(from.X, from.Y);
        Left(press: true);
        for (int i = 1; i <= steps; i++)
            MoveTo(from.X + (to.X - from.X) * i / steps, from.Y + (to.Y - from.Y) * i / steps);
    }

    /// <summary>Wheel notches: positive turns away from the user (fingers spread), negative towards (fingers close).</summary>
    public void Wheel(int notches)
    {
        uint button = notches > 0 ? 4u : 5u;
        for (int i = 0; i < Math.Abs(notches); i++)
        {
            XTestFakeButtonEvent(display, button, 1, 0);
            XTestFakeButtonEvent(display, button, 0, 0);
            XWindows.XSync(display, 0);
            // Well inside the pinch's lift delay, so that all notches make one pinch.
            Thread.Sleep(40);
        }
    }

    public void Dispose() => XWindows.XCloseDisplay(display);

    [DllImport(X11)] private static extern byte XKeysymToKeycode(nint display, nuint keysym);
    [DllImport(X11)] private static extern int XTranslateCoordinates(nint display, nint from, nint to, int x, int y, int* toX, int* toY, nint* child);
    [DllImport(XTest)] private static extern int XTestQueryExtension(nint display, int* eventBase, int* errorBase, int* major, int* minor);
    [DllImport(XTest)] private static extern int XTestFakeMotionEvent(nint display, int screen, int x, int y, ulong delay);
    [DllImport(XTest)] private static extern int XTestFakeButtonEvent(nint display, uint button, int press, ulong delay);
    [DllImport(XTest)] private static extern int XTestFakeKeyEvent(nint display, uint keycode, int press, ulong delay);
}
