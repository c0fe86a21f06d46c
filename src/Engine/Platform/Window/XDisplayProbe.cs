using System.Runtime.InteropServices;

namespace ArView.Engine;

/// <summary>
/// Asks the X server in DISPLAY whether it answers before raylib is started: raylib logs its own failure
/// in several lines and cannot be shut down cleanly after it.
/// </summary>
internal static partial class XDisplayProbe
{
    /// <summary>False only when libX11 is there and the server does not answer; without libX11 raylib finds out.</summary>
    public static bool Answers(string display)
    {
        try
        {
            nint connection = XOpenDisplay(display);
            if (connection == 0) return false;
            XCloseDisplay(connection);
            return true;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return true;
        }
    }

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial nint XOpenDisplay(string name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(nint display);
}
