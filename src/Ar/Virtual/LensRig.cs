using ArView.Ar.Cameras;
using ArView.Engine;
using ArView.Media.Camera;

namespace ArView.Ar.Virtual;

/// <summary>
/// The off-screen lenses of a virtual camera and the frames they take, at the video mode's rate: at a due
/// frame the lenses are enabled before rendering (<see cref="BeginCapture"/>), read back at the frame's end
/// (<see cref="EndCapture"/>), developed into one camera frame and handed over at the next AR update
/// (<see cref="Take"/>). Several lenses are several exposures of one frame, averaged. Main thread only.
/// </summary>
internal sealed class LensRig
{
    private Camera[] lenses = [];
    private byte[][] exposures = [];
    private Action? beforeRender, endOfFrame;
    private double nextDue;
    private bool capturing;
    private long frameNumber;

    public ReadOnlySpan<Camera> Lenses => lenses;

    /// <summary>When the frame being taken was due to be taken; its capture time.</summary>
    public double CaptureTime { get; private set; }

    private CapturedFrame? pending;

    /// <summary>The taken frame the AR engine has not picked up yet; one replaced or dropped unseen goes back to the pool.</summary>
    public CapturedFrame? Pending
    {
        get => pending;
        set
        {
            if (pending is { } old && !ReferenceEquals(old.Frame, value?.Frame)) old.Frame.Release();
            pending = value;
        }
    }

    /// <summary>The lenses exist and none has been destroyed from outside.</summary>
    public bool Ready
    {
        get
        {
            if (lenses.Length == 0) return false;
            foreach (var lens in lenses) if (!EngineObject.Exists(lens)) return false;
            return true;
        }
    }

    /// <summary>
    /// Makes one lens per name drawing only <paramref name="layer"/> into a render target of the video mode's size,
    /// all disabled, and hooks <paramref name="onBeforeRender"/> and <paramref name="onEndOfFrame"/> into every frame.
    /// </summary>
    public void Build(string[] names, int layer, float verticalFov, Color background, VideoMode mode, Action onBeforeRender, Action onEndOfFrame)
    {
        lenses = new Camera[names.Length];
        exposures = new byte[names.Length][];
        for (int i = 0; i < names.Length; i++)
        {
            var lens = new SceneObject(names[i]) { Layer = layer };
            SceneObject.KeepAcrossScenes(lens);
            var camera = lens.AddComponent<Camera>();
            camera.FieldOfView = verticalFov;
            camera.NearClipPlane = 0.01f;
            camera.FarClipPlane = 20f;
            camera.CullingMask = 1 << layer;
            camera.BackgroundColor = background;
            var target = new RenderTarget(mode.Width, mode.Height) { Name = lens.Name };
            target.HideFlags = HideFlags.DontUnloadUnusedAsset;
            camera.TargetTexture = target;
            camera.Enabled = false;
            lenses[i] = camera;
            exposures[i] = new byte[mode.Width * mode.Height * 4];
        }
        beforeRender = onBeforeRender;
        endOfFrame = onEndOfFrame;
        Runtime.AddHook(FrameStage.BeforeRender, beforeRender);
        Runtime.AddHook(FrameStage.EndOfFrame, endOfFrame);
    }

    /// <summary>Unhooks from the frame and destroys the lenses and their render targets.</summary>
    public void Destroy()
    {
        if (beforeRender is not null) Runtime.RemoveHook(FrameStage.BeforeRender, beforeRender);
        if (endOfFrame is not null) Runtime.RemoveHook(FrameStage.EndOfFrame, endOfFrame);
        beforeRender = endOfFrame = null;
        foreach (var lens in lenses)
        {
            if (!EngineObject.Exists(lens)) continue;
            EngineObject.DestroyImmediate(lens.TargetTexture);
            EngineObject.DestroyImmediate(lens.SceneObject);
        }
        lenses = [];
        exposures = [];
        Pending = null;
        capturing = false;
    }

    /// <summary>The first frame is due now.</summary>
    public void Restart(double now)
    {
        nextDue = now;
        Pending = null;
    }

    /// <summary>No frame is being taken and none waits; the lenses are off.</summary>
    public void Stop()
    {
        foreach (var lens in lenses) if (EngineObject.Exists(lens)) lens.Enabled = false;
        capturing = false;
        Pending = null;
    }

    /// <summary>Leaves <paramref name="layerMask"/> out of every camera but the lenses, whatever cameras the scenes bring.</summary>
    public void KeepLayerToLenses(int layerMask)
    {
        foreach (var camera in Camera.AllCameras)
            if (Array.IndexOf(lenses, camera) < 0) camera.CullingMask &= ~layerMask;
    }

    /// <summary>Whether a frame is due at <paramref name="now"/>; when it is, the next one is planned a period on.</summary>
    public bool BeginCapture(double now, double frameRate)
    {
        capturing = now + 1e-9 >= nextDue;
        if (!capturing) return false;
        double period = 1.0 / frameRate;
        nextDue += period;
        if (nextDue <= now) nextDue = now + period;
        CaptureTime = now;
        return true;
    }

    /// <summary>
    /// At the end of a frame that was taken: reads the lenses back, turns them off and develops the exposures
    /// into a new camera frame; null when no frame was taken.
    /// </summary>
    public CameraFrame? EndCapture(SensorEffects effects, bool addNoise, VideoMode mode, CameraIntrinsics intrinsics)
    {
        if (!capturing || !Ready) return null;
        capturing = false;
        for (int i = 0; i < lenses.Length; i++)
        {
            lenses[i].TargetTexture!.ReadPixels(exposures[i]);
            lenses[i].Enabled = false;
        }
        // Every byte is developed anew, so a reused buffer's old picture never shows through.
        var frame = FramePool.Shared.RentFrame(mode.Width, mode.Height, CaptureTime, intrinsics, ++frameNumber);
        effects.Develop(exposures, frame.Rgba, addNoise);
        return frame;
    }

    /// <summary>Hands the pending frame over once, with its lease.</summary>
    public CapturedFrame? Take()
    {
        var frame = pending;
        pending = null;
        return frame;
    }
}
