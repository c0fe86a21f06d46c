using System.Numerics;
using ArView.Engine;
using Comm;

namespace ArView.Module.Tests.Support;

/// <summary>
/// A headless "CloudReco" or "History3D" scene with the receivers of the OBJ loader's reports, each carrying
/// a probe that records the calls in order ("MessageCenter.onLoadFinished", "ImageTarget.setAroScaleH(1)").
/// In "CloudReco" the real content session and tracking controller answer too, and the host notifications
/// are recorded. The model files live in a folder of their own. Each test makes one and disposes it.
/// </summary>
internal sealed class ObjLoadScene : IDisposable, IHostActivity
{
    public const float Frame = 1f / 64f;
    public const string CloudReco = "CloudReco";
    public const string History3D = "History3D";

    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(30);
    private readonly Action<LogSeverity, string> sink;
    private readonly int previousLogLevel = Global.LOG_LEVEL;

    public ObjLoadScene(string scene = CloudReco)
    {
        Runtime.Initialize(new HeadlessPlatform());
        EngineLog.Quiet();
        sink = (severity, text) => { lock (Logged) Logged.Add((severity, text)); };
        EngineLog.AddSink(sink);
        Global.LOG_LEVEL = 4;
        HostPlayer.currentActivity = this;
        Folder = Directory.CreateDirectory(Path.Combine(Path.GetTempPath(), "arview-obj-" + Guid.NewGuid().ToString("N"))).FullName;
        ObjImporter.ResetMinmax();
        ObjImporter.hasNormal = 0;

        Scenes.Register(CloudReco, BuildCloudReco);
        Scenes.Register(History3D, BuildHistory3D);
        Scenes.LoadNow(scene == CloudReco ? 0 : 1);
        Step();
    }

    public string Folder { get; }
    public List<string> Received { get; } = [];
    public List<(string Method, object[] Args)> HostCalls { get; } = [];
    public List<(LogSeverity Severity, string Text)> Logged { get; } = [];
    public int FramesStepped { get; private set; }

    public MessageHandler? Handler { get; private set; }
    public TrackingStateController? Tracking { get; private set; }
    public Camera MainCamera { get; private set; } = null!;

    /// <summary>The reports the loader sent to its receivers.</summary>
    public string[] Reports => Received.Where(r => r.Contains("onLoad", StringComparison.Ordinal)).ToArray();

    public string[] HostReports
    {
        get
        {
            lock (HostCalls)
                return HostCalls.Where(c => c.Method == "onUnityLoadFinished").Select(c => string.Join(":", c.Args)).ToArray();
        }
    }

    public string Write(string name, string text) => Write(name, System.Text.Encoding.UTF8.GetBytes(text));

    public string Write(string name, byte[] bytes)
    {
        string path = Path.Combine(Folder, name);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
        return path;
    }

    /// <summary>A holder object with its loader, as the content session or "History3DAro" makes it.</summary>
    public T Holder<T>(string parent) where T : LoadObj, new()
    {
        var holder = new SceneObject("Static3D(Clone)");
        holder.Transform.SetParent(Find(parent).Transform, false);
        return holder.AddComponent<T>();
    }

    /// <summary>Starts a load in this scene's way: the content session's command, or a holder under "History3DAro".</summary>
    public LoadObj Load(string path)
    {
        if (Handler is not null)
        {
            Handler.onLoadObj(path);
            return Handler.curObj!.GetComponent<LoadObj>()!;
        }
        var loader = Holder<LoadObj>(LoadObj.History3DAro);
        loader.load(path);
        return loader;
    }

    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++)
        {
            Runtime.Step(Frame);
            FramesStepped++;
        }
    }

    /// <summary>Steps frames until <paramref name="done"/> holds; files are read and parsed on other threads.</summary>
    public void StepUntil(Func<bool> done, string what)
    {
        var deadline = DateTime.UtcNow + Patience;
        while (!done())
        {
            if (DateTime.UtcNow > deadline) throw new TimeoutException($"gave up waiting for {what}");
            Step();
            Thread.Sleep(1);
        }
    }

    /// <summary>Waits for the first load report, then steps on so that a second one would show; returns every call received.</summary>
    public string[] WaitForReports(int settleFrames = 20)
    {
        StepUntil(() => Reports.Length > 0, "a load report");
        for (int i = 0; i < settleFrames; i++)
        {
            Step();
            Thread.Sleep(1);
        }
        return [.. Received];
    }

    public string[] Errors()
    {
        lock (Logged) return Logged.Where(l => l.Severity == LogSeverity.Error).Select(l => l.Text).ToArray();
    }

    public static SceneObject Find(string name) => SceneObject.Find(name) ?? throw new InvalidOperationException($"no object {name}");

    public void Dispose()
    {
        HostPlayer.currentActivity = null;
        Runtime.Shutdown();
        EngineLog.RemoveSink(sink);
        Global.LOG_LEVEL = previousLogLevel;
        ObjImporter.ResetMinmax();
        try
        {
            Directory.Delete(Folder, recursive: true);
        }
        catch (IOException)
        {
            // A temporary folder left behind is harmless.
        }
    }

    void IHostActivity.Call(string method, object[] args)
    {
        lock (HostCalls) HostCalls.Add((method, args));
    }

    string? IHostActivity.CallForText(string method) => null;

    private void BuildCloudReco()
    {
        var messageCenter = new SceneObject(LoadObj.MessageCenter);
        Handler = messageCenter.AddComponent<MessageHandler>();
        messageCenter.AddComponent<ReportProbe>().Log = Received;
        var target = new SceneObject(LoadObj.ImageTarget);
        Tracking = target.AddComponent<TrackingStateController>();
        target.AddComponent<ReportProbe>().Log = Received;
        var aroNode = new SceneObject("AroNode");
        aroNode.Transform.SetParent(target.Transform, false);
        MainCamera = new SceneObject("ARCamera") { Tag = Camera.MainCameraTag }.AddComponent<Camera>();

        Tracking.messageHandler = Handler;
        Tracking.aroNode = aroNode;
        Handler.aroNode = aroNode;
        Handler.trackingStateController = Tracking;
        var template = SceneObject.CreateTemplate("Static3D");
        template.AddComponent<LoadObj>();
        Handler.static3DPrefab = template;
    }

    private void BuildHistory3D()
    {
        var cameraObject = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
        MainCamera = cameraObject.AddComponent<Camera>();
        MainCamera.FieldOfView = 60f;
        cameraObject.Transform.Position = new Vector3(0f, 0f, -2.6f);
        new SceneObject(LoadObj.History3DAro).AddComponent<ReportProbe>().Log = Received;
    }
}

/// <summary>Records the report calls its object receives, prefixed with the object's name.</summary>
internal sealed class ReportProbe : Component
{
    public List<string> Log = [];

    public void onLoadFinished() => Log.Add(Name + ".onLoadFinished");

    public void onLoadFail(string error) => Log.Add(Name + ".onLoadFail(" + error + ")");

    public void setAroScaleH(float aroScaleH) => Log.Add(Name + ".setAroScaleH(" + aroScaleH.ToString(System.Globalization.CultureInfo.InvariantCulture) + ")");
}
