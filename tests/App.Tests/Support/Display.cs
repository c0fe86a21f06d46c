using System.Diagnostics;

namespace ArView.App.Tests.Support;

/// <summary>
/// The X display the viewer opens its window on: the one in DISPLAY, or an Xvfb started for the tests when
/// none is set (stopped when the test run ends).
/// </summary>
internal static class Display
{
    private static readonly Lazy<string> name = new(Find);
    private static Process? xvfb;

    public static string Name => name.Value;

    private static string Find()
    {
        var existing = Environment.GetEnvironmentVariable("DISPLAY");
        if (!string.IsNullOrEmpty(existing)) return existing;
        for (int n = 90; n < 120; n++)
        {
            if (File.Exists($"/tmp/.X11-unix/X{n}") || File.Exists($"/tmp/.X{n}-lock")) continue;
            var process = Process.Start(new ProcessStartInfo("Xvfb", $":{n} -screen 0 1600x1200x24 -nolisten tcp")
            {
                RedirectStandardError = true,
                RedirectStandardOutput = true,
                UseShellExecute = false,
            })!;
            for (int i = 0; i < 50 && !File.Exists($"/tmp/.X11-unix/X{n}") && !process.HasExited; i++) Thread.Sleep(100);
            if (process.HasExited) continue;
            xvfb = process;
            AppDomain.CurrentDomain.ProcessExit += (_, _) => { try { xvfb.Kill(); } catch (InvalidOperationException) { } };
            return $":{n}";
        }
        throw new InvalidOperationException("no DISPLAY is set and no Xvfb could be started");
    }
}
