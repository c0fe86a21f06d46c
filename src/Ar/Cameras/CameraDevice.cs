using ArView.Ar.SceneTracking;
using ArView.Engine;
using ArView.Media.Camera;

namespace ArView.Ar.Cameras;

/// <summary>
/// The camera the AR engine tracks with: the virtual camera, a video file or a device camera. Its life is
/// initialise → start ⇄ stop → de-initialise, and it may be initialised again afterwards. The video mode
/// is chosen before initialising. Everything but <see cref="Prepare"/> runs on the main thread.
/// </summary>
public abstract class CameraDevice
{
    private VideoMode? requestedMode;
    private VideoMode? deliveredMode;
    private bool prepared;

    /// <summary>Short name for logs ("virtual", "file clip.mp4", "camera 0").</summary>
    public abstract string Description { get; }

    /// <summary>
    /// The mode frames come in: once initialised, what the device delivers; before, the mode chosen, or
    /// <see cref="VideoMode.Default"/> for a device that keeps to its own (see <see cref="KeepsSourceMode"/>).
    /// </summary>
    public VideoMode VideoMode => deliveredMode ?? requestedMode ?? VideoMode.Default;

    /// <summary>The mode chosen with <see cref="SelectVideoMode"/>; null leaves it to the device.</summary>
    protected VideoMode? RequestedVideoMode => requestedMode;

    /// <summary>Whether the device, left to itself, delivers its source's own picture rather than the default mode.</summary>
    public virtual bool KeepsSourceMode => false;

    public FocusMode FocusMode { get; private set; } = FocusMode.Normal;

    public bool IsInitialized { get; private set; }

    /// <summary>Started and delivering frames.</summary>
    public bool IsActive { get; private set; }

    /// <summary>Bumped on each start, so that the AR engine can tell a restarted camera from a running one.</summary>
    public int StartCount { get; private set; }

    /// <summary>Why the last <see cref="Init"/> failed; <see cref="ArInitResult.INIT_SUCCESS"/> when it did not.</summary>
    public ArInitResult InitResult { get; private set; } = ArInitResult.INIT_SUCCESS;

    public string? InitError { get; private set; }

    /// <summary>Chooses the video mode; only before initialising. False for a mode the device refuses.</summary>
    public bool SelectVideoMode(VideoMode mode)
    {
        if (IsInitialized || !mode.IsValid) return false;
        requestedMode = mode;
        deliveredMode = null;
        return true;
    }

    /// <summary>
    /// The slow part of initialising (probing a file, opening a device, decoding pictures), which may run on a
    /// worker thread before <see cref="Init"/>. False with <see cref="InitResult"/> and <see cref="InitError"/>
    /// set when the device cannot be used.
    /// </summary>
    public bool Prepare()
    {
        if (prepared) return true;
        if (!Guarded(OnPrepare)) return false;
        prepared = true;
        return true;
    }

    /// <summary>Initialises the device; false with <see cref="InitResult"/> and <see cref="InitError"/> set when it cannot.</summary>
    public bool Init()
    {
        if (IsInitialized) return true;
        if (!Prepare() || !Guarded(OnInit)) return false;
        InitResult = ArInitResult.INIT_SUCCESS;
        InitError = null;
        IsInitialized = true;
        return true;
    }

    private bool Guarded(Action step)
    {
        try
        {
            step();
            return true;
        }
        catch (CameraInitException e)
        {
            return Failed(e.Result, e.Message);
        }
        catch (FrameSourceException e)
        {
            return Failed(ResultOf(e.Error), e.Message);
        }
        catch (Exception e)
        {
            return Failed(ArInitResult.INIT_ERROR, e.ToString());
        }
    }

    private bool Failed(ArInitResult result, string message)
    {
        InitResult = result;
        InitError = message;
        prepared = false;
        try
        {
            OnDeinit();
        }
        catch (Exception e)
        {
            EngineLog.Warning($"Cleaning up {Description} after a failed start: {e.Message}");
        }
        return false;
    }

    internal static ArInitResult ResultOf(FrameSourceError error) => error switch
    {
        FrameSourceError.NoDevice or FrameSourceError.AccessDenied => ArInitResult.INIT_NO_CAMERA_ACCESS,
        FrameSourceError.FileNotFound => ArInitResult.INIT_CAMERA_FILE_NOT_FOUND,
        FrameSourceError.NotAVideo => ArInitResult.INIT_CAMERA_FILE_UNREADABLE,
        _ => ArInitResult.INIT_ERROR,
    };

    public bool Start()
    {
        if (!IsInitialized) return false;
        if (IsActive) return true;
        try
        {
            OnStart();
        }
        catch (Exception e)
        {
            EngineLog.Error($"Starting {Description} failed: {e.Message}");
            return false;
        }
        IsActive = true;
        StartCount++;
        return true;
    }

    public bool Stop()
    {
        if (!IsActive) return false;
        IsActive = false;
        OnStop();
        return true;
    }

    public bool Deinit()
    {
        if (!IsInitialized)
        {
            // Prepared but never initialised (stopped while starting): let go of what preparing opened.
            if (prepared) OnDeinit();
            prepared = false;
            return false;
        }
        Stop();
        OnDeinit();
        IsInitialized = false;
        prepared = false;
        return true;
    }

    /// <summary>Sets the focus mode; false (keeping the current one) when the device has no such mode.</summary>
    public bool SetFocusMode(FocusMode mode)
    {
        if (!SupportsFocusMode(mode)) return false;
        FocusMode = mode;
        return true;
    }

    protected virtual bool SupportsFocusMode(FocusMode mode) => mode is FocusMode.Normal or FocusMode.ContinuousAuto;

    /// <summary>The newest frame since the last call, or null; nothing while stopped.</summary>
    public CapturedFrame? TakeFrame() => IsActive ? OnTakeFrame() : null;

    /// <summary>
    /// Quarter turns (clockwise) that show this camera's frames upright on a screen in
    /// <paramref name="orientation"/>: how the lens sits in the device. 0 for cameras whose frames are upright as they come.
    /// </summary>
    public virtual int DisplayQuarterTurns(ScreenOrientation orientation) => 0;

    /// <summary>
    /// How the device body is turned in poster coordinates, where the camera knows it (the virtual camera
    /// does; automatic rotation follows it); null for a camera that only gives pictures.
    /// </summary>
    public virtual System.Numerics.Quaternion? DeviceRotation => null;

    /// <summary>Records the mode the opened device really delivers.</summary>
    protected void SetDeliveredMode(VideoMode mode) => deliveredMode = mode;

    protected virtual void OnPrepare() { }

    protected abstract void OnInit();

    protected abstract void OnStart();

    protected abstract void OnStop();

    protected abstract void OnDeinit();

    protected abstract CapturedFrame? OnTakeFrame();
}
