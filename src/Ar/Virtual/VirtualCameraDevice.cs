using System.Numerics;
using ArView.Ar.Cameras;
using ArView.Ar.Tracking;
using ArView.Engine;
using ArView.Media.Camera;

namespace ArView.Ar.Virtual;

/// <summary>
/// The default camera: a hand-held device in a room, its lens rendered off-screen through the engine. The
/// device follows its tour until the user steers it with the keyboard. Frames are taken at the video mode's
/// rate: the lens is drawn during the frame, read back at its end and handed over at the next AR update,
/// with light sensor noise and, while the device moves, motion blur (several exposures across the shutter
/// time, averaged), unless <see cref="Clean"/>.
/// The lens sits in the device the way a phone's does: the picture's top edge towards the device's right
/// side for a landscape video mode, so a portrait screen shows it turned a quarter.
/// </summary>
public sealed class VirtualCameraDevice : CameraDevice
{
    /// <summary>The lens's field of view across the picture's height (its short side in the default mode), in degrees.</summary>
    public const float LensVerticalFov = 45f;

    /// <summary>Share of the frame interval the shutter is open.</summary>
    public const float ShutterShare = 0.5f;

    private readonly string? posterPath;
    private readonly SensorEffects effects = new();
    private readonly KeyboardSteering steering = new();
    private VirtualRoom.Pictures? pictures;
    private VirtualRoom? room;
    private readonly LensRig rig = new();
    private double startTime;
    private TargetPose captureTruth;
    private DevicePose body, previousBody;

    /// <param name="posterPath">The poster picture; null for the first demo poster. A missing or unreadable one is replaced by a generated picture.</param>
    /// <param name="posterWidth">Printed width in metres; the height follows the picture's proportions.</param>
    public VirtualCameraDevice(string? posterPath = null, float posterWidth = 0.2f, DeviceTour? tour = null, bool clean = false)
    {
        if (!(posterWidth > 0) || !float.IsFinite(posterWidth))
            throw new ArgumentOutOfRangeException(nameof(posterWidth), posterWidth, "the poster width must be a positive number of metres");
        this.posterPath = posterPath;
        PosterWidth = posterWidth;
        Tour = tour ?? new OrbitTour();
        Clean = clean;
    }

    public override string Description => "virtual camera";

    public DeviceTour Tour { get; }

    /// <summary>No sensor noise and no motion blur.</summary>
    public bool Clean { get; }

    public float PosterWidth { get; }

    /// <summary>Printed height in metres, from the picture's proportions; known once prepared.</summary>
    public float PosterHeight { get; private set; }

    /// <summary>True when the poster file was missing or unreadable and a generated picture stands in for it.</summary>
    public bool PosterGenerated { get; private set; }

    /// <summary>The poster picture as it lies on the desk (RGBA rows from the top); known once prepared.</summary>
    public (int Width, int Height, byte[] Rgba)? Poster => pictures is { } p ? (p.Poster.Width, p.Poster.Height, p.Poster.Rgba) : null;

    public CameraIntrinsics Intrinsics => CameraIntrinsics.FromVerticalFov(VideoMode.Width, VideoMode.Height, LensVerticalFov);

    /// <summary>The device body's pose now, in poster coordinates: what the user holds, not the lens.</summary>
    public DevicePose DevicePose => body;

    public override Quaternion? DeviceRotation => body.Rotation;

    /// <summary>The user has taken the device over from the tour.</summary>
    public bool Steered => steering.Engaged;

    /// <summary>Quarter turns of the lens in the device: one for a landscape video mode.</summary>
    private int MountTurns => VideoMode.Width >= VideoMode.Height ? 1 : 0;

    public override int DisplayQuarterTurns(ScreenOrientation orientation)
    {
        int screen = orientation switch
        {
            ScreenOrientation.LandscapeLeft => -1,
            ScreenOrientation.LandscapeRight => 1,
            ScreenOrientation.PortraitUpsideDown => 2,
            _ => 0,
        };
        return ((screen + MountTurns) % 4 + 4) % 4;
    }

    /// <summary>The lens's pose in poster coordinates for a device body pose, in the tracker's convention.</summary>
    public TargetPose LensPose(DevicePose device) =>
        new(device.Position, Quaternion.Normalize(device.Rotation * Rotations.AngleAxis(-90f * MountTurns, Vector3.UnitZ)));

    /// <summary>Whether all four poster corners project inside the picture, in front of the lens.</summary>
    public bool PosterInView(TargetPose lens)
    {
        var k = Intrinsics;
        var inverse = Quaternion.Inverse(lens.Rotation);
        float hw = PosterWidth / 2, hh = PosterHeight / 2;
        foreach (var corner in new[] { new Vector3(-hw, 0, -hh), new Vector3(hw, 0, -hh), new Vector3(hw, 0, hh), new Vector3(-hw, 0, hh) })
        {
            var p = Vector3.Transform(corner - lens.Position, inverse);
            if (p.Z <= 1e-3f) return false;
            float u = k.Fx * p.X / p.Z + k.Cx, v = k.Cy - k.Fy * p.Y / p.Z;
            if (u < 0 || u > VideoMode.Width || v < 0 || v > VideoMode.Height) return false;
        }
        return true;
    }

    protected override void OnPrepare()
    {
        if (pictures is not null) return;
        var poster = LoadPoster(out bool generated);
        PosterGenerated = generated;
        PosterHeight = PosterWidth * poster.Height / poster.Width;
        pictures = VirtualRoom.Pictures.Make(poster);
    }

    private Picture LoadPoster(out bool generated)
    {
        string path = posterPath ?? Path.Combine(EngineAssets.Root, "posters", "poster1.png");
        generated = false;
        string why;
        try
        {
            if (File.Exists(path))
            {
                var decoded = ImageCodec.Decode(File.ReadAllBytes(path), out why);
                if (decoded is { } d) return new Picture(d.Width, d.Height, d.Rgba);
            }
            else why = "it does not exist";
        }
        catch (IOException e)
        {
            why = e.Message;
        }
        catch (UnauthorizedAccessException e)
        {
            why = e.Message;
        }
        EngineLog.Warning($"Poster {path} cannot be used ({why}); the virtual camera shows a generated picture instead");
        generated = true;
        return RoomPictures.GeneratedPoster();
    }

    protected override void OnInit()
    {
        room = VirtualRoom.Build(pictures!, PosterWidth, PosterHeight);
        var names = Enumerable.Range(0, Clean ? 1 : 2).Select(i => $"Virtual Camera Lens {i}").ToArray();
        rig.Build(names, VirtualRoom.Layer, LensVerticalFov, new Color(0.5f, 0.5f, 0.48f), VideoMode, BeforeRender, EndOfFrame);
    }

    protected override void OnStart()
    {
        startTime = Clock.TimeAsDouble;
        steering.Release();
        body = previousBody = Tour.Sample(0);
        rig.Restart(startTime);
    }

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
        // The room is for the lenses only, whatever cameras the scenes bring.
        rig.KeepLayerToLenses(VirtualRoom.LayerMask);
        if (!IsActive) return;
        double now = Clock.TimeAsDouble;
        previousBody = body;
        var toured = Tour.Sample(now - startTime);
        body = steering.Step(toured, Clock.DeltaTime);

        var lenses = rig.Lenses;
        if (!rig.BeginCapture(now, VideoMode.FrameRate))
        {
            foreach (var lens in lenses) lens.Enabled = false;
            return;
        }

        // Exposures spread over the shutter time that ends now; the frame's true pose is the middle one.
        double shutter = ShutterShare * (1.0 / VideoMode.FrameRate);
        for (int i = 0; i < lenses.Length; i++)
        {
            float share = lenses.Length == 1 ? 1f : i / (float)(lenses.Length - 1);
            var pose = LensPose(BodyAt(now - shutter * (1 - share), share));
            lenses[i].Transform.SetPositionAndRotation(pose.Position, pose.Rotation);
            lenses[i].Enabled = true;
        }
        captureTruth = LensPose(BodyAt(now - (lenses.Length == 1 ? 0 : shutter / 2), 0.5f));
    }

    /// <summary>The body at an earlier moment of this frame: from the tour, or between the last two steered poses.</summary>
    private DevicePose BodyAt(double time, float share) =>
        steering.Engaged ? DevicePose.Lerp(previousBody, body, share) : Tour.Sample(time - startTime);

    private void EndOfFrame()
    {
        if (rig.EndCapture(effects, addNoise: !Clean, VideoMode, Intrinsics) is { } frame)
            rig.Pending = new CapturedFrame(frame, captureTruth, PosterInView(captureTruth));
    }
}
