using System.Runtime.InteropServices;

namespace ArView.App.Tests.Support;

/// <summary>Takes the keyboard focus away from one viewer's window and gives it back, through the test display's X server.</summary>
internal sealed unsafe class XFocus : IDisposable
{
    private const string X11 = "libX11.so.6";

    private readonly nint display;
    private readonly nint window;

    public XFocus(int pid)
    {
        var name = System.Text.Encoding.ASCII.GetBytes(Display.Name + "\0");
        fixed (byte* n = name) display = XOpenDisplay(n);
        if (display == 0) throw new InvalidOperationException($"cannot connect to the X server at {Display.Name}");
        var deadline = DateTime.UtcNow + ViewerProcess.Patience;
        while ((window = FindWindow(pid)) == 0)
        {
            if (DateTime.UtcNow > deadline) throw new TimeoutException($"no window of process {pid} on {Display.Name}");
            Thread.Sleep(100);
        }
    }

    /// <summary>The focus goes to no window.</summary>
    public void Lose() => Focus(0);

    public void Regain() => Focus(window);

    private void Focus(nint target)
    {
        // RevertToParent (2) for a window; None for no window at all.
        XSetInputFocus(display, target, target == 0 ? 0 : 2, 0);
        XSync(display, 0);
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

    public void Dispose()
    {
        Regain();
        XCloseDisplay(display);
    }

    [DllImport(X11)] private static extern nint XOpenDisplay(byte* name);
    [DllImport(X11)] private static extern int XCloseDisplay(nint display);
    [DllImport(X11)] private static extern nint XDefaultRootWindow(nint display);
    [DllImport(X11)] private static extern int XSync(nint display, int discard);
    [DllImport(X11)] private static extern int XFree(nint data);
    [DllImport(X11)] private static extern int XSetInputFocus(nint display, nint window, int revertTo, ulong time);
    [DllImport(X11)] private static extern nint XInternAtom(nint display, byte* name, int onlyIfExists);
    [DllImport(X11)] private static extern int XQueryTree(nint display, nint window, nint* root, nint* parent, nint* children, uint* count);
    [DllImport(X11)] private static extern int XGetWindowProperty(nint display, nint window, nint property, long offset, long length, int delete, nint type,
        nint* actualType, int* actualFormat, ulong* items, ulong* bytesAfter, nint* data);
}
