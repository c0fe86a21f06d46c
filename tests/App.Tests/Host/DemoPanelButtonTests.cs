using ArView.App.Host;
using ArView.Engine;

namespace ArView.App.Tests.Host;

/// <summary>
/// The demo panel shows beside each button the command it sends: after each press in a sequence, what went
/// out is what the button showed before the press.
/// </summary>
public class DemoPanelButtonTests
{
    private const int Scan = 0, Stop = 1, Clear = 2, Photo = 3, Record = 4, Camera = 5, Orientation = 6;

    [Fact]
    public void Each_press_sends_what_its_button_showed_through_every_state_of_the_toggles()
    {
        var sent = new List<HostMessage.Command>();
        using var panel = new DemoPanel(new RaylibPlatform(), (to, op, arg) => sent.Add(new HostMessage.Command(to, op, arg)));
        (int Button, string Shown)[] presses =
        [
            (Scan, "restartScan + showScanLine 1"),
            (Stop, "stopScan + showScanLine 0"),
            (Clear, "clear"),
            (Photo, "takePhoto"),
            (Camera, "ConvertCameraDir 0"),
            (Camera, "ConvertCameraDir 1"),
            (Orientation, "changeScreenOrientation LandscapeLeft + changeContentOrientation LandscapeLeft"),
            (Orientation, "changeScreenOrientation Portrait + changeContentOrientation Portrait"),
            // The first recording starts the microphone; while it starts, the button sends nothing.
            (Record, "setMicrophoneAuthority"),
            (Record, ""),
        ];
        foreach (var (button, shown) in presses)
        {
            Assert.Equal(shown, panel.ShownCommand(button));
            sent.Clear();
            panel.Press(button);
            Assert.Equal(shown, DemoPanel.Describe(sent));
        }

        // The microphone answers: the waiting recording starts by itself, and the button now stops it.
        sent.Clear();
        panel.MicrophoneReady();
        Assert.Equal("onStartRecording true", DemoPanel.Describe(sent));
        (int Button, string Shown)[] recording = [(Record, "onStopRecording"), (Record, "onStartRecording true"), (Record, "onStopRecording")];
        foreach (var (button, shown) in recording)
        {
            Assert.Equal(shown, panel.ShownCommand(button));
            sent.Clear();
            panel.Press(button);
            Assert.Equal(shown, DemoPanel.Describe(sent));
        }
        Assert.Equal("record", panel.Label(Record));
    }
}
