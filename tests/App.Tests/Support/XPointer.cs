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
    private readonly int left, top;

    /// <summary>Connects to the test display and finds the top-level window of the process <paramref name="pid"/>.</summary>
    public XPointer(int pid)
    {
        var name = System.Text.Encoding.ASCII.GetBytes(Display.Name + "\0");
        fixed (byte* n = name) display = XOpenDisplay(n);
        if (display == 0) throw new InvalidOperationException($"cannot connect to the X server at {Display.Name}");
        int eventBase, errorBase, major, minor;
        if (XTestQueryExtension(display, &eventBase, &errorBase, &major, &minor) == 0)
            throw new InvalidOperationException("the X server has no XTEST extension");
        var deadline = DateTime.UtcNow + ViewerProcess.Patience;
        nint window;
        while ((window = FindWindow(pid)) == 0)
        {
            if (DateTime.UtcNow > deadline) throw new TimeoutException($"no window of process {pid} on {Display.Name}");
            Thread.Sleep(100);
        }
        int x, y;
        nint child;
        XTranslateCoordinates(display, window, XDefaultRootWindow(display), 0, 0, &x, &y, &child);
        (left, top) = (x, y);
    }

    private nint FindWindow(int pid)
    {
        nint root = XDefaultRootWindow(display), rootReturn, parent, children;
        uint count;
        if (XQueryTree(display, root, &rootReturn, &parent, &children, &count) == 0) return 0;
        try
        {
            nint atom;
            fixed (byte* a = "_NET_WM_PID\0"u8) atom = XInternAtom(display, a, 0);
            for (uint i = 0; i < count; i++)
            {
                nint w = ((nint*)children)[i];
                nint type, data;
                int format;
                ulong items, after;
                if (XGetWindowProperty(display, w, atom, 0, 1, 0, 0, &type, &format, &items, &after, &data) != 0 || data == 0) continue;
                // Format 32 properties come as C longs.
                long value = items == 1 && format == 32 ? *(long*)data : -1;
                XFree(data);
                if (value == pid) return w;
            }
            return 0;
        }
        finally
        {
            if (children != 0) XFree(children);
        }
    }

    /// <summary>Moves the pointer to a device screen pixel (from the top-left) and lets a frame pass.</summary>
    public void MoveTo(int x, int y)
    {
        XTestFakeMotionEvent(display, -1, left + x, top + y, 0);
        XSync(display, 0);
        Thread.Sleep(Beat);
    }

    public void Left(bool press)
    {
        XTestFakeButtonEvent(display, 1, press ? 1 : 0, 0);
        XSync(display, 0);
        Thread.Sleep(Beat);
    }

    public void Right(bool press)
    {
        XTestFakeButtonEvent(display, 3, press ? 1 : 0, 0);
        XSync(display, 0);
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
            XSync(display, 0);
            // Well inside the pinch's lift delay, so that all notches make one pinch.
            Thread.Sleep(40);
        }
    }

    public void Dispose() => XCloseDisplay(display);

    [DllImport(X11)] private static extern nint XOpenDisplay(byte* name);
    [DllImport(X11)] private static extern int XCloseDisplay(nint display);
    [DllImport(X11)] private static extern nint XDefaultRootWindow(nint display);
    [DllImport(X11)] private static extern int XSync(nint display, int discard);
    [DllImport(X11)] private static extern int XFree(nint data);
    [DllImport(X11)] private static extern nint XInternAtom(nint display, byte* name, int onlyIfExists);
    [DllImport(X11)] private static extern int XQueryTree(nint display, nint window, nint* root, nint* parent, nint* children, uint* count);
    [DllImport(X11)] private static extern int XGetWindowProperty(nint display, nint window, nint property, long offset, long length, int delete, nint type,
        nint* actualType, int* actualFormat, ulong* items, ulong* bytesAfter, nint* data);
    [DllImport(X11)] private static extern int XTranslateCoordinates(nint display, nint from, nint to, int x, int y, int* toX, int* toY, nint* child);
    [DllImport(XTest)] private static extern int XTestQueryExtension(nint display, int* eventBase, int* errorBase, int* major, int* minor);
    [DllImport(XTest)] private static extern int XTestFakeMotionEvent(nint display, int screen, int x, int y, ulong delay);
    [DllImport(XTest)] private static extern int XTestFakeButtonEvent(nint display, uint button, int press, ulong delay);
}
