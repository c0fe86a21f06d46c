using System.Numerics;
using ArView.Ar.Cameras;
using ArView.Engine;
using ArView.Media.Camera;

namespace ArView.Ar.Virtual;

/// <summary>
/// The virtual front camera: the lens on the screen side of the hand-held device, looking at the person's side
/// of the room (<see cref="VirtualFrontRoom"/>), rendered off-screen through the engine like the rear view. The
/// device is held still, so the view does not move. Frames are taken at the video mode's rate: drawn during the
/// frame, read back at its end and handed over at the next AR update, with light sensor noise unless
/// <see cref="Clean"/>. The lens sits in the device the way a phone's front lens does: for a landscape video mode
/// the picture's top edge shows what is on the lens's right, so the front-camera plane, which turns the picture a
/// quarter and mirrors it, shows the person's side of the room upright and as in a mirror.
/// </summary>
public sealed class VirtualFrontCameraDevice : CameraDevice
{
    /// <summary>The lens's field of view across the picture's height (its short side in the default mode), in degrees.</summary>
    public const float LensVerticalFov = 50f;

    private readonly SensorEffects effects = new(seed: 0x51ED27A3);
    private VirtualFrontRoom.Pictures? pictures;
    private VirtualFrontRoom? room;
    private Camera? lens;
    private byte[] exposure = [];
    private CapturedFrame? pending;
    private double nextDue;
    private bool capturing;
    private double captureTime;
    private Action? beforeRender, endOfFrame;
    private long frameNumber;

    public VirtualFrontCameraDevice(bool clean = false)
    {
        Clean = clean;
    }

    public override string Description => "virtual front camera";

    /// <summary>No sensor noise.</summary>
    public bool Clean { get; }

    public CameraIntrinsics Intrinsics => CameraIntrinsics.FromVerticalFov(VideoMode.Width, VideoMode.Height, LensVerticalFov);

    /// <summary>Quarter turns of the lens in the device: one for a landscape video mode.</summary>
    private int MountTurns => VideoMode.Width >= VideoMode.Height ? 1 : 0;

    /// <summary>The lens's world pose: the upright view turned in the device as the lens is mounted.</summary>
    public (Vector3 Position, Quaternion Rotation) LensPose()
    {
        var (position, upright) = VirtualFrontRoom.LensView();
        return (position, Quaternion.Normalize(upright * Rotations.AngleAxis(-90f * MountTurns, Vector3.UnitZ)));
    }

    protected override void OnPrepare() => pictures ??= VirtualFrontRoom.Pictures.Make();

    protected override void OnInit()
    {
        room = VirtualFrontRoom.Build(pictures!);
        var lensObject = new SceneObject("Virtual Front Camera Lens") { Layer = VirtualFrontRoom.Layer };
        SceneObject.KeepAcrossScenes(lensObject);
        lens = lensObject.AddComponent<Camera>();
        lens.FieldOfView = LensVerticalFov;
        lens.NearClipPlane = 0.01f;
        lens.FarClipPlane = 20f;
        lens.CullingMask = VirtualFrontRoom.LayerMask;
        lens.BackgroundColor = new Color(0.45f, 0.45f, 0.43f);
        var target = new RenderTarget(VideoMode.Width, VideoMode.Height) { Name = lensObject.Name };
        target.HideFlags = HideFlags.DontUnloadUnusedAsset;
        lens.TargetTexture = target;
        lens.Enabled = false;
        var (position, rotation) = LensPose();
        lens.Transform.SetPositionAndRotation(position, rotation);
        exposure = new byte[VideoMode.Width * VideoMode.Height * 4];
        beforeRender = BeforeRender;
        endOfFrame = EndOfFrame;
        Runtime.AddHook(FrameStage.BeforeRender, beforeRender);
        Runtime.AddHook(FrameStage.EndOfFrame, endOfFrame);
    }

    protected override void OnStart()
    {
        nextDue = Clock.TimeAsDouble;
        pending = null;
    }

    protected override void OnStop()
    {
        if (EngineObject.Exists(lens)) lens!.Enabled = false;
        capturing = false;
        pending = null;
    }

    protected override void OnDeinit()
    {
        if (beforeRender is not null) Runtime.RemoveHook(FrameStage.BeforeRender, beforeRender);
        if (endOfFrame is not null) Runtime.RemoveHook(FrameStage.EndOfFrame, endOfFrame);
        beforeRender = endOfFrame = null;
        if (EngineObject.Exists(lens))
        {
            EngineObject.DestroyImmediate(lens!.TargetTexture);
            EngineObject.DestroyImmediate(lens.SceneObject);
        }
        lens = null;
        exposure = [];
        room?.Destroy();
        room = null;
        pending = null;
        capturing = false;
    }

    protected override CapturedFrame? OnTakeFrame()
    {
        var frame = pending;
        pending = null;
        return frame;
    }

    private void BeforeRender()
    {
        if (!EngineObject.Exists(lens)) return;
        // The front room is for this lens only, whatever other cameras there are.
        foreach (var camera in Camera.AllCameras)
            if (camera != lens) camera.CullingMask &= ~VirtualFrontRoom.LayerMask;
        if (!IsActive) return;
        double now = Clock.TimeAsDouble;
        capturing = now + 1e-9 >= nextDue;
        lens!.Enabled = capturing;
        if (!capturing) return;
        double period = 1.0 / VideoMode.FrameRate;
        nextDue += period;
        if (nextDue <= now) nextDue = now + period;
        captureTime = now;
    }

    private void EndOfFrame()
    {
        if (!capturing || !EngineObject.Exists(lens)) return;
        capturing = false;
        lens!.TargetTexture!.ReadPixels(exposure);
        lens.Enabled = false;
        var rgba = new byte[exposure.Length];
        effects.Develop([exposure], rgba, addNoise: !Clean);
        var frame = new CameraFrame(VideoMode.Width, VideoMode.Height, rgba, captureTime, Intrinsics) { Number = ++frameNumber };
        pending = new CapturedFrame(frame);
    }
}
