using System.Globalization;
using System.Numerics;
using System.Runtime.CompilerServices;
using ArView.Engine;
using Comm;

namespace ArView.Module;

/// <summary>
/// The host's commands on "MessageCenter" and the content session: content objects are made hidden under
/// the content node, shown by startRenderARO and destroyed by clear; player results become load reports.
/// </summary>
public class MessageHandler : Component
{
    public SceneObject? aroNode;
    public TrackingStateController? trackingStateController;
    public ConvertCamera? convertCamera;
    public AnimationsManager? animMgr;
    public OrientationHandler? orientationHandle;
    public SceneObject? Camera;
    public SceneObject? singleImagePrefab;
    public SceneObject? multipleImagesPrefab;
    public SceneObject? gifViewPrefab;
    public SceneObject? videoPrefab;
    public SceneObject? dynamic3DPrefab;
    public SceneObject? static3DPrefab;
    public SceneObject? DirectionalLight;
    public bool isCameraOn = true;
    public float magnification = 1f;
    public string lastShowObjName = "";
    /// <summary>The content's renderers, hidden until it is shown; the misspelling is the name callers use.</summary>
    public Renderer[] renders = [];

    /// <summary>
    /// Whether <see cref="startRenderARO"/> has shown the content since the last load or clear. Content
    /// that is built after its load reported (an OBJ model) starts hidden unless it has.
    /// </summary>
    public bool ContentShown { get; private set; }
    public SceneObject? curObj;

    private Recording? recording;

    // Copies whose player reported a failure: they stay hidden until clear takes them.
    private readonly HashSet<SceneObject> failedContent = new();

    /// <summary>Sends a notification to the host (texts or booleans as arguments).</summary>
    public static void sendMessageToAndroid(string method, params object[] args) => CommSendMsg.SendMsgToAndroid(method, args);

    protected override void OnStarted()
    {
        recording = Recording.Instance;
        recording.Init();
        recording.dRecordingFinish += SendRecordingFinishMsg;
        recording.dSetMicrophoneFinish += SendMicrophoneAuthorityFinish;
    }

    protected override void OnDisabled()
    {
        if (recording is null) return;
        recording.dRecordingFinish -= SendRecordingFinishMsg;
        recording.dSetMicrophoneFinish -= SendMicrophoneAuthorityFinish;
    }

    // Loading

    [HostOperation]

    public void onLoadPicture(string path) => StartContent(singleImagePrefab, copy => copy.Call("loadPicture", path));

    [HostOperation]

    public void onLoadMultipleImages(string args) => StartContent(multipleImagesPrefab, copy => copy.Call("loadPictures", args));

    [HostOperation]

    public void onLoadGif(string path) => StartContent(gifViewPrefab, copy =>
    {
        if (copy.GetComponent<Renderer>() is { } renderer) renderer.Enabled = false;
        copy.GetComponent<AnimatedNewGifPlayer>()?.Init(path);
    });

    [HostOperation]

    public void onLoad3D(string path) => StartContent(dynamic3DPrefab, copy => copy.Call("load3D", path));

    [HostOperation]

    public void onLoadObj(string path) => StartContent(static3DPrefab, copy => copy.GetComponent<LoadObj>()?.load(path));

    [HostOperation]

    public void onLoadVideo(string text)
    {
        text ??= "";
        int n = text.Length;
        if (n < 2)
        {
            // Nothing is made of it; the host hears why, since no load report follows.
            CommSendMsg.ReportError($"onLoadVideo: '{text}' is too short: the argument is the video's path followed by two flags, surface (0 or 1) and loop (1 loops), e.g. /v/a.mp401");
            return;
        }
        string address = text[..(n - 2)];
        char surface = text[n - 2];
        char loop = text[n - 1];
        if (videoPrefab is null) return;
        var copy = initARO(videoPrefab);
        var surfaceRenderer = copy.GetComponent<MeshRenderer>();
        if (surfaceRenderer is not null) surfaceRenderer.Enabled = false;
        // The copy is the current content before its player starts: a player that fails at once reports
        // about this copy, not the one before it.
        lastShowObjName = copy.Name;
        curObj = copy;
        var controller = copy.GetComponent<VideoPlayerController>();
        controller?.loadVideo(address);
        if (controller is not null) controller.m_videoLoop = loop == '1';
        string? shader = surface switch { '0' => "Unlit/Transparent", '1' => "Custom/VideoShader", _ => null };
        if (shader is not null && surfaceRenderer?.Material is { } material) material.Shader = Shader.Find(shader);
    }

    private void StartContent(SceneObject? prefab, Action<SceneObject> start)
    {
        if (prefab is null) return;
        var copy = initARO(prefab);
        lastShowObjName = copy.Name;
        curObj = copy;
        start(copy);
    }

    /// <summary>Makes a hidden copy of <paramref name="prefab"/> under the content node; everything there is hidden.</summary>
    public SceneObject initARO(SceneObject prefab)
    {
        var copy = SceneObject.Copy(prefab, aroNode?.Transform);
        copy.Transform.LocalPosition = Vector3.Zero;
        copy.Transform.LocalScale = prefab.Transform.LocalScale;
        renders = ContentRenderers();
        foreach (var r in renders) r.Enabled = false;
        ContentShown = false;
        return copy;
    }

    private Renderer[] ContentRenderers() => aroNode?.GetComponentsInChildren<Renderer>() ?? [];

    // Load results from the players

    /// <summary>
    /// A player's success: the report names the copy whose player reports (loads may overlap), and the
    /// video play step acts on that copy.
    /// </summary>
    public void onLoadFinished()
    {
        var content = ReportingContent();
        string name = content?.Name ?? lastShowObjName;
        bool video = IsVideoName(name);
        if (video) (content ?? SceneObject.Find(name))?.Call("videoPlay");
        var manager = trackingStateController?.animationsManager;
        if (manager is not null)
        {
            manager.isVideo = video;
            if (manager.overlayPosition is not null) manager.overlayPosition.LocalPosition = Vector3.Zero;
        }
        sendMessageToAndroid("onUnityLoadFinished", "success", name);
    }

    /// <summary>
    /// The report's arguments say only that the load failed; the player's error text travels beside them as
    /// the reason, for hosts that read it and for the log.
    /// </summary>
    public void onLoadFail(string error)
    {
        if (ReportingContent() is { } content) failedContent.Add(content);
        CommSendMsg.SendWithDetail("onUnityLoadFinished", error, "error", "");
    }

    /// <summary>
    /// The content object a player's report is about: the copy under the content node that holds the
    /// component making the report; the latest copy when the report comes from outside any content.
    /// </summary>
    private SceneObject? ReportingContent()
    {
        if (aroNode is not null && Component.Running is { IsDestroyed: false } running)
            for (var t = running.Transform; t.Parent is { } parent; t = parent)
                if (parent == aroNode.Transform) return t.SceneObject;
        return EngineObject.Exists(curObj) ? curObj : null;
    }

    public void sendVideoPlayingPosition(string pos) => sendMessageToAndroid("sendVideoPlayingPositionToAndroid", pos);

    // Showing and clearing

    [HostOperation]

    public void startRenderARO()
    {
        if (!isCameraOn) CloudReco()?.startTrack();
        renders = ContentRenderers();
        foreach (var r in renders)
        {
            if (IsInFailedContent(r.SceneObject)) continue;
            string name = r.SceneObject.Name;
            r.Enabled = !name.Contains("Icon", StringComparison.Ordinal);
            if (IsVideoName(name)) StartVideoSurface(r.SceneObject);
        }
        ContentShown = true;
    }

    private bool IsInFailedContent(SceneObject o)
    {
        if (failedContent.Count == 0) return false;
        for (var t = o.Transform; t is not null; t = t.Parent)
            if (failedContent.Contains(t.SceneObject)) return true;
        return false;
    }

    // The start step acts on the live video content the renderer belongs to: the template itself never
    // draws, so its renderer and player are not the ones to start.
    private static void StartVideoSurface(SceneObject rendererObject)
    {
        var controller = rendererObject.GetComponentInParent<VideoPlayerController>();
        if (controller?.GetComponent<MeshRenderer>() is { } surface) surface.Enabled = true;
        controller?.videoPlayer?.Play();
    }

    // Copies of one template share their name and tag, so a lookup by either finds the oldest; the play,
    // pause and status commands are meant for the newest video, the last one made under the content node.
    private SceneObject? NewestContent(Func<SceneObject, bool> match)
    {
        var children = aroNode?.Transform.Children;
        if (children is not null)
            for (int i = children.Count - 1; i >= 0; i--)
                if (!children[i].SceneObject.IsDestroyed && match(children[i].SceneObject)) return children[i].SceneObject;
        return null;
    }

    [HostOperation]

    public void clear()
    {
        if (!ResetSessionAndDestroyContent()) return;
        Assets.ReleaseUnusedAndBundles();
    }

    // Steps before the release, in a method of their own so that no local of clear keeps the destroyed
    // content reachable while the release runs. The content goes now rather than at the end of the frame,
    // and the session lets go of it, so that the release can give back what the content held. Returns
    // whether there was content.
    [MethodImpl(MethodImplOptions.NoInlining)]
    private bool ResetSessionAndDestroyContent()
    {
        if (IsVideoName(lastShowObjName))
            SceneObject.Find(lastShowObjName)?.GetComponent<VideoPlayerController>()?.DestroyRenderd();
        lastShowObjName = "";
        if (trackingStateController?.animationsManager is { } manager) manager.isVideo = false;
        foreach (var source in aroNode?.GetComponentsInChildren<AudioSource>() ?? []) source.Stop();
        renders = ContentRenderers();
        foreach (var r in renders) r.Enabled = false;
        ContentShown = false;
        isCameraOn = true;
        if (aroNode is not null)
        {
            aroNode.Transform.LocalRotation = Quaternion.Identity;
            aroNode.Transform.LocalScale = Vector3.One;
        }
        magnification = 1f;
        trackingStateController?.setAroScaleH(1f);
        if (aroNode is null || aroNode.Transform.ChildCount == 0) return false;
        foreach (var child in aroNode.Transform.Children.ToArray()) DestroyImmediate(child.SceneObject);
        failedContent.Clear();
        renders = [];
        curObj = null;
        return true;
    }

    // Other commands

    [HostOperation]

    public void changeVideoStatus(string str) =>
        (NewestContent(o => o.Tag == "Video") ?? SceneObject.FindWithTag("Video"))?.Call(str == "0" ? "videoPause" : "videoPlay");

    [HostOperation]

    public void fetchVideoCurrentStatus()
    {
        if (!IsVideoName(lastShowObjName)) return;
        string name = lastShowObjName;
        var controller = (NewestContent(o => o.Name == name) ?? SceneObject.Find(name))?.GetComponent<VideoPlayerController>();
        if (controller is null) return;
        sendMessageToAndroid("sendVideoPlayingStatus", controller.CurrentState.ToString());
    }

    [HostOperation]

    public void setMagnification(string text)
    {
        // "NaN", "Infinity" and overflowing texts parse too; a scale that is not finite would poison every
        // world matrix under the content node, so they count as no number. Hosts send machine-formatted
        // numbers: the desktop's locale does not apply, and a "," is no separator of any kind ("2,5" is no number).
        magnification = float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out float value)
            && float.IsFinite(value)
            ? value
            : 0f;
        trackingStateController?.changeImageTargetSize();
    }

    [HostOperation]

    public void changeTrackingState(string state)
    {
        var handler = CloudReco();
        if (state == "1") handler?.startTrack(); else handler?.stopTrack();
    }

    [HostOperation]

    public void SetNotTracker() => isCameraOn = true;

    [HostOperation]

    public void setFocus() => ArView.Ar.SceneTracking.ArEngine.CameraDevice?.SetFocusMode(ArView.Ar.Cameras.FocusMode.ContinuousAuto);

    [HostOperation]

    public void ConvertCameraDir(string strInfo) => convertCamera?.ConvertCameraDir(strInfo);

    [HostOperation]

    public void reset3D() => SceneObject.FindWithTag("Model")?.Call("reset3D");

    [HostOperation]

    public void startRecordAudio() => SceneObject.FindWithTag("Model")?.Call("startRecordAudio");

    [HostOperation]

    public void changeSceneToHistory3D()
    {
        Screen.Orientation = ScreenOrientation.Portrait;
        Scenes.Load("History3D");
    }

    [HostOperation]

    public void initCloudReco() => Scenes.Load(0);

    // Capture

    [HostOperation]

    public void takePhoto(string foldPath)
    {
        var tool = GetComponent<UtilityTool>();
        if (tool is null) return;
        tool.captureScreenFinished = captureScreenFinished;
        tool.captureScreen(foldPath);
    }

    public void captureScreenFinished(string fullPath) => sendMessageToAndroid("onUnitySaveSnapshot", fullPath);

    [HostOperation]

    public void setMicrophoneAuthority(string foldPath) => Recording.Instance.SetMicrophoneAuthority(foldPath);

    [HostOperation]

    public void onStartRecording(string strRecordMicrophone) => Recording.Instance.StartRecording(strRecordMicrophone);

    [HostOperation]

    public void onStopRecording() => Recording.Instance.StopRecording();

    public void SendMicrophoneAuthorityFinish() => CommSendMsg.SendMsgToAndroid("onMicrophoneAuthorityFinish");

    public void SendRecordingFinishMsg(string strPath) => CommSendMsg.SendMsgToAndroid("onUnityRecordingFinished", strPath);

    private static bool IsVideoName(string? name) => name?.Contains("Video", StringComparison.Ordinal) ?? false;

    private static CloudRecoHandler? CloudReco() => SceneObject.Find("CloudRecognition")?.GetComponent<CloudRecoHandler>();
}
