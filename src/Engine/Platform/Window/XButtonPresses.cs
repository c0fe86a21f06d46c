using System.Runtime.InteropServices;

namespace ArView.Engine;

/// <summary>
/// Counts the X server's raw presses of the pointer buttons and wheel notches, on a connection of its own.
/// The window's input reports each button's state, and one wheel step, once per frame, so a press and
/// release that both come between two polls (or a second notch) would be lost; comparing the presses
/// counted here with the ones that state showed finds them. Raw events
/// carry no window, so only presses made while the pointer is over our window are counted. Without X (or
/// without its input extension) it counts nothing and no press is ever made up. Main thread only.
/// </summary>
internal sealed unsafe partial class XButtonPresses : IDisposable
{
    private const int GenericEvent = 35, RawButtonPress = 15, RawButtonRelease = 16;
    private const int AllMasterDevices = 1;

    private nint display;
    private readonly int opcode;
    private readonly long[] presses = new long[6];
    private readonly long[] releases = new long[6];

    private XButtonPresses(nint display, int opcode)
    {
        this.display = display;
        this.opcode = opcode;
    }

    /// <summary>Presses counted so far of button 1 (left), 2 (middle) and 3 (right), and wheel notches: 4 away from the user, 5 towards.</summary>
    public long Presses(int button) => button is >= 1 and <= 5 ? presses[button] : 0;

    /// <summary>Whether every press counted of the button has been released.</summary>
    public bool AllReleased(int button) => button is >= 1 and <= 5 && releases[button] >= presses[button];

    /// <summary>A watcher of the display in DISPLAY; null when there is none to watch.</summary>
    public static XButtonPresses? Open()
    {
        if (!OperatingSystem.IsLinux() || string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return null;
        try
        {
            nint display = XOpenDisplay(null);
            if (display == 0) return null;
            // From version 2.1 on, raw events come also while another client (the window's, on a press) holds the pointer.
            int opcode, eventBase, errorBase, major = 2, minor = 2;
            if (XQueryExtension(display, "XInputExtension", &opcode, &eventBase, &errorBase) == 0 || XIQueryVersion(display, &major, &minor) != 0
                || major * 10 + minor < 21)
            {
                XCloseDisplay(display);
                return null;
            }
            // Raw presses and releases (events 15 and 16) of every master device, selected on the root window.
            byte* mask = stackalloc byte[3] { 0, 1 << (RawButtonPress - 8), 1 << (RawButtonRelease - 16) };
            var selection = new XIEventMask { DeviceId = AllMasterDevices, MaskLength = 3, Mask = mask };
            XISelectEvents(display, XDefaultRootWindow(display), &selection, 1);
            XFlush(display);
            return new XButtonPresses(display, opcode);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
    }

    /// <summary>Reads the presses that arrived since the last call; they count only when <paramref name="overWindow"/>.</summary>
    public void Poll(bool overWindow)
    {
        if (display == 0) return;
        var ev = stackalloc long[24];
        while (XPending(display) > 0)
        {
            XNextEvent(display, ev);
            var cookie = (XGenericEventCookie*)ev;
            if (cookie->Type != GenericEvent || cookie->Extension != opcode || XGetEventData(display, cookie) == 0) continue;
            int button = ((XIRawEvent*)cookie->Data)->Detail;
            if (button is >= 1 and <= 5)
            {
                if (cookie->EvType == RawButtonPress && overWindow) presses[button]++;
                // A release counts wherever the pointer is: a press made here may end elsewhere.
                else if (cookie->EvType == RawButtonRelease && releases[button] < presses[button]) releases[button]++;
            }
            XFreeEventData(display, cookie);
        }
    }

    public void Dispose()
    {
        if (display == 0) return;
        XCloseDisplay(display);
        display = 0;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct XIEventMask
    {
        public int DeviceId;
        public int MaskLength;
        public byte* Mask;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct XGenericEventCookie
    {
        public int Type;
        public nuint Serial;
        public int SendEvent;
        public nint Display;
        public int Extension;
        public int EvType;
        public uint Cookie;
        public void* Data;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct XIRawEvent
    {
        public int Type;
        public nuint Serial;
        public int SendEvent;
        public nint Display;
        public int Extension;
        public int EvType;
        public nuint Time;
        public int DeviceId;
        public int SourceId;
        public int Detail;
        public int Flags;
    }

    private const string X11 = "libX11.so.6", Xi = "libXi.so.6";

    [LibraryImport(X11, StringMarshalling = StringMarshalling.Utf8)] private static partial nint XOpenDisplay(string? name);
    [LibraryImport(X11)] private static partial int XCloseDisplay(nint display);
    [LibraryImport(X11)] private static partial nint XDefaultRootWindow(nint display);
    [LibraryImport(X11, StringMarshalling = StringMarshalling.Utf8)] private static partial int XQueryExtension(nint display, string name, int* opcode, int* eventBase, int* errorBase);
    [LibraryImport(X11)] private static partial int XPending(nint display);
    [LibraryImport(X11)] private static partial int XNextEvent(nint display, long* ev);
    [LibraryImport(X11)] private static partial int XFlush(nint display);
    [LibraryImport(X11)] private static partial int XGetEventData(nint display, XGenericEventCookie* cookie);
    [LibraryImport(X11)] private static partial void XFreeEventData(nint display, XGenericEventCookie* cookie);
    [LibraryImport(Xi)] private static partial int XIQueryVersion(nint display, int* major, int* minor);
    [LibraryImport(Xi)] private static partial int XISelectEvents(nint display, nint window, XIEventMask* masks, int count);
}
