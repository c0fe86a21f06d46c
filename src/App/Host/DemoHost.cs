using ArView.Engine;

namespace ArView.App.Host;

/// <summary>
/// The reference host, in-process: it starts scanning, loads what a found target's metadata names, starts
/// rendering once the load succeeded, and logs every notification. Its panel offers the host's buttons.
/// </summary>
public sealed class DemoHost : IHostTransport, IHostActivity
{
    private readonly string contentFolder;
    private readonly string? model;
    private readonly DemoPanel? panel;
    private bool awaitingLoad;

    public DemoHost(string contentFolder, string? model, RaylibPlatform? panelWindow)
    {
        this.contentFolder = contentFolder;
        this.model = model;
        if (panelWindow is not null) panel = new DemoPanel(panelWindow, Send);
    }

    /// <summary>The panel's width beside the device screen.</summary>
    public const int PanelWidth = DemoPanel.Width;

    public IHostActivity Activity => this;

    public void Start()
    {
        panel?.Start();
        // The demo lays its content out in portrait; the module waits for a host to name an orientation.
        Send("ScreenOrientation", "changeContentOrientation", "Portrait");
        Send("CloudRecognition", "restartScan", "");
        Send("CloudRecognition", "showScanLine", "1");
    }

    public void Call(string method, object[] args)
    {
        string line = ProtocolWriter.Notification(method, args).ToJsonString(ProtocolWriter.Json);
        EngineLog.Info($"host received {line}");
        panel?.Add(line);
        switch (method)
        {
            case "onUnityTargetFound" when args.Length >= 1 && args[0] is string metadata:
                // Scanning has stopped: a line still sweeping would say otherwise. The scan button shows it again.
                Send("CloudRecognition", "showScanLine", "0");
                if (DemoContent.ToCommand(metadata, contentFolder, out var error) is { } load)
                {
                    awaitingLoad = true;
                    Send(load.To, load.Op, load.Arg);
                }
                else
                {
                    EngineLog.Warning($"host: nothing to load for this target: {error}");
                }
                break;
            case "onUnitySaveSnapshot" or "onUnityRecordingFinished" when args.Length >= 1 && args[0] is string path:
                panel?.ShowSaved(path);
                break;
            case "onMicrophoneAuthorityFinish":
                panel?.MicrophoneReady();
                break;
            case "onUnityLoadFinished" when awaitingLoad:
                awaitingLoad = false;
                if (args.Length >= 1 && args[0] is "success") Send("MessageCenter", "startRenderARO", "");
                break;
        }
    }

    public string? CallForText(string method) => method == "getModel" ? model : null;

    private static void Send(string to, string op, string arg)
    {
        var command = new HostMessage.Command(to, op, arg);
        EngineLog.Info($"host sent {to}.{op}({arg})");
        Runtime.Post(() =>
        {
            if (HostCommands.Execute(command) is { } error) EngineLog.Warning($"host: {error}");
        });
    }

    public void Dispose() => panel?.Dispose();
}
