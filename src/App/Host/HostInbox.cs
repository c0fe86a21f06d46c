using ArView.Engine;

namespace ArView.App.Host;

/// <summary>
/// The host lines waiting for the main thread, in the order they came, over every connection of a transport.
/// The reading thread blocks while the inbox is full, so a host that sends faster than frames run feels it
/// as back-pressure on its own pipe or socket. Each frame runs a bounded number of lines at the host-command
/// stage; the rest wait for the next frames. After a line that changes the scene, nothing more runs until
/// the new scene has started: then the host hears <c>{"scene":NAME,"ready":true}</c> and the waiting lines go on.
/// </summary>
public sealed class HostInbox
{
    /// <summary>Lines read ahead of the main thread; beyond it the host's own pipe or socket holds the rest.</summary>
    public const int Capacity = 256;

    /// <summary>Lines run per frame: a burst of commands spreads over frames instead of stalling one.</summary>
    public const int LinesPerFrame = 32;

    private readonly Queue<Action> waiting = new();
    private readonly SemaphoreSlim slots = new(Capacity, Capacity);
    private readonly Action<string> sceneReady;
    // Set from the line that asked for a scene load until the new scene's components have started.
    private bool sceneChanging;
    private Scene? loadedScene;
    private bool attached;

    /// <param name="sceneReady">Main thread: tells the current host that the named scene takes commands now.</param>
    public HostInbox(Action<string> sceneReady) => this.sceneReady = sceneReady;

    /// <summary>Main thread: starts running lines, from the next frame on.</summary>
    public void Attach()
    {
        if (attached) return;
        attached = true;
        Runtime.AddHook(FrameStage.AfterInput, RunWaiting);
        Runtime.AddHook(FrameStage.BeforeRender, AnnounceStartedScene);
        Engine.Scenes.Loaded += OnSceneLoaded;
    }

    /// <summary>Any thread: queues a line's work, blocking while the inbox is full; false once <paramref name="cancel"/> fires.</summary>
    public bool Add(Action work, CancellationToken cancel = default)
    {
        try
        {
            slots.Wait(cancel);
        }
        catch (OperationCanceledException)
        {
            return false;
        }
        lock (waiting) waiting.Enqueue(work);
        return true;
    }

    /// <summary>Lines waiting now (for tests and the log).</summary>
    public int Count
    {
        get { lock (waiting) return waiting.Count; }
    }

    private void RunWaiting()
    {
        for (int i = 0; i < LinesPerFrame && !sceneChanging; i++)
        {
            Action work;
            lock (waiting)
            {
                if (!waiting.TryDequeue(out work!)) return;
            }
            slots.Release();
            try
            {
                work();
            }
            catch (Exception e)
            {
                EngineLog.Error($"host line failed: {e}");
            }
            if (Engine.Scenes.IsLoadPending) sceneChanging = true;
        }
    }

    private void OnSceneLoaded(Scene scene)
    {
        sceneChanging = true;
        loadedScene = scene;
    }

    // The frame after a load has run the new scene's starts by the time it renders.
    private void AnnounceStartedScene()
    {
        if (loadedScene is not { } scene) return;
        if (Engine.Scenes.IsLoadPending) return;
        loadedScene = null;
        sceneChanging = false;
        sceneReady(scene.Name);
    }
}
