using System.Numerics;
using ArView.Engine;
using Comm;

namespace ArView.Module.Tests.Support;

/// <summary>
/// A headless scene with what the players look up by name: "MessageCenter" with the content session and the
/// three player templates, "ImageTarget" with its tracking controller and the content node, "ScreenOrientation"
/// and a main camera. It is also the host: it records every notification, and it records the engine's log.
/// Each test makes one and disposes it.
/// </summary>
internal sealed class PlayerScene : IDisposable, IHostActivity
{
    /// <summary>One frame: a power of two, so that frame times add up exactly.</summary>
    public const float Frame = 1f / 64f;

    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(20);
    private readonly Action<LogSeverity, string> sink;
    private readonly int previousLogLevel = Global.LOG_LEVEL;

    public PlayerScene(int screenWidth = 540, int screenHeight = 960)
    {
        Runtime.Initialize(new HeadlessPlatform(), screenWidth, screenHeight);
        EngineLog.Quiet();
        sink = (severity, text) => { lock (Logged) Logged.Add((severity, text)); };
        EngineLog.AddSink(sink);
        // Errors of the module's own log are written only from level 4 up.
        Global.LOG_LEVEL = 4;
        HostPlayer.currentActivity = this;
        Files = new TestFiles();

        var messageCenter = new SceneObject("MessageCenter");
        Handler = messageCenter.AddComponent<MessageHandler>();
        var target = new SceneObject("ImageTarget");
        Tracking = target.AddComponent<TrackingStateController>();
        AroNode = new SceneObject("AroNode");
        AroNode.Transform.SetParent(target.Transform, false);
        Orientation = new SceneObject("ScreenOrientation").AddComponent<OrientationHandler>();
        new SceneObject("ARCamera") { Tag = Camera.MainCameraTag }.AddComponent<Camera>();

        Tracking.messageHandler = Handler;
        Tracking.aroNode = AroNode;
        Handler.aroNode = AroNode;
        Handler.trackingStateController = Tracking;
        Handler.singleImagePrefab = Template("SingleImage", Mesh.Quad(), "Unlit/Texture", typeof(LoadSingleImage));
        Handler.multipleImagesPrefab = Template("MultipleImages", Mesh.Quad(), "Custom/ImageStrip", typeof(LoadMultipleImages));
        Handler.gifViewPrefab = Template("GifView", Mesh.Plane(), "Unlit/Texture", typeof(AnimatedNewGifPlayer));
        Step();
    }

    public MessageHandler Handler { get; }
    public TrackingStateController Tracking { get; }
    public SceneObject AroNode { get; }
    public OrientationHandler Orientation { get; }
    public TestFiles Files { get; }
    public List<(string Method, object[] Args)> Calls { get; } = new();
    public List<(LogSeverity Severity, string Text)> Logged { get; } = new();

    /// <summary>Runs at each notification, before it is recorded: tests look at the state the host would see.</summary>
    public Action<string>? OnNotification { get; set; }

    /// <summary>The load reports so far, as "success:NAME" or "error:".</summary>
    public string[] LoadReports
    {
        get
        {
            lock (Calls)
                return Calls.Where(c => c.Method == "onUnityLoadFinished")
                    .Select(c => string.Join(":", c.Args.Select(a => a.ToString()))).ToArray();
        }
    }

    public string[] LogLines(string containing)
    {
        lock (Logged) return Logged.Where(l => l.Text.Contains(containing, StringComparison.Ordinal)).Select(l => l.Text).ToArray();
    }

    /// <summary>The player of the newest content object.</summary>
    public T Player<T>() where T : Component => Handler.curObj?.GetComponent<T>() ?? throw new InvalidOperationException($"no {typeof(T).Name}");

    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++) Runtime.Step(Frame);
    }

    /// <summary>Steps frames until <paramref name="done"/> holds; the files are read on other threads.</summary>
    public void StepUntil(Func<bool> done, string what)
    {
        var deadline = DateTime.UtcNow + Patience;
        while (!done())
        {
            if (DateTime.UtcNow > deadline) throw new TimeoutException($"gave up waiting for {what}");
            Runtime.Step(Frame);
            Thread.Sleep(1);
        }
    }

    /// <summary>Waits for the first load report, then steps on a while so that a second one would show.</summary>
    public string[] WaitForReports(int settleFrames = 30)
    {
        StepUntil(() => LoadReports.Length > 0, "a load report");
        for (int i = 0; i < settleFrames; i++)
        {
            Step();
            Thread.Sleep(1);
        }
        return LoadReports;
    }

    /// <summary>Puts fingers on the screen (pixels, origin bottom-left) for the next frame and runs it.</summary>
    public void Touch(params Vector2[] fingers)
    {
        var touches = ((HeadlessPlatform)Runtime.Platform).NextInput.Touches;
        touches.Clear();
        for (int i = 0; i < fingers.Length; i++) touches.Add((i, fingers[i]));
        Step();
    }

    /// <summary>Lifts every finger: one frame with the ended touches, one without any.</summary>
    public void Lift()
    {
        Touch();
        Step();
    }

    public void Dispose()
    {
        HostPlayer.currentActivity = null;
        Runtime.Shutdown();
        EngineLog.RemoveSink(sink);
        Global.LOG_LEVEL = previousLogLevel;
        Files.Dispose();
    }

    void IHostActivity.Call(string method, object[] args)
    {
        OnNotification?.Invoke(method);
        lock (Calls) Calls.Add((method, args));
    }

    string? IHostActivity.CallForText(string method) => null;

    private static SceneObject Template(string name, Mesh mesh, string shader, Type player)
    {
        var template = SceneObject.CreateTemplate(name);
        var renderer = template.AddComponent<MeshRenderer>();
        renderer.Mesh = mesh;
        renderer.SharedMaterial = new Material(Shader.Find(shader) ?? throw new InvalidOperationException($"no shader {shader}"));
        template.AddComponent(player);
        return template;
    }
}
