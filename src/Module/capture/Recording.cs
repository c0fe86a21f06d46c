using System.Collections;
using ArView.Engine;
using ArView.Media.Audio;
using ArView.Media.Recording;
using Comm;

namespace ArView.Module;

/// <summary>
/// Records what the main camera shows to an MP4 file, with or without the microphone, which the
/// microphone-authority step starts beforehand. A start while a recording runs abandons that recording: its
/// encoder is ended and its partial file removed. When the component goes (the program ends) a running
/// recording is finished, so the file stays playable.
/// </summary>
public class Recording : MonoSingleton<Recording>
{
    public const int VideoBitRate = 5_909_760;
    public const int KeyFrameIntervalSeconds = 3;
    public const int MicrophoneClipSeconds = 30;

    public DRecordingFinish<string>? dRecordingFinish;
    public DSetMicrophoneFinish? dSetMicrophoneFinish;
    public Mp4Recorder? recorder;
    public CameraInput? cameraInput;
    public AudioInput? audioInput;
    public AudioSource? microphoneSource;
    public int frameRate = 30;
    public int videoWidth = 720;
    public int videoHeight;
    public bool bRecordMicrophone;

    // How long the microphone may stay silent after it opened before the host is told.
    private const float SilentMicrophoneSeconds = 5f;

    private bool recording;
    // Starts wait for the end of their frame; a stop that comes before that ends the recording as soon as it runs.
    private int startsPending;
    private bool stopAfterStart;
    private readonly List<Task<string>> finishing = new();

    /// <summary>Whether a recording is running (started and not yet stopped).</summary>
    public bool IsRecording => recording;

    public void Init()
    {
        videoWidth = 720;
        // The singleton outlives scenes and each new scene calls Init again: keep one source, not one per scene.
        if (!Exists(microphoneSource)) microphoneSource = SceneObject.AddComponent<AudioSource>();
    }

    /// <summary>
    /// The recording height for a screen: the width's share of the screen's proportions, an integer product
    /// divided in floating point and cut to an integer, made even for the encoder.
    /// </summary>
    public static int VideoHeightFor(int videoWidth, int screenWidth, int screenHeight)
    {
        int height = (int)((float)(videoWidth * screenHeight) / screenWidth);
        return height % 2 == 1 ? height - 1 : height;
    }

    public void SetMicrophoneAuthority(string foldPath)
    {
        if (!string.IsNullOrEmpty(foldPath)) Mp4Recorder.OutputFolder = foldPath;
        StartRoutine(ISetMicrophoneAuthority());
    }

    public IEnumerator ISetMicrophoneAuthority()
    {
        if (!Exists(microphoneSource)) Init();
        var source = microphoneSource!;
        source.Loop = true;
        source.Mute = true;
        source.Clip = Microphone.Start(null, true, MicrophoneClipSeconds, AudioSource.OutputSampleRate);
        // The first samples are the sign that the microphone may be used; one that stays silent is reported once.
        // A device that could not be opened is nearly always known by now, and reported with the host's line;
        // one whose sound server kept the opener waiting is reported when the attempt ends.
        float waited = 0;
        bool told = false;
        while (Microphone.GetPosition(null) <= 0)
        {
            if (Microphone.Failure is { } failure)
            {
                // Without this the host would wait for ever, and a recording with sound would be silent.
                CommSendMsg.ReportError($"setMicrophoneAuthority: {failure}");
                yield break;
            }
            waited += Clock.DeltaTime;
            if (!told && waited >= SilentMicrophoneSeconds)
            {
                told = true;
                CommSendMsg.ReportError($"setMicrophoneAuthority: the microphone opened but has given no sound for {SilentMicrophoneSeconds:0} s");
            }
            yield return null;
        }
        source.Play();
        dSetMicrophoneFinish?.Invoke();
    }

    public void StartRecording(string strInfo)
    {
        bRecordMicrophone = !string.IsNullOrEmpty(strInfo) && strInfo.ToLowerInvariant() == "true";
        if (bRecordMicrophone && !Microphone.IsRecording(null))
            CommSendMsg.ReportError("onStartRecording: the sound track will be silent: " +
                (Microphone.Failure ?? "the microphone has not been started (setMicrophoneAuthority)"));
        startsPending++;
        stopAfterStart = false;
        // A routine that is refused never runs to count itself off.
        if (StartRoutine(ISetRecording()).IsFinished) startsPending = Math.Max(0, startsPending - 1);
    }

    public IEnumerator ISetRecording()
    {
        videoHeight = VideoHeightFor(videoWidth, Screen.Width, Screen.Height);
        yield return WaitEndOfFrame.Instance;
        startsPending = Math.Max(0, startsPending - 1);
        BeginRecording();
        if (startsPending == 0 && stopAfterStart)
        {
            stopAfterStart = false;
            StopRecording();
        }
    }

    private void BeginRecording()
    {

        int sampleRate = 0, channels = 0;
        if (bRecordMicrophone)
        {
            sampleRate = AudioSource.OutputSampleRate;
            channels = AudioSource.OutputChannels;
        }
        if (recording) Abandon();

        if (Camera.Main is null)
        {
            CommSendMsg.ReportError("recording not started: there is no main camera");
            return;
        }
        var clock = new RealtimeClock();
        try
        {
            recorder = new Mp4Recorder(new RecorderSettings(videoWidth, videoHeight, frameRate, sampleRate, channels,
                VideoBitRate, KeyFrameIntervalSeconds));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or PlatformNotSupportedException)
        {
            CommSendMsg.ReportError($"recording not started in {Mp4Recorder.OutputFolder}: {e.Message}");
            recorder = null;
            return;
        }
        // The recording outlives a scene change, and goes on with the next scene's main camera.
        cameraInput = new CameraInput(recorder, clock, () => Camera.Main);
        audioInput = bRecordMicrophone && Exists(microphoneSource) ? new AudioInput(recorder, clock, microphoneSource!, mute: true) : null;
        // With sound the source plays so that its samples flow; the audio input keeps them off the speaker.
        if (Exists(microphoneSource)) microphoneSource!.Mute = audioInput is null;
        recording = true;
    }

    /// <summary>Returns at once; the finished file is reported to <see cref="dRecordingFinish"/> later. A stop with no recording does nothing.</summary>
    public void StopRecording()
    {
        if (startsPending > 0)
        {
            // Started in this frame: the recording begins at the frame's end and is stopped right after.
            stopAfterStart = true;
            return;
        }
        if (!recording || recorder is null) return;
        recording = false;
        if (Exists(microphoneSource)) microphoneSource!.Mute = true;
        EndInputs();
        var file = recorder.FinishWriting();
        lock (finishing) finishing.Add(file);
        StartRoutine(AwaitFinish(recorder, file));
    }

    private IEnumerator AwaitFinish(Mp4Recorder finished, Task<string> file)
    {
        yield return new WaitUntil(() => file.IsCompleted);
        lock (finishing) finishing.Remove(file);
        if (file.IsCompletedSuccessfully)
        {
            EngineLog.Info($"recording {file.Result}: {finished.FramesWritten} frames, {finished.FramesDropped} dropped while encoding"
                + (finished.SoundBlocksDropped > 0 ? $", {finished.SoundBlocksDropped} sound blocks dropped" : ""));
            dRecordingFinish?.Invoke(file.Result);
        }
        else
        {
            CommSendMsg.ReportError($"recording {finished.FilePath} not finished: {file.Exception?.GetBaseException().Message}");
        }
        Assets.ReleaseUnusedAndBundles();
    }

    private void EndInputs()
    {
        audioInput?.Dispose();
        audioInput = null;
        cameraInput?.Dispose();
        cameraInput = null;
    }

    // The replaced recording is never finished; leaving its encoder running and its partial file behind
    // would only waste the machine and the folder.
    private void Abandon()
    {
        EndInputs();
        if (recorder is not null)
        {
            EngineLog.Info($"recording {recorder.FilePath} abandoned for a new one");
            recorder.AbortInBackground();
        }
        recording = false;
    }

    public void StopMicrophone()
    {
        if (Exists(microphoneSource)) microphoneSource!.Stop();
        Microphone.End(null);
    }

    protected override void OnDestroyed()
    {
        StopMicrophone();
        if (recording && recorder is not null)
        {
            recording = false;
            EndInputs();
            lock (finishing) finishing.Add(recorder.FinishWriting());
        }
        Task<string>[] pending;
        lock (finishing) pending = finishing.ToArray();
        foreach (var file in pending)
        {
            try
            {
                if (file.Wait(TimeSpan.FromSeconds(30))) EngineLog.Info($"recording {file.Result} finished as the program ends");
            }
            catch (AggregateException e)
            {
                EngineLog.Warning($"a recording could not be finished as the program ends: {e.GetBaseException().Message}");
            }
        }
    }
}
