/*
 * Builds the content scene in code, wires its components by hand and runs it frame by frame
 * without a display. The constructor starts the runtime, installs the recording host, loads the
 * scene through Build and steps once; after that a test drives time with Step and reads the
 * outcome from Host and the scene objects. Runtime, Scenes and HostPlayer are static, so two
 * sessions must not overlap, and Dispose has to run before the next one is made. The templates get
 * TestPicturePlayer, which answers through the MessageCenter object, or VideoPlayerController;
 * VideoRelayProbe only notes the calls made on it.
 */
using System.Collections;
using System.Numerics;
using ArView.Engine;

namespace ArView.Module.Tests.Support;

/// <summary>
/// A headless recognition scene with the objects and references the content session uses, and test players
/// whose results the tests choose. Each test makes one and disposes it.
/// </summary>
internal sealed class Session : IDisposable
{
    /// <summary>
    /// Seconds per step, so 60 steps advance the runtime by about one second however long the test
    /// really takes.
    /// </summary>
    public const float Frame = 1f / 60f;

    /// <summary>
    /// addTemplates runs at the end of Build, while this constructor is still loading the scene. It
    /// receives the message centre object and can add to or replace what Build has set before the
    /// first frame runs.
    /// </summary>
    public Session(Action<Session, SceneObject>? addTemplates = null)
    {
        Runtime.Initialize(new HeadlessPlatform());
        // Set before the scene loads, so that host calls made while it loads or in its first frame
        // are recorded too.
        HostPlayer.currentActivity = Host;
        Scenes.Register("CloudReco", () => Build(addTemplates));
        Scenes.Register("History3D", () => new SceneObject("History3DAro"));
        // The scene is chosen by index, which is why CloudReco is registered ahead of History3D.
        Scenes.LoadNow(0);
        Step();
    }

    public RecordingHost Host { get; } = new();
    /// <summary>
    /// Looked up by name on each access, as are the components below, so the result belongs to the
    /// objects that exist now; Find throws when the object is gone.
    /// </summary>
    public MessageHandler Handler => Find("MessageCenter").GetComponent<MessageHandler>()!;
    public SceneObject AroNode => Handler.aroNode!;
    public TrackingStateController Tracking => Find("ImageTarget").GetComponent<TrackingStateController>()!;
    public AnimationsManager Animations => Find("Presentation").GetComponent<AnimationsManager>()!;
    public OrientationHandler Orientation => Find("ScreenOrientation").GetComponent<OrientationHandler>()!;
    public CloudRecoHandler Cloud => Find("CloudRecognition").GetComponent<CloudRecoHandler>()!;

    public static SceneObject Find(string name) => SceneObject.Find(name) ?? throw new InvalidOperationException($"no object {name}");

    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++) Runtime.Step(Frame);
    }

    /// <summary>
    /// Names of the direct children only, in child order; deeper descendants are not listed.
    /// </summary>
    public string[] ContentNames => AroNode.Transform.Children.Select(c => c.SceneObject.Name).ToArray();

    public void Dispose()
    {
        // Detaches the host first, so calls made during the shutdown are no longer recorded.
        HostPlayer.currentActivity = null;
        Runtime.Shutdown();
    }

    /// <summary>
    /// Objects are made before the references that need them, and the names must match the strings
    /// that the properties above and TestPicturePlayer search for.
    /// </summary>
    private void Build(Action<Session, SceneObject>? addTemplates)
    {
        var messageCenter = new SceneObject("MessageCenter");
        var handler = messageCenter.AddComponent<MessageHandler>();
        messageCenter.AddComponent<UtilityTool>();

        var cloudObject = new SceneObject("CloudRecognition");
        var cloud = cloudObject.AddComponent<CloudRecoHandler>();
        cloud.messageCenter = messageCenter;

        var camera = new SceneObject("ARCamera") { Tag = Camera.MainCameraTag };
        camera.AddComponent<Camera>().NearClipPlane = 0.01f;
        var overlay = new SceneObject("OverlayPosition");
        overlay.Transform.SetParent(camera.Transform, false);

        var scanLine = new SceneObject("ScanLine");
        scanLine.Transform.SetParent(camera.Transform, false);
        scanLine.AddComponent<MeshRenderer>().SharedMaterial = new Material((Shader?)null);
        scanLine.AddComponent<ScanLine>();
        cloud.scanLine = scanLine;

        var target = new SceneObject("ImageTarget");
        var tracking = target.AddComponent<TrackingStateController>();
        var aroNode = new SceneObject("AroNode");
        aroNode.Transform.SetParent(target.Transform, false);
        // The scene's own ImageTarget object serves as the template, so recognition results are
        // expected to attach to this object and the content node below it.
        cloud.ImageTargetTemplate = target;

        var presentation = new SceneObject("Presentation");
        var animations = presentation.AddComponent<AnimationsManager>();
        animations.overlayPosition = overlay.Transform;
        animations.imageTarget = target;
        animations.aroNodeTransform = aroNode.Transform;

        var orientation = new SceneObject("ScreenOrientation").AddComponent<OrientationHandler>();
        orientation.aroNodeTransform = aroNode.Transform;
        orientation.position2dTransform = overlay.Transform;
        orientation.animationManager = animations;
        // These two refer to each other, so this half of the link can only be set once both exist.
        animations.orientationHandler = orientation;

        tracking.cloudRecoHandler = cloud;
        tracking.messageHandler = handler;
        tracking.animationsManager = animations;
        tracking.aroNode = aroNode;

        handler.aroNode = aroNode;
        handler.trackingStateController = tracking;
        handler.animMgr = animations;
        handler.singleImagePrefab = Template("SingleImage", typeof(TestPicturePlayer));
        handler.videoPrefab = Template("VideoPlayer", typeof(VideoPlayerController));
        handler.videoPrefab.Tag = "Video";
        addTemplates?.Invoke(this, messageCenter);
    }

    /// <summary>
    /// Makes a template with a renderer and the given player, which must be a component type. The
    /// material carries the template's name, so a test can tell which template a material came
    /// from.
    /// </summary>
    public static SceneObject Template(string name, Type player)
    {
        var template = SceneObject.CreateTemplate(name);
        var renderer = template.AddComponent<MeshRenderer>();
        renderer.SharedMaterial = new Material(Shader.Find("Unlit/Texture")) { Name = name };
        // A mesh, so that shown content is really drawn (and the renderer has held it).
        renderer.Mesh = Mesh.Quad();
        template.AddComponent(player);
        return template;
    }
}

/// <summary>
/// A picture player that takes a texture and reports success in the next frame, as a finished request would;
/// the path <see cref="Unreadable"/> reports a failure instead.
/// </summary>
internal sealed class TestPicturePlayer : Component
{
    public const string Unreadable = "/p/unreadable.png";

    public Texture2D? picture;
    public string? path;

    /// <summary>
    /// Only stores the path and starts the routine; the answer comes a frame later. The routine
    /// reads the field after that wait, so two calls within one frame both report the later path.
    /// </summary>
    public void loadPicture(string p)
    {
        path = p;
        StartRoutine(Report());
    }

    private IEnumerator Report()
    {
        // Waiting a frame keeps the report out of the caller's own call, so code that relies on an
        // immediate answer fails here.
        yield return null;
        if (path == Unreadable)
        {
            // On failure the picture and the material stay as they were, and no finish message
            // follows.
            SceneObject.Find("MessageCenter")!.Call("onLoadFail", "");
            yield break;
        }
        picture = new Texture2D(4, 4) { Name = path ?? "" };
        // Assigned before the finish message, so its receiver already finds the texture, named
        // after its path, on the renderer.
        GetComponent<Renderer>()!.Material!.MainTexture = picture;
        SceneObject.Find("MessageCenter")!.Call("onLoadFinished");
    }
}

/// <summary>Records the video relays it receives.</summary>
internal sealed class VideoRelayProbe : Component
{
    public List<string> Received { get; } = new();
    public void videoPlay() => Received.Add("videoPlay");
    public void videoPause() => Received.Add("videoPause");
}
