using System.Collections.Concurrent;
using System.Diagnostics;

namespace ArView.Engine;

/// <summary>Points of the frame where other layers hook in, in the order they run.</summary>
public enum FrameStage
{
    /// <summary>After input is read and pointer events are sent.</summary>
    AfterInput,
    /// <summary>After queued main-thread work (host commands) has run: the AR update.</summary>
    ArUpdate,
    /// <summary>After each-frame callbacks, routines and timed invocations, just before rendering.</summary>
    BeforeRender,
    /// <summary>After rendering and end-of-frame routines, before the frame is shown.</summary>
    EndOfFrame,
}

/// <summary>
/// The engine's main loop. One frame: poll input and send pointer events → run work posted to the main
/// thread (host commands) → AR update hooks → each-frame callbacks → routines and timed invocations →
/// render → end-of-frame routines and hooks (screen read-back) → present → deferred destroys and scene
/// loads. Everything module-visible runs on this main thread; other threads hand work back with
/// <see cref="Post"/>.
/// </summary>
public static class Runtime
{
    private static readonly ConcurrentQueue<Action> posted = new();
    private static readonly Dictionary<FrameStage, List<Action>> hooks = new();
    private static readonly RawInput raw = new();
    private static readonly Stopwatch clock = Stopwatch.StartNew();
    private static SceneRenderer? renderer;
    private static double lastFrameStart = double.NaN;
    private static bool focused = true;

    internal static World World { get; private set; } = new();
    internal static RoutineRunner Routines { get; private set; } = new();
    internal static Scheduler Scheduler { get; private set; } = new();
    internal static RequestTracker Requests { get; private set; } = new();
    internal static PointerDispatcher Pointer { get; private set; } = new();

    public static IPlatform Platform { get; private set; } = new HeadlessPlatform();

    public static IGraphicsDevice Graphics => Platform.Graphics;

    public static int MainThreadId { get; private set; } = Environment.CurrentManagedThreadId;

    public static bool IsMainThread => Environment.CurrentManagedThreadId == MainThreadId;

    public static FrameStats Stats { get; private set; } = new();

    /// <summary>Starts a fresh engine on the calling thread, which becomes the main thread.</summary>
    public static void Initialize(IPlatform platform, int screenWidth = 540, int screenHeight = 960, int panelWidth = 0)
    {
        Shutdown();
        Platform = platform;
        MainThreadId = Environment.CurrentManagedThreadId;
        Screen.Reset(screenWidth, screenHeight);
        Screen.SetNaturalSize(screenWidth, screenHeight);
        platform.Open(new PlatformOptions(Screen.Width, Screen.Height) { PanelWidth = panelWidth });
        Screen.Resized += OnScreenResized;
        renderer = new SceneRenderer(platform.Graphics);
    }

    private static void OnScreenResized() => Platform.ScreenResized(Screen.Width, Screen.Height);

    /// <summary>Destroys everything and forgets all state (tests start each case with a fresh world).</summary>
    public static void Shutdown()
    {
        Screen.Resized -= OnScreenResized;
        World.Clear();
        Routines.Clear();
        Scheduler.Clear();
        World = new World();
        Routines = new RoutineRunner();
        Scheduler = new Scheduler();
        Requests = new RequestTracker();
        Pointer = new PointerDispatcher();
        while (posted.TryDequeue(out _)) { }
        hooks.Clear();
        Scenes.Reset();
        Clock.Reset();
        Input.Reset();
        Application.Reset();
        Assets.Clear();
        Shader.ClearCache();
        Platform.Dispose();
        Platform = new HeadlessPlatform();
        renderer = null;
        lastFrameStart = double.NaN;
        focused = true;
        Stats = new FrameStats();
    }

    /// <summary>Runs <paramref name="action"/> on the main thread at the next frame's host-command stage. Thread-safe.</summary>
    public static void Post(Action action) => posted.Enqueue(action);

    public static void AddHook(FrameStage stage, Action action)
    {
        if (!hooks.TryGetValue(stage, out var list)) hooks[stage] = list = new List<Action>();
        list.Add(action);
    }

    public static void RemoveHook(FrameStage stage, Action action)
    {
        if (hooks.TryGetValue(stage, out var list)) list.Remove(action);
    }

    /// <summary>Runs one frame. Without <paramref name="deltaSeconds"/> the frame lasts as long as the wall clock says.</summary>
    public static void Step(double? deltaSeconds = null)
    {
        double now = clock.Elapsed.TotalSeconds;
        double delta = deltaSeconds ?? (double.IsNaN(lastFrameStart) ? 0d : now - lastFrameStart);
        if (!double.IsNaN(lastFrameStart)) Stats.Add(now - lastFrameStart);
        lastFrameStart = now;
        Clock.BeginFrame(delta);

        raw.Time = Clock.TimeAsDouble;
        Platform.PollInput(raw);
        raw.Time = Clock.TimeAsDouble;
        Input.Update(raw);
        CheckFocus();
        Pointer.Process();
        RunHooks(FrameStage.AfterInput);

        while (posted.TryDequeue(out var action)) Guard(null, action);
        RunHooks(FrameStage.ArUpdate);

        World.RunUpdates();
        Requests.CompleteFinished();
        Routines.Step(endOfFrameStage: false);
        Scheduler.Run();
        RunHooks(FrameStage.BeforeRender);

        renderer ??= new SceneRenderer(Graphics);
        renderer.Render();

        Routines.Step(endOfFrameStage: true);
        RunHooks(FrameStage.EndOfFrame);
        Platform.Present();

        World.ProcessDestroyQueue();
        Assets.FreeAbandoned();
        Scenes.ProcessPendingLoad();
    }

    /// <summary>
    /// Runs frames until the program is asked to quit, the window is closed or <paramref name="stop"/> says so,
    /// holding the frame rate to <see cref="Application.TargetFrameRate"/>.
    /// </summary>
    public static void Run(Func<bool>? stop = null)
    {
        while (!Application.QuitRequested && !Platform.CloseRequested && !(stop?.Invoke() ?? false))
        {
            double start = clock.Elapsed.TotalSeconds;
            Step();
            int fps = Application.TargetFrameRate;
            if (fps > 0) Pace(start, 1.0 / fps);
        }
    }

    private static void Pace(double frameStart, double period)
    {
        while (true)
        {
            double left = frameStart + period - clock.Elapsed.TotalSeconds;
            if (left <= 0) return;
            if (left > EngineTunables.PaceSleepAboveSeconds) Thread.Sleep(TimeSpan.FromSeconds(left - EngineTunables.PaceWakeEarlySeconds));
            else Thread.SpinWait(EngineTunables.PaceSpinIterations);
        }
    }

    private static void CheckFocus()
    {
        bool now = Platform.IsFocused;
        if (now == focused) return;
        focused = now;
        Application.IsPaused = !now;
        World.RunPaused(!now);
    }

    private static void RunHooks(FrameStage stage)
    {
        if (!hooks.TryGetValue(stage, out var list)) return;
        foreach (var hook in list.ToArray()) Guard(null, hook);
    }

    /// <summary>Runs a callback, logging instead of crashing when it throws.</summary>
    internal static void Guard(Component? owner, Action action)
    {
        var previous = Component.BeginRunning(owner);
        try
        {
            action();
        }
        catch (Exception e)
        {
            string where = owner is null ? "" : $" in {owner.GetType().Name} on '{owner.Name}'";
            EngineLog.Error($"Unhandled error{where}: {e}");
        }
        finally
        {
            Component.EndRunning(previous);
        }
    }
}
