using System.Runtime.InteropServices;

namespace ArView.App.Tests.Support;

/// <summary>Takes the keyboard focus away from one viewer's window and gives it back, through the test display's X server.</summary>
internal sealed class XFocus : IDisposable
{
    private const string X11 = "libX11.so.6";

    private readonly nint display;
    private readonly nint window;

    public XFocus(int pid)
    {
        display = XWindows.Open();
        window = XWindows.WaitForWindow(display, pid);
    }

    /// <summary>The focus goes to no window.</summary>
    public void Lose() => Focus(0);

    public void Regain() => Focus(window);

    private void Focus(nint target)
    {
        // RevertToParent (2) for a window; None for no window at all.
        XSetInputFocus(display, target, target == 0 ? 0 : 2, 0);
        XWindows.XSync(display, 0);
    }

    public void Dispose()
    {
        Regain();
        XWindows.XCloseDisplay(display);
    }

    [DllImport(X11)] private static extern int XSetInputFocus(nint display, nint window, int revertTo, ulong time);
}
