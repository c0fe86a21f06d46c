using ArView.Engine;

namespace ArView.App.Host;

/// <summary>
/// The commands a host may send, by scene object, and their execution on the main thread. Only these
/// reach the module: the engine's by-name calls would reach any operation of a component, its lifecycle
/// included.
/// </summary>
public static class HostCommands
{
    private static readonly Dictionary<string, HashSet<string>> catalogue = new()
    {
        ["MessageCenter"] =
        [
            "onLoadPicture", "onLoadMultipleImages", "onLoadGif", "onLoadVideo", "onLoad3D", "onLoadObj",
            "startRenderARO", "clear", "changeVideoStatus", "fetchVideoCurrentStatus", "setMagnification",
            "changeTrackingState", "SetNotTracker", "setFocus", "ConvertCameraDir", "takePhoto",
            "setMicrophoneAuthority", "onStartRecording", "onStopRecording", "reset3D", "startRecordAudio",
            "changeSceneToHistory3D", "initCloudReco",
        ],
        ["CloudRecognition"] = ["restartScan", "stopScan", "showScanLine", "setScanLineColor"],
        ["ScreenOrientation"] = ["changeScreenOrientation", "changeContentOrientation"],
        ["History3DAro"] = ["onLoadObj", "initCloudReco", "clear"],
    };

    /// <summary>Every operation a host may call, by the scene object that answers it.</summary>
    public static IReadOnlyDictionary<string, IReadOnlySet<string>> Operations =>
        catalogue.ToDictionary(e => e.Key, e => (IReadOnlySet<string>)e.Value);

    /// <summary>Runs the command now (main thread); returns why it could not run, or null.</summary>
    public static string? Execute(HostMessage.Command command)
    {
        var target = SceneObject.Find(command.To);
        if (target is null) return $"no object named '{command.To}'";
        if (!catalogue.TryGetValue(command.To, out var ops) || !ops.Contains(command.Op) || !target.Answers(command.Op))
            return $"'{command.To}' has no operation '{command.Op}'";
        target.Call(command.Op, command.Arg);
        return null;
    }
}
