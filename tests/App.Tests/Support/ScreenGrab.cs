using System.Diagnostics;

namespace ArView.App.Tests.Support;

/// <summary>The whole X screen of the test display as a picture file, through ffmpeg, for the test to read and a reviewer to look at.</summary>
internal static class ScreenGrab
{
    public static void Take(string path)
    {
        var info = new ProcessStartInfo("ffmpeg") { RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in (string[])["-hide_banner", "-loglevel", "error", "-f", "x11grab", "-i", Display.Name, "-frames:v", "1", "-y", path])
            info.ArgumentList.Add(a);
        using var ffmpeg = Process.Start(info)!;
        string errors = ffmpeg.StandardError.ReadToEnd();
        ffmpeg.WaitForExit();
        Assert.True(ffmpeg.ExitCode == 0, "the screen could not be grabbed: " + errors);
    }
}
