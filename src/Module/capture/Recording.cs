using ArView.Engine;
using Comm;

namespace ArView.Module;

/// <summary>
/// Recording the view to MP4, with the microphone started beforehand. Until the recorder and the microphone
/// reach the module, the microphone never reports sound and no recording runs, so neither event fires.
/// </summary>
public class Recording : MonoSingleton<Recording>
{
    public DRecordingFinish<string>? dRecordingFinish;
    public DSetMicrophoneFinish? dSetMicrophoneFinish;
    public AudioSource? microphoneSource;
    public int frameRate = 30;
    public int videoWidth = 720;
    public int videoHeight;
    public bool bRecordMicrophone;

    /// <summary>Where recordings are written; the persistent data folder until the host names one.</summary>
    public static string? OutputFolder { get; private set; }

    public void Init()
    {
        videoWidth = 720;
        // The singleton outlives scenes and each new scene calls Init again: keep one source, not one per scene.
        if (!Exists(microphoneSource)) microphoneSource = SceneObject.AddComponent<AudioSource>();
    }

    public void SetMicrophoneAuthority(string foldPath)
    {
        if (!string.IsNullOrEmpty(foldPath)) OutputFolder = foldPath;
        EngineLog.Info("the microphone is not available yet");
    }

    public void StartRecording(string strInfo)
    {
        bRecordMicrophone = !string.IsNullOrEmpty(strInfo) && strInfo.ToLowerInvariant() == "true";
        EngineLog.Info("recording is not available yet");
    }

    /// <summary>A stop with no recording running does nothing.</summary>
    public void StopRecording() { }

    public void StopMicrophone()
    {
        if (Exists(microphoneSource)) microphoneSource!.Stop();
    }

    protected override void OnDestroyed() => StopMicrophone();
}
