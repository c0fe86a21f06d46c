using System.Runtime.InteropServices;

namespace ArView.App.Tests.Support;

/// <summary>The test display's X server: a connection to it, and the top-level window of one viewer process on it.</summary>
internal static unsafe class XWindows
{
    private const string X11 = "libX11.so.6";

    public static nint Open()
    {
        var name = System.Text.Encoding.ASCII.GetBytes(Display.Name + "\0");
        // A server busy with the viewers' software rendering, or between their connections, can refuse one
        // for a moment: try for a few seconds before calling it unreachable.
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(5);
        while (true)
        {
            nint display;
            fixed (byte* n = name) display = XOpenDisplay(n);
            if (display != 0) return display;
            if (DateTime.UtcNow > deadline) throw new InvalidOperationException($"cannot connect to the X server at {Display.Name}");
            Thread.Sleep(100);
        }
    }

    /// <summary>Waits (up to the viewer's patience) for the top-level window whose _NET_WM_PID is <paramref name="pid"/>.</summary>
    public static nint WaitForWindow(nint display, int pid)
    {
        var deadline = DateTime.UtcNow + ViewerProcess.Patience;
        nint window;
        while ((window = FindWindow(display, pid)) == 0)
        {
            if (DateTime.UtcNow > deadline) throw new TimeoutException($"no window of process {pid} on {Display.Name}");
            Thread.Sleep(100);
        }
        return window;
    }

    /// <summary>
    /// Takes one snapshot of the root's direct children and returns 0 when none matches yet, which
    /// WaitForWindow treats as a reason to try again.
    /// </summary>
    private static nint FindWindow(nint display, int pid)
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
                // A window without the property is passed over here or gets the value -1 below,
                // which matches no process id.
                if (XGetWindowProperty(display, w, atom, 0, 1, 0, 0, &type, &format, &items, &after, &data) != 0 || data == 0) continue;
                // Format 32 properties come as C longs.
                long value = items == 1 && format == 32 ? *(long*)data : -1;
                // Xlib allocated the value, so it is copied out first and released before the
                // possible return.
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

    [DllImport(X11)] public static extern int XCloseDisplay(nint display);
    [DllImport(X11)] public static extern nint XDefaultRootWindow(nint display);
    [DllImport(X11)] public static extern int XSync(nint display, int discard);
    [DllImport(X11)] private static extern nint XOpenDisplay(byte* name);
    [DllImport(X11)] private static extern int XFree(nint data);
    [DllImport(X11)] private static extern nint XInternAtom(nint display, byte* name, int onlyIfExists);
    [DllImport(X11)] private static extern int XQueryTree(nint display, nint window, nint* root, nint* parent, nint* children, uint* count);
    [DllImport(X11)] private static extern int XGetWindowProperty(nint display, nint window, nint property, long offset, long length, int delete, nint type,
        nint* actualType, int* actualFormat, ulong* items, ulong* bytesAfter, nint* data);
}
