using ArView.Ar.SceneTracking;
using ArView.Engine;

namespace ArView.Ar.Tests.Engine;

/// <summary>
/// Starts each test with a fresh engine (headless unless a test opens a window), a main camera and the
/// scene's "ImageTarget" object, and stops the AR engine afterwards. The engine has one world per process,
/// so these tests share one collection and run one at a time.
/// </summary>
[Collection(ArEngineCollection.Name)]
public abstract class ArEngineTest : IDisposable
{
    protected readonly List<(LogSeverity Severity, string Text)> Logged = new();
    private readonly Action<LogSeverity, string> sink;

    protected ArEngineTest(IPlatform? platform = null)
    {
        ArEngine.Reset();
        Runtime.Initialize(platform ?? new HeadlessPlatform());
        sink = (s, t) => { lock (Logged) Logged.Add((s, t)); };
        EngineLog.AddSink(sink);
    }

    /// <summary>A main camera and an image target at the origin, as the recognition scene has them.</summary>
    protected static (Camera Main, SceneObject Target) BuildScene()
    {
        var cameraObject = new SceneObject("ARCamera") { Tag = Camera.MainCameraTag };
        var camera = cameraObject.AddComponent<Camera>();
        camera.NearClipPlane = 0.01f;
        camera.FarClipPlane = 100f;
        var target = new SceneObject("ImageTarget");
        return (camera, target);
    }

    protected static void Frames(int count = 1, double seconds = 1 / 60.0)
    {
        for (int i = 0; i < count; i++) Runtime.Step(seconds);
    }

    /// <summary>Steps frames until the condition holds, failing after a wall-clock limit.</summary>
    protected static void FramesUntil(Func<bool> condition, double timeoutSeconds = 20, double seconds = 1 / 60.0)
    {
        var deadline = DateTime.UtcNow.AddSeconds(timeoutSeconds);
        while (!condition())
        {
            if (DateTime.UtcNow > deadline) throw new TimeoutException("condition not met in time");
            Runtime.Step(seconds);
            Thread.Sleep(1);
        }
    }

    /// <summary>Steps frames until initialisation has finished, and returns its result.</summary>
    protected static ArInitResult Started(Task<ArInitResult> init)
    {
        FramesUntil(() => init.IsCompleted);
        return init.Result;
    }

    public void Dispose()
    {
        ArEngine.Reset();
        EngineLog.RemoveSink(sink);
        Runtime.Shutdown();
        GC.SuppressFinalize(this);
    }
}
