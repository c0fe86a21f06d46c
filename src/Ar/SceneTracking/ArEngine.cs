using System.Numerics;
using ArView.Ar.Cameras;
using ArView.Ar.Tracking;
using ArView.Ar.Virtual;
using ArView.Engine;
using ArView.Media.Camera;
using ArView.Media.Video;

namespace ArView.Ar.SceneTracking;

/// <summary>
/// The AR engine: it opens the camera, tracks image targets in its frames and keeps the AR camera, the
/// camera background and the image targets' found and lost hooks up to date.
///
/// <see cref="Initialize"/> runs its slow part on a worker and finishes on the main thread, where every
/// callback runs: first each initialisation-error callback with the result (<see cref="ArInitResult.INIT_SUCCESS"/>
/// included), then, on success, each initialised callback; the camera starts right after. The
/// background-texture-changed callbacks run when the first frame of a started camera is on the background
/// texture, just before the background's renderer shows it.
///
/// Each frame, at <see cref="FrameStage.ArUpdate"/>: the newest camera frame → the tracker's result → the AR
/// camera's pose → found and lost hooks → the background texture. While a target is tracked it stays where it
/// is (at the world origin) and the AR camera is placed from the estimated pose.
/// </summary>
public static class ArEngine
{
    private static readonly List<Action<ArInitResult>> initErrorCallbacks = new();
    private static readonly List<Action> initializedCallbacks = new();
    private static readonly List<Action> backgroundCallbacks = new();
    private static readonly List<ImageTarget> targets = new();
    private static readonly List<ImageTarget> dropped = new();
    private static Session? session;
    private static Action? arUpdate;

    /// <summary>What the app wants the engine to start with; the AR camera rig uses it unless given its own.</summary>
    public static ArEngineOptions Options { get; set; } = new();

    public static bool IsInitializing => session is { Ready: false };

    public static bool IsInitialized => session is { Ready: true };

    /// <summary>The result of the last initialisation that finished.</summary>
    public static ArInitResult? LastInitResult { get; private set; }

    /// <summary>What made the last start fail, in words (no camera device, say); null after a start that worked.</summary>
    public static string? LastInitFailure { get; private set; }

    /// <summary>The camera device; null until initialisation succeeds.</summary>
    public static CameraDevice? CameraDevice => session is { Ready: true } s ? s.Camera : null;

    /// <summary>The object tracker; null until initialisation succeeds.</summary>
    public static ObjectTracker? ObjectTracker => session is { Ready: true } s ? s.Tracker : null;

    /// <summary>The texture the background shows; null until the first frame.</summary>
    public static Texture2D? BackgroundTexture => session?.Background.Texture;

    /// <summary>The background layout of the latest frame (field of view, aspect, visible part).</summary>
    public static BackgroundLayout? BackgroundLayout => session?.Background.Layout;

    /// <summary>Tracking's times over every start of the engine since the last <see cref="Reset"/>, for the statistics on exit.</summary>
    public static TrackingStats TrackingStats { get; private set; } = new();

    /// <summary>The newest camera frame the AR update has taken; its pixels are reused after the next frame unless leased.</summary>
    public static CameraFrame? LatestFrame { get; private set; }

    /// <summary>The tracker's result for <see cref="LatestFrame"/>.</summary>
    public static TrackingResult? LatestResult { get; private set; }

    /// <summary>
    /// Raised in the AR update for each new camera frame, after tracking (the recognition client reads frames
    /// here). The pixels stay as they are until the next frame; a handler that keeps them longer takes a lease
    /// (<see cref="CameraFrame.Retain"/>) or a copy.
    /// </summary>
    public static event Action<CameraFrame>? FrameArrived;

    /// <summary>The image targets being tracked.</summary>
    public static IReadOnlyList<ImageTarget> Targets => targets;

    /// <summary>True while some image target is tracked.</summary>
    public static bool IsTracking => targets.Any(t => t.IsTracked);

    // Callback lists

    public static void RegisterInitErrorCallback(Action<ArInitResult> callback) => initErrorCallbacks.Add(callback);

    public static void UnregisterInitErrorCallback(Action<ArInitResult> callback) => initErrorCallbacks.Remove(callback);

    public static void RegisterInitializedCallback(Action callback) => initializedCallbacks.Add(callback);

    public static void UnregisterInitializedCallback(Action callback) => initializedCallbacks.Remove(callback);

    public static void RegisterBackgroundTextureChangedCallback(Action callback) => backgroundCallbacks.Add(callback);

    public static void UnregisterBackgroundTextureChangedCallback(Action callback) => backgroundCallbacks.Remove(callback);

    // Life

    /// <summary>
    /// Starts the engine with <paramref name="options"/> (default <see cref="Options"/>), placing
    /// <paramref name="arCamera"/> (default the main camera's transform) from the tracked pose. Returns at once;
    /// the task ends, on the main thread, with the result the callbacks get. Main thread only.
    /// </summary>
    public static Task<ArInitResult> Initialize(ArEngineOptions? options = null, Transform? arCamera = null)
    {
        if (!Runtime.IsMainThread) throw new InvalidOperationException("the AR engine starts on the main thread");
        if (session is not null)
        {
            EngineLog.Warning("The AR engine is already initialised; stop it before starting it again");
            return session.Completion.Task;
        }
        options ??= Options;
        if (!MakeCamera(options, out var camera, out var failure, out string? why))
        {
            var failed = Begin(options, arCamera, null);
            Runtime.Post(() => Finish(failed, failure, why));
            return failed.Completion.Task;
        }
        return Initialize(camera!, options, arCamera);
    }

    /// <summary>Starts the engine with a camera device of the caller's (see the other overload).</summary>
    public static Task<ArInitResult> Initialize(CameraDevice camera, ArEngineOptions? options = null, Transform? arCamera = null)
    {
        ArgumentNullException.ThrowIfNull(camera);
        if (!Runtime.IsMainThread) throw new InvalidOperationException("the AR engine starts on the main thread");
        if (session is not null)
        {
            EngineLog.Warning("The AR engine is already initialised; stop it before starting it again");
            return session.Completion.Task;
        }
        options ??= Options;
        // OpenCV's loops run on the thread that calls them. The tracker's images are small: waking OpenCV's
        // pool of threads for each call cost more CPU than it saved time (its threads spin in system time,
        // some 15 ms of CPU per tracked frame on a many-core machine), and the recognition worker is a
        // thread of its own already.
        OpenCvSharp.Cv2.SetNumThreads(1);
        var s = Begin(options, arCamera, camera);
        if (options.VideoMode is { } mode && !camera.SelectVideoMode(mode))
            EngineLog.Warning($"The {camera.Description} cannot deliver {mode}; it keeps {camera.VideoMode}");
        Task.Run(() =>
        {
            ArInitResult result = ArInitResult.INIT_SUCCESS;
            string? message = null;
            try
            {
                if (!camera.Prepare())
                {
                    result = camera.InitResult;
                    message = camera.InitError;
                }
                else s.Tracker = new ObjectTracker(options.Tracker, TrackingStats);
            }
            catch (Exception e)
            {
                result = ArInitResult.INIT_ERROR;
                message = e.ToString();
            }
            Runtime.Post(() => Finish(s, result, message));
        });
        return s.Completion.Task;
    }

    private static Session Begin(ArEngineOptions options, Transform? arCamera, CameraDevice? camera)
    {
        var s = new Session(options, arCamera) { Camera = camera };
        session = s;
        arUpdate ??= Update;
        Runtime.RemoveHook(FrameStage.ArUpdate, arUpdate);
        Runtime.AddHook(FrameStage.ArUpdate, arUpdate);
        return s;
    }

    private static bool MakeCamera(ArEngineOptions options, out CameraDevice? camera, out ArInitResult failure, out string? why)
    {
        camera = null;
        failure = ArInitResult.INIT_SUCCESS;
        if (!CameraSelection.TryParse(options.Camera, out var selection, out why))
        {
            failure = ArInitResult.INIT_DEVICE_NOT_SUPPORTED;
            return false;
        }
        try
        {
            camera = selection.Kind switch
            {
                CameraKind.File => new FrameSourceCamera(new VideoFileSource(selection.Path!) { VerticalFov = VirtualCameraDevice.LensVerticalFov }),
                CameraKind.Device => new FrameSourceCamera(new DeviceCameraSource(selection.DeviceIndex)),
                _ => new VirtualCameraDevice(options.PosterPath, options.PosterWidth, options.CustomTour ?? Tours.Create(options.Tour), options.Clean),
            };
            return true;
        }
        catch (Exception e) when (e is FormatException or ArgumentException or IOException or UnauthorizedAccessException)
        {
            failure = ArInitResult.INIT_ERROR;
            why = e.Message;
            return false;
        }
    }

    private static void Finish(Session s, ArInitResult result, string? message)
    {
        if (session != s)
        {
            // Stopped while it was starting: the start's task ends now, once what the worker made is let go.
            EngineLog.Info("The AR engine was stopped while it was starting: that start is dropped");
            s.Dispose();
            s.Completion.TrySetResult(ArInitResult.INIT_ERROR);
            return;
        }
        if (result == ArInitResult.INIT_SUCCESS && !s.Camera!.Init())
        {
            result = s.Camera.InitResult;
            message = s.Camera.InitError;
        }
        LastInitResult = result;
        LastInitFailure = result == ArInitResult.INIT_SUCCESS ? null : message ?? result.ToString();
        if (result != ArInitResult.INIT_SUCCESS)
        {
            EngineLog.Error($"The AR engine could not start: {result}" + (message is null ? "" : $" ({message})"));
            session = null;
            s.Dispose();
            Notify(initErrorCallbacks, c => c(result));
            s.Completion.TrySetResult(result);
            return;
        }
        s.Tracker!.Start();
        s.Ready = true;
        if (s.Options.PoseLogPath is { } path) s.PoseLog = PoseLog.Open(path);
        EngineLog.Info($"The AR engine started with the {s.Camera!.Description}, {s.Camera.VideoMode}");
        Notify(initErrorCallbacks, c => c(result));
        Notify(initializedCallbacks, c => c());
        if (session == s) s.Camera.Start();
        s.Completion.TrySetResult(result);
    }

    /// <summary>Stops the camera and the tracker and lets go of everything the engine made. The callback lists stay.</summary>
    public static void Deinitialize()
    {
        var s = session;
        if (s is null) return;
        session = null;
        if (arUpdate is not null) Runtime.RemoveHook(FrameStage.ArUpdate, arUpdate);
        foreach (var target in targets.ToArray()) target.SetStatus(TrackableStatus.NotTracked);
        targets.Clear();
        dropped.Clear();
        LatestFrame?.Release();
        LatestFrame = null;
        LatestResult = null;
        // A start still on its worker ends its task itself, once the worker is back (see Finish).
        if (!s.Ready) return;
        s.Dispose();
        s.Completion.TrySetResult(ArInitResult.INIT_ERROR);
    }

    /// <summary>Stops the engine and forgets every callback (tests and shutdown).</summary>
    public static void Reset()
    {
        Deinitialize();
        initErrorCallbacks.Clear();
        initializedCallbacks.Clear();
        backgroundCallbacks.Clear();
        FrameArrived = null;
        LastInitResult = null;
        LastInitFailure = null;
        Options = new ArEngineOptions();
        TrackingStats = new TrackingStats();
    }

    // Targets

    /// <summary>
    /// Starts tracking <paramref name="data"/> on the scene's "ImageTarget" object (the same object each time:
    /// only its target data and size change) and returns its image target; null, with a warning, when the
    /// engine is not initialised or the scene has no such object. The target replaces the one tracked before.
    /// </summary>
    public static ImageTarget? TrackTarget(TargetData data, string objectName = "ImageTarget")
    {
        ArgumentNullException.ThrowIfNull(data);
        if (session is not { Ready: true } s)
        {
            EngineLog.Warning($"Target '{data.Id}' cannot be tracked before the AR engine is initialised");
            return null;
        }
        var holder = SceneObject.Find(objectName);
        if (holder is null)
        {
            EngineLog.Warning($"Target '{data.Id}' cannot be tracked: the scene has no object '{objectName}'");
            return null;
        }
        var target = holder.GetComponent<ImageTarget>() ?? holder.AddComponent<ImageTarget>();
        if (target.Data is { } old)
        {
            s.Tracker!.RemoveTarget(old.Id);
            if (target.IsTracked) dropped.Add(target);
        }
        target.Data = data;
        target.Size = new Vector3(data.PrintedWidth, data.PrintedHeight, 0);
        if (!targets.Contains(target)) targets.Add(target);
        s.Tracker!.AddTarget(data);
        return target;
    }

    /// <summary>Stops tracking every target; their objects stay, and their lost hooks run at the next AR update.</summary>
    public static void RemoveAllTargets()
    {
        foreach (var target in targets)
        {
            if (target.Data is { } data) session?.Tracker?.RemoveTarget(data.Id);
            target.Data = null;
            if (target.IsTracked) dropped.Add(target);
        }
        targets.Clear();
    }

    // The frame

    private static void Update()
    {
        if (session is not { Ready: true } s) return;
        var camera = s.Camera!;
        var captured = camera.TakeFrame();
        TrackingResult? result = null;
        if (captured is not null)
        {
            var frame = captured.Frame;
            result = s.Tracker!.IsActive ? s.Tracker.Process(frame) : TrackingResult.NotTracked(frame.Number, frame.Time);
            // The engine keeps the newest frame's lease until the next frame; the one before goes back to its pool.
            var previous = LatestFrame;
            LatestFrame = frame;
            previous?.Release();
            LatestResult = result;
            s.PoseLog?.Write(frame.Time, result.IsTracked ? result.Pose : null, captured.TruePose, captured.PosterInView);
        }

        int turns = camera.DisplayQuarterTurns(Screen.CurrentOrientation);
        var tracked = TrackedTarget(s, camera);
        if (tracked is { } pose && result is not null) PlaceCamera(s, pose.Target, pose.Pose, turns);

        foreach (var target in dropped) target.SetStatus(TrackableStatus.NotTracked);
        dropped.Clear();
        foreach (var target in targets.ToArray())
            target.SetStatus(tracked?.Target == target ? TrackableStatus.Tracked : TrackableStatus.NotTracked);

        if (captured is not null)
        {
            if (s.Background.Show(captured.Frame, camera.StartCount, turns))
                Notify(backgroundCallbacks, c => c());
            s.Background.Reveal();
            FrameArrived?.Invoke(captured.Frame);
        }
        else if (!camera.IsActive) s.Background.Hide();
    }

    /// <summary>The target the latest result tracks, while the camera runs and the tracker is on.</summary>
    private static (ImageTarget Target, TargetPose Pose)? TrackedTarget(Session s, CameraDevice camera)
    {
        if (!camera.IsActive || !s.Tracker!.IsActive || LatestResult is not { IsTracked: true } r) return null;
        var target = targets.FirstOrDefault(t => t.Data?.Id == r.TargetId && EngineObject.Exists(t));
        return target is null ? null : (target, r.Pose);
    }

    private static void PlaceCamera(Session s, ImageTarget target, TargetPose pose, int quarterTurns)
    {
        var arCamera = s.ArCamera is { IsDestroyed: false } given ? given : Camera.Main?.Transform;
        if (arCamera is null) return;
        // The pose is the lens's in the target's frame; the target's own placement (not its scale) maps it to the world.
        var frame = target.Transform;
        var position = frame.Position + Vector3.Transform(pose.Position, frame.Rotation);
        var lens = frame.Rotation * pose.Rotation;
        arCamera.SetPositionAndRotation(position, Quaternion.Normalize(lens * global::ArView.Ar.SceneTracking.BackgroundLayout.RollFor(quarterTurns)));
    }

    private static void Notify<T>(List<T> callbacks, Action<T> call)
    {
        foreach (var callback in callbacks.ToArray())
        {
            try
            {
                call(callback);
            }
            catch (Exception e)
            {
                EngineLog.Error($"An AR engine callback failed: {e}");
            }
        }
    }

    /// <summary>One start of the engine, from <see cref="Initialize"/> to <see cref="Deinitialize"/>.</summary>
    private sealed class Session(ArEngineOptions options, Transform? arCamera) : IDisposable
    {
        public ArEngineOptions Options { get; } = options;
        public Transform? ArCamera { get; } = arCamera;
        public TaskCompletionSource<ArInitResult> Completion { get; } = new(TaskCreationOptions.None);
        public CameraDevice? Camera { get; set; }
        public ObjectTracker? Tracker { get; set; }
        public PoseLog? PoseLog { get; set; }
        public CameraBackground Background { get; } = new();
        public bool Ready { get; set; }

        public void Dispose()
        {
            try
            {
                Camera?.Deinit();
            }
            catch (Exception e)
            {
                EngineLog.Warning($"Stopping the camera failed: {e.Message}");
            }
            Background.Destroy();
            Tracker?.Dispose();
            PoseLog?.Dispose();
        }
    }
}
