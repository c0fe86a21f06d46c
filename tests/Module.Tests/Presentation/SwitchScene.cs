using System.Numerics;
using ArView.Ar.SceneTracking;
using ArView.Engine;
using ArView.Media.Camera;
using ArView.Module.Tests.Host;
using ArView.Module.Tests.Tracking;
using SkiaSharp;

namespace ArView.Module.Tests.Presentation;

/// <summary>
/// The headless recognition scene with the camera switch wired as the app's scene has it (the switch and the
/// front-camera plane on the AR camera), the AR engine started on a still camera of the given video mode
/// showing a demo poster on a desk, and the given device cameras. Each test makes one and disposes it.
/// </summary>
internal sealed class SwitchScene : IDisposable
{
    private readonly string deviceModel = DeviceInfo.Model;

    public SwitchScene(TestCameras? cameras = null, int screenWidth = 540, int screenHeight = 960, VideoMode? mode = null, string? model = null)
    {
        ArEngine.Reset();
        Cameras = cameras ?? new TestCameras(TestCameras.Rear, TestCameras.Front);
        DeviceCameras.Use(Cameras);
        Session = new Session((session, _) =>
        {
            Screen.SetNaturalSize(screenWidth, screenHeight);
            session.Host.Model = model;
            var arCamera = Session.Find("ARCamera");
            var convert = arCamera.AddComponent<ConvertCamera>();
            var plane = new SceneObject("CameraFront");
            plane.Transform.SetParent(arCamera.Transform, false);
            plane.Transform.LocalPosition = new Vector3(0, 0, 1500);
            plane.Transform.LocalRotation = Rotations.Euler(0, -90, 90);
            var renderer = plane.AddComponent<MeshRenderer>();
            renderer.Mesh = Mesh.Plane(10, 10);
            renderer.SharedMaterial = new Material(Shader.Find("Unlit/Texture")) { Name = "CameraFront" };
            renderer.Enabled = false;
            var handler = Session.Find("MessageCenter").GetComponent<MessageHandler>()!;
            convert.messageHandler = handler;
            convert.cameraFront = plane;
            handler.convertCamera = convert;
            Session.Find("ImageTarget").GetComponent<TrackingStateController>()!.convertCamera = convert;
            Session.Find("Presentation").GetComponent<AnimationsManager>()!.convertCamera = convert;
        });
        Session.Find("ARCamera").GetComponent<Camera>()!.FarClipPlane = 2000f;
        Rear = new StillCamera(PosterViews.FacingPoster(1));
        var options = new ArEngineOptions { VideoMode = mode ?? VideoMode.Default, Tracker = new ArView.Ar.Tracking.TrackerOptions { DetectOnWorker = false } };
        var init = ArEngine.Initialize(Rear, options, Camera.Main!.Transform);
        StepUntil(() => init.IsCompleted);
        Assert.Equal(ArInitResult.INIT_SUCCESS, init.Result);
    }

    public Session Session { get; }
    public TestCameras Cameras { get; }
    public StillCamera Rear { get; }
    public ConvertCamera Convert => Session.Find("ARCamera").GetComponent<ConvertCamera>()!;
    public MeshRenderer Plane => Session.Find("CameraFront").GetComponent<MeshRenderer>()!;
    public TrackingStateController Tracking => Session.Tracking;
    public AnimationsManager Animations => Session.Animations;

    /// <summary>Cameras delivering pictures now: the AR engine's and the device cameras.</summary>
    public int CamerasRunning => (Rear.IsActive ? 1 : 0) + Cameras.Running;

    public bool CompletionPending => Convert.IsScheduled(nameof(ConvertCamera.convertCameraFinished));

    public void Step(int frames = 1) => Session.Step(frames);

    public void StepSeconds(float seconds) => Session.Step((int)MathF.Ceiling(seconds / Session.Frame));

    /// <summary>Steps frames (with a little real time between them, for the tracker's worker) until the condition holds.</summary>
    public void StepUntil(Func<bool> condition, double timeoutSeconds = 20)
    {
        var deadline = DateTime.UtcNow.AddSeconds(timeoutSeconds);
        while (!condition())
        {
            if (DateTime.UtcNow > deadline) throw new TimeoutException("not in time");
            Session.Step();
            Thread.Sleep(2);
        }
    }

    /// <summary>A picture on the poster the still camera sees, tracked as a recognised target, and shown.</summary>
    public void ShowContentOnTrackedPoster()
    {
        using var poster = SKBitmap.Decode(PosterViews.PosterPath(1));
        using var png = poster.Encode(SKEncodedImageFormat.Png, 100);
        Assert.True(TargetAnchor.Track(new TargetData("poster", png.ToArray(), 0.2f, 0.15f)));
        Session.Handler.onLoadPicture("/p/a.png");
        Step(2);
        Session.Handler.startRenderARO();
        StepUntil(() => Tracking.isTracking && !Animations.mDoAnimationTo3D);
    }

    public void Dispose()
    {
        ArEngine.Reset();
        DeviceCameras.Reset();
        DeviceInfo.Model = deviceModel;
        Session.Dispose();
    }
}
