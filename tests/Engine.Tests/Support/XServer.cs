/*
 * Drives and observes the X server over a connection of its own, through Xlib and the XTest
 * extension, so input reaches the window under test by way of the server instead of by calls into
 * the engine. The constructor opens the connection and checks for XTest; the other methods use
 * that one handle until Dispose closes it. Methods that send something end with XSync, so the
 * server has processed the request when they return, though the receiving program may not have
 * read its events yet.
 */
using System.Runtime.InteropServices;

namespace ArView.Engine.Tests.Support;

/// <summary>
/// A second client of the test's X server: it moves the real pointer, presses real buttons and keys (XTest),
/// moves the keyboard focus, asks windows to close, and captures what the server shows.
/// </summary>
internal sealed unsafe class XServer : IDisposable
{
    private const string X11 = "libX11.so.6", XTest = "libXtst.so.6";
    private readonly nint display;

    public XServer()
    {
        // Retries while the server may still be starting: ten attempts with 50 ms after each
        // failure, so about half a second before giving up. The null name makes Xlib use DISPLAY.
        for (int attempt = 0; attempt < 10 && display == 0; attempt++)
        {
            display = XOpenDisplay(null);
            if (display == 0) Thread.Sleep(50);
        }
        if (display == 0) throw new InvalidOperationException($"cannot connect to the X server at {Environment.GetEnvironmentVariable("DISPLAY")}");
        int eventBase, errorBase, major, minor;
        if (XTestQueryExtension(display, &eventBase, &errorBase, &major, &minor) == 0)
            throw new InvalidOperationException("the X server has no XTEST extension");
    }

    private nint Root => XDefaultRootWindow(display);

    public void MovePointer(int x, int y)
    {
        // Screen -1 means the one the pointer is on, and the last argument asks for no delay.
        XTestFakeMotionEvent(display, -1, x, y, 0);
        // Xlib buffers requests; this flushes them and waits for the server. The 0 keeps queued
        // events.
        XSync(display, 0);
    }

    /// <summary>X buttons: 1 left, 2 middle, 3 right, 4 wheel away from the user, 5 towards.</summary>
    public void Button(uint button, bool press)
    {
        XTestFakeButtonEvent(display, button, press ? 1 : 0, 0);
        XSync(display, 0);
    }

    /// <summary>
    /// Turns the symbol into the physical key that carries it in the server's current layout. Shift
    /// is not implied: 0x41 (A) and 0x61 (a) usually share a key, so a capital needs Shift pressed
    /// separately.
    /// </summary>
    public void Key(ulong keysym, bool press)
    {
        uint code = XKeysymToKeycode(display, keysym);
        if (code == 0) throw new ArgumentException($"no key code for keysym 0x{keysym:X}");
        XTestFakeKeyEvent(display, code, press ? 1 : 0, 0);
        XSync(display, 0);
    }

    /// <summary>The top-level window under the pointer, or 0.</summary>
    public nint WindowUnderPointer()
    {
        nint rootReturn, child;
        int rx, ry, wx, wy;
        uint mask;
        // The child is the root's direct child that contains the pointer, so under a window
        // manager that adds frames it is the frame. Over the bare root it is 0.
        XQueryPointer(display, Root, &rootReturn, &child, &rx, &ry, &wx, &wy, &mask);
        return child;
    }

    /// <summary>Gives the keyboard focus to a window; 0 gives it to no window.</summary>
    public void Focus(nint window)
    {
        // Revert mode 2 passes the focus to the parent if the window goes away; 0 passes it to
        // none. The window must be viewable, or the server answers with an error.
        XSetInputFocus(display, window, window == 0 ? 0 : 2, 0);
        XSync(display, 0);
    }

    /// <summary>Asks a window to close the way a window manager does.</summary>
    public void RequestClose(nint window)
    {
        // An XEvent is 192 bytes on 64-bit Linux, and the offsets below follow the 64-bit layout
        // of XClientMessageEvent. Clearing it leaves the unset fields zero, including the
        // timestamp in the second data slot, where zero means the current time.
        var e = stackalloc byte[192];
        new Span<byte>(e, 192).Clear();
        *(int*)(e + 0) = 33; // ClientMessage
        *(nint*)(e + 24) = display;
        *(nint*)(e + 32) = window;
        *(nint*)(e + 40) = XInternAtom(display, "WM_PROTOCOLS", 0);
        *(int*)(e + 48) = 32;
        *(nint*)(e + 56) = XInternAtom(display, "WM_DELETE_WINDOW", 0);
        // With an empty event mask the event goes to the client that created the window, which
        // decides itself whether to close.
        XSendEvent(display, window, 0, 0, e);
        XSync(display, 0);
    }

    /// <summary>What the server shows in a rectangle of the root window, as opaque RGBA rows from the top.</summary>
    public Picture Capture(int x, int y, int width, int height)
    {
        // Asks for all planes in ZPixmap format (2), which XGetPixel reads as whole pixel values.
        // The rectangle must lie inside the root window.
        nint image = XGetImage(display, Root, x, y, (uint)width, (uint)height, ~0UL, 2);
        if (image == 0) throw new InvalidOperationException("XGetImage failed");
        var rgba = new byte[width * height * 4];
        try
        {
            for (int row = 0; row < height; row++)
                for (int col = 0; col < width; col++)
                {
                    // Expects red in bits 16 to 23, green in 8 to 15 and blue in 0 to 7: 0x336699
                    // becomes 51, 102, 153. The byte casts drop higher bits.
                    ulong p = XGetPixel(image, col, row);
                    int i = (row * width + col) * 4;
                    rgba[i] = (byte)(p >> 16);
                    rgba[i + 1] = (byte)(p >> 8);
                    rgba[i + 2] = (byte)p;
                    rgba[i + 3] = 255;
                }
        }
        finally
        {
            // The image is Xlib's memory, outside the garbage collector, so it is freed even if
            // reading a pixel throws.
            XDestroyImage(image);
        }
        return new Picture(width, height, rgba);
    }

    public void Dispose() => XCloseDisplay(display);

    /// <summary>
    /// C long, unsigned long and X ids are declared as 8-byte types, which matches 64-bit Linux.
    /// </summary>
    [DllImport(X11)] private static extern nint XOpenDisplay(string? name);
    [DllImport(X11)] private static extern int XCloseDisplay(nint display);
    [DllImport(X11)] private static extern nint XDefaultRootWindow(nint display);
    [DllImport(X11)] private static extern int XSync(nint display, int discard);
    [DllImport(X11)] private static extern uint XKeysymToKeycode(nint display, ulong keysym);
    [DllImport(X11)] private static extern int XQueryPointer(nint display, nint window, nint* root, nint* child, int* rootX, int* rootY, int* winX, int* winY, uint* mask);
    [DllImport(X11)] private static extern int XSetInputFocus(nint display, nint window, int revertTo, ulong time);
    [DllImport(X11)] private static extern nint XInternAtom(nint display, string name, int onlyIfExists);
    [DllImport(X11)] private static extern int XSendEvent(nint display, nint window, int propagate, long mask, byte* e);
    [DllImport(X11)] private static extern nint XGetImage(nint display, nint drawable, int x, int y, uint width, uint height, ulong planes, int format);
    [DllImport(X11)] private static extern ulong XGetPixel(nint image, int x, int y);
    [DllImport(X11)] private static extern int XDestroyImage(nint image);
    [DllImport(XTest)] private static extern int XTestQueryExtension(nint display, int* eventBase, int* errorBase, int* major, int* minor);
    [DllImport(XTest)] private static extern int XTestFakeMotionEvent(nint display, int screen, int x, int y, ulong delay);
    [DllImport(XTest)] private static extern int XTestFakeButtonEvent(nint display, uint button, int press, ulong delay);
    [DllImport(XTest)] private static extern int XTestFakeKeyEvent(nint display, uint keycode, int press, ulong delay);
}
