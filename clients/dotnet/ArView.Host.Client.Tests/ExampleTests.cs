/*
 * Starts the built example program as a child process, once for each viewer kind, and judges it
 * from outside. The exit code comes first, then the JSON on the last line of its standard output,
 * then the photo and recording that JSON names. The results folder receives the example's output,
 * its captures and its per-user data.
 */
using System.Diagnostics;
using System.Text.Json.Nodes;
using ArView.Host.Client.Tests.Support;

namespace ArView.Host.Client.Tests;

/// <summary>The full-session example, run as a host developer runs it, against the real viewer and the fake one.</summary>
public class ExampleTests
{
    [Theory]
    [InlineData("real", "VideoPlayer(Clone)", "h264")]
    [InlineData("fake", "SingleImage(Clone)", null)]
    public async Task The_full_session_recognises_loads_photographs_records_and_clears(string viewer, string content, string? videoCodec)
    {
        string folder = Places.Results($"example-{viewer}");
        var info = new ProcessStartInfo("dotnet", [Path.Combine(AppContext.BaseDirectory, "FullSession.dll"), "--out", folder])
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        // Places.Display throws when DISPLAY is unset, so it is read only for the real viewer and
        // the fake case runs without an X server.
        if (viewer == "fake") info.ArgumentList.Add("--fake");
        else info.Environment["DISPLAY"] = Places.Display;
        info.Environment["ARVIEW_BIN"] = Path.GetDirectoryName(Places.ViewerDll);
        info.Environment["XDG_DATA_HOME"] = Path.Combine(folder, "xdg");
        using var example = Process.Start(info)!;
        // Both pipes are drained at once; a child that filled an unread stderr pipe would block
        // and never close stdout.
        var stderrRead = example.StandardError.ReadToEndAsync();
        string stdout = await example.StandardOutput.ReadToEndAsync();
        Assert.True(example.WaitForExit(TimeSpan.FromSeconds(180)), "the example did not end");
        string stderr = await stderrRead;
        // Saved before the exit code is checked, so a failed run leaves its output behind.
        File.WriteAllText(Path.Combine(folder, "example.out"), stdout + stderr);
        Assert.True(example.ExitCode == 0, stdout + stderr);

        // Trim drops the final newline; without it the last element of the split would be empty.
        var result = JsonNode.Parse(stdout.Trim().Split('\n')[^1])!;
        Assert.Equal(32, ((string)result["target"]!).Length);
        Assert.Equal(content, (string)result["content"]!);
        Assert.Empty(result["left"]!.AsArray());
        var photo = Places.Probe((string)result["photo"]!);
        Assert.Equal("mjpeg", Assert.Single(photo).Codec);
        string recording = (string)result["recording"]!;
        Assert.Equal(folder, Path.GetDirectoryName(recording));
        // A null codec marks the fake case, where the recording only has to exist.
        if (videoCodec is null)
        {
            Assert.True(File.Exists(recording), recording);
            return;
        }
        Assert.Equal((540, 960), (photo[0].Width, photo[0].Height));
        var streams = Places.Probe(recording);
        Assert.Equal(["audio", "video"], streams.Select(s => s.Type).Order());
        Assert.Equal(videoCodec, streams.Single(s => s.Type == "video").Codec);
    }
}
