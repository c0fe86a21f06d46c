using System.Text.Json.Nodes;
using ArView.Media.Tests.Support;
using ArView.App.Tests.Support;

namespace ArView.App.Tests.Capture;

/// <summary>The demo host's "photo" and "record" buttons, pressed with the real pointer on its panel.</summary>
public class PanelCaptureTests
{
    // The panel lies right of the 540-pixel device screen; buttons two to a row, 145 × 40 pixels.
    private static readonly (int X, int Y) Photo = (540 + 237, 110), Record = (540 + 82, 160);

    [Fact]
    public void Photo_and_record_save_into_the_data_folder_and_the_panel_names_each_file()
    {
        string results = Paths.Results("capture-panel-files");
        string log = Path.Combine(results, "notifications.jsonl");
        using var arview = new ViewerProcess("capture-panel",
            ["--host", "demo", "--notify-log", log, "--tour", "still", "--camera-clean", "--exit-after", "120"]);
        string data = Path.Combine(arview.ResultsFolder, "data", "arview");
        Logged(log, arview, "onUnityInitCloudRecoDone");
        using var pointer = new XPointer(arview.Process.Id);

        Click(pointer, Photo);
        string photo = (string)Logged(log, arview, "onUnitySaveSnapshot")["args"]![0]!;
        Assert.Equal(data, Path.GetDirectoryName(photo));
        Assert.True(File.Exists(photo));
        WaitForLog(arview, "panel: saved " + Path.GetFileName(photo));

        // The first recording starts the microphone, then records with its sound.
        Click(pointer, Record);
        Logged(log, arview, "onMicrophoneAuthorityFinish");
        Thread.Sleep(2500);
        Click(pointer, Record);
        string recording = (string)Logged(log, arview, "onUnityRecordingFinished")["args"]![0]!;
        Assert.Equal(data, Path.GetDirectoryName(recording));
        var streams = Mp4Probe.Streams(recording);
        Assert.Contains(streams, s => s.Kind == "video" && s.Width == 720 && s.Height == 1280);
        Assert.Contains(streams, s => s.Kind == "audio");
        WaitForLog(arview, "panel: saved " + Path.GetFileName(recording));
        // The whole X screen, the window with its panel, for a reviewer to look at.
        Thread.Sleep(300);
        ScreenGrab.Take(Path.Combine(arview.ResultsFolder, "window.png"));
    }

    private static void Click(XPointer pointer, (int X, int Y) at)
    {
        pointer.MoveTo(at.X, at.Y);
        pointer.Left(press: true);
        // Held across several frames: on a loaded machine a press and release within one frame is no click.
        Thread.Sleep(400);
        pointer.Left(press: false);
    }

    /// <summary>The first logged notification <paramref name="call"/>, once it is there.</summary>
    private static JsonNode Logged(string log, ViewerProcess arview, string call)
    {
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(40);
        while (DateTime.UtcNow < deadline && !arview.Process.HasExited)
        {
            if (File.Exists(log))
                foreach (var line in File.ReadAllLines(log).Where(l => l.Length > 0))
                    if (JsonNode.Parse(line) is { } n && (string?)n["call"] == call) return n;
            Thread.Sleep(100);
        }
        throw new TimeoutException($"{call} was not logged:\n{(File.Exists(log) ? File.ReadAllText(log) : "")}\n{arview.StandardError}");
    }

    private static void WaitForLog(ViewerProcess arview, string text)
    {
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(10);
        while (!arview.StandardError.Contains(text, StringComparison.Ordinal))
        {
            if (DateTime.UtcNow > deadline) throw new TimeoutException($"the panel never showed '{text}':\n{arview.StandardError}");
            Thread.Sleep(100);
        }
    }
}
