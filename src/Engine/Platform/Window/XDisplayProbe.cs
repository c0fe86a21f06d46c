using System.Runtime.InteropServices;

namespace ArView.Engine;

/// <summary>
/// Connects to the X server in DISPLAY before raylib starts. raylib logs a failed start in several lines
/// and then crashes the process, so whether a server answers is found out here, where a refusal can be
/// retried; the connection is held while raylib opens its own, so no quick close and reopen (which Xvfb
/// now and then refuses) comes in between.
/// </summary>
internal static partial class XDisplayProbe
{
    /// <summary>
    /// A connection to <paramref name="display"/> (close it with <see cref="Close"/>), retried a few times;
    /// 0 when no server answers. Without libX11 it answers -1: raylib finds out for itself.
    /// </summary>
    public static nint Connect(string display)
    {
        try
        {
            for (int attempt = 1; ; attempt++)
            {
                nint connection = XOpenDisplay(display);
                if (connection != 0 || attempt == 4) return connection;
                Thread.Sleep(50 * attempt);
            }
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return -1;
        }
    }

    public static void Close(nint connection)
    {
        if (connection > 0) XCloseDisplay(connection);
    }

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial nint XOpenDisplay(string name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(nint display);
}
