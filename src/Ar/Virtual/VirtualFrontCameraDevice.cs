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
    private readonly LensRig rig = new();
    private VirtualFrontRoom.Pictures? pictures;
    private VirtualFrontRoom? room;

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
        rig.Build(["Virtual Front Camera Lens"], VirtualFrontRoom.Layer, LensVerticalFov, new Color(0.45f, 0.45f, 0.43f), VideoMode,
            BeforeRender, EndOfFrame);
        var (position, rotation) = LensPose();
        rig.Lenses[0].Transform.SetPositionAndRotation(position, rotation);
    }

    protected override void OnStart() => rig.Restart(Clock.TimeAsDouble);

    protected override void OnStop() => rig.Stop();

    protected override void OnDeinit()
    {
        rig.Destroy();
        room?.Destroy();
        room = null;
    }

    protected override CapturedFrame? OnTakeFrame() => rig.Take();

    private void BeforeRender()
    {
        if (!rig.Ready) return;
        // The front room is for this lens only, whatever other cameras there are.
        rig.KeepLayerToLenses(VirtualFrontRoom.LayerMask);
        if (!IsActive) return;
        rig.Lenses[0].Enabled = rig.BeginCapture(Clock.TimeAsDouble, VideoMode.FrameRate);
    }

    private void EndOfFrame()
    {
        if (rig.EndCapture(effects, addNoise: !Clean, VideoMode, Intrinsics) is { } frame)
            rig.Pending = new CapturedFrame(frame);
    }
}
