using System.Numerics;
using ArView.Ar.SceneTracking;
using ArView.Engine;
using ArView.Media.Camera;

namespace ArView.Module;

/// <summary>
/// Switching between the rear camera, which the AR engine tracks with, and the front camera, shown without
/// tracking: mirrored on the front-camera plane in front of the AR camera, sized to fill the view, while the
/// AR engine's camera is stopped and the content is screen-fixed. One second after a switch (switches within
/// that second share it) the content's flight to the screen starts again from where it is and, back on the
/// rear camera with a recognised target, tracking resumes so that the content can return to the target.
/// </summary>
public class ConvertCamera : Component
{
    /// <summary>Camera pictures of this kind carry depth beside colour and are not shown as the front camera.</summary>
    private const CameraDeviceKind DepthKind = CameraDeviceKind.ColorAndDepth;

    /// <summary>The plane's extent at depth <see cref="PlaneDepth"/> over the view's, per unit of its mesh.</summary>
    private const float PlaneFactor = 0.11f;

    private const float PlaneDepth = 1500f;

    private const float SwitchSettleSeconds = 1f;

    private const int FrontFrameRate = 30;

    public MessageHandler? messageHandler;
    public string? deviceName;
    public DeviceCameraTexture? webCam;
    public SceneObject? cameraFront;
    public float fieldOfView;
    public float cameraFrontscale;
    public bool isCameraFront;
    public float H, W;
    /// <summary>The screen's long side over its short side; the misspelling is the name callers use.</summary>
    public float radio = 1f;
    public int backGroundCameraWidth, backGroundCameraHeight;

    /// <summary>How many completions have run: switches within a second share one.</summary>
    public int CompletionCount { get; private set; }

    protected override void OnStarted()
    {
        fieldOfView = Camera.Main?.FieldOfView ?? 60f;
        H = Screen.Height;
        W = Screen.Width;
        if (H < W) (H, W) = (W, H);
        radio = MathF.Max(1f, H / W);
        GetFrontCameraDeviceName();
    }

    protected override void OnDestroyed()
    {
        if (webCam is not null) EngineObject.DestroyImmediate(webCam);
        webCam = null;
    }

    /// <summary>The first front-facing camera that is not a depth camera, in the order the engine lists them; unset when there is none.</summary>
    public void GetFrontCameraDeviceName()
    {
        foreach (var camera in DeviceCameras.Devices)
        {
            if (camera.IsFrontFacing && camera.Kind != DepthKind)
            {
                deviceName = camera.Name;
                return;
            }
        }
    }

    /// <summary>Sizes the front-camera plane to fill the view, mirrored; the misspelling is the name callers use.</summary>
    public void caculateDistence()
    {
        var mode = ArEngine.CameraDevice?.VideoMode ?? VideoMode.Default;
        backGroundCameraWidth = mode.Width;
        backGroundCameraHeight = mode.Height;
        if (backGroundCameraWidth > backGroundCameraHeight)
            (backGroundCameraWidth, backGroundCameraHeight) = (backGroundCameraHeight, backGroundCameraWidth);
        float r = backGroundCameraHeight / (float)backGroundCameraWidth;

        var camera = Camera.Main;
        var plane = cameraFront?.Transform;
        if (camera is null || plane is null) return;
        var topLeft = camera.ViewportToWorldPoint(new Vector3(0, 1, PlaneDepth));
        var bottomLeft = camera.ViewportToWorldPoint(new Vector3(0, 0, PlaneDepth));
        var bottomRight = camera.ViewportToWorldPoint(new Vector3(1, 0, PlaneDepth));
        float a = Vector3.Distance(topLeft, bottomLeft) * PlaneFactor;
        float b = Vector3.Distance(bottomRight, bottomLeft) * PlaneFactor;
        string model = DeviceInfo.Model.Trim().ToLowerInvariant();

        // The negative x scale mirrors the picture.
        if (radio > r)
        {
            float s = cameraFrontscale = MathF.Max(a, b);
            plane.LocalScale = new Vector3(-s, 1, model == "samsung sc-05g" ? s / r * 1.1f : s / r);
        }
        else
        {
            float s = cameraFrontscale = MathF.Min(a, b);
            plane.LocalScale = new Vector3(-(s * r), 1, s);
        }

        if (IsNexus5())
        {
            fieldOfView = 22.2f;
            float o = plane.LocalPosition.Z, c = camera.Transform.LocalPosition.Z;
            float s = cameraFrontscale = (o - c) * 2f * MathF.Tan(fieldOfView / 2f * Rotations.Deg2Rad) / 3.2f;
            plane.LocalScale = new Vector3(-s, 1, s / radio) * 1.2f;
        }
    }

    /// <summary>"0" switches to the front camera; any other text, a missing one included, to the rear camera.</summary>
    public void ConvertCameraDir(string? direction)
    {
        bool front = direction == "0";
        if (front && !HasFrontCamera())
        {
            EngineLog.Warning("No front camera: the device lists no front-facing colour camera, so the rear camera stays in use");
            return;
        }
        caculateDistence();
        if (front)
        {
            if (Camera.Main is { } camera && cameraFront is not null)
            {
                float depth = camera.WorldToScreenPoint(cameraFront.Transform.Position).Z;
                cameraFront.Transform.Position = camera.ScreenToWorldPoint(new Vector3(camera.PixelWidth / 2, camera.PixelHeight / 2, depth));
            }
            isCameraFront = true;
            if (messageHandler is { isCameraOn: true }) caculateDistence();
        }
        else isCameraFront = false;

        ArEngine.ObjectTracker?.Stop();

        if (front)
        {
            ShowPlane(false);
            ChangeCameraOritation();
            CheckBackCamera();
            if (!OpenCamera())
            {
                EngineLog.Error($"The front camera '{deviceName}' did not open ({webCam?.Error}): back to the rear camera");
                SwitchToRear();
            }
            else if (messageHandler?.trackingStateController is { isTracking: true } tracking)
            {
                // The forced lost flies the content to the screen now; the lost event of the stopped camera is swallowed.
                tracking.TrackingLost(true);
                tracking.canTracking = false;
            }
        }
        else SwitchToRear();

        changeCameraFinished();
    }

    private void SwitchToRear()
    {
        isCameraFront = false;
        if (cameraFront is not null)
            cameraFront.Transform.LocalRotation = IsNexus5() ? Rotations.Euler(0f, 90f, -90f) : Rotations.Euler(0f, -90f, 90f);
        webCam?.Stop();
        ShowPlane(false);
        if (ArEngine.CameraDevice is { IsActive: false } rear)
        {
            if (!rear.Init() || !rear.Start())
                EngineLog.Error($"The rear camera did not start again: {rear.InitError ?? rear.InitResult.ToString()}");
        }
    }

    /// <summary>Orients the plane for the front camera; the misspelling is the name callers use.</summary>
    public void ChangeCameraOritation()
    {
        if (cameraFront is null) return;
        var plane = cameraFront.Transform;
        plane.LocalRotation = IsNexus6() ? Rotations.Euler(0f, 90f, -90f) : Rotations.Euler(0f, -90f, 90f);
        if (IsNexus5())
        {
            var s = plane.LocalScale;
            plane.LocalScale = new Vector3(-s.X, s.Y, -s.Z);
        }
    }

    /// <summary>With the front camera in use, stops the AR engine's camera and de-initialises it.</summary>
    public void CheckBackCamera()
    {
        if (!isCameraFront || ArEngine.CameraDevice is not { IsActive: true } rear) return;
        rear.Stop();
        rear.Deinit();
    }

    /// <summary>Opens the front camera anew and shows it on the plane; false when it does not play.</summary>
    public bool OpenCamera()
    {
        if (webCam is not null)
        {
            webCam.Stop();
            EngineObject.DestroyImmediate(webCam);
        }
        webCam = new DeviceCameraTexture(deviceName, Math.Max(1, backGroundCameraWidth), Math.Max(1, backGroundCameraHeight), FrontFrameRate);
        if (!webCam.Play()) return false;
        if (cameraFront?.GetComponent<Renderer>() is { } renderer)
        {
            if (renderer.SharedMaterial is { } material) material.MainTexture = webCam;
            renderer.Enabled = true;
        }
        return true;
    }

    /// <summary>Leaves one completion pending: switches within its second share it.</summary>
    public void changeCameraFinished()
    {
        if (!IsScheduled(nameof(convertCameraFinished))) Schedule(nameof(convertCameraFinished), SwitchSettleSeconds);
    }

    /// <summary>Runs a second after a switch, on the state it finds then.</summary>
    public void convertCameraFinished()
    {
        CompletionCount++;
        messageHandler?.animMgr?.PlayAnimationTo2D(IsNexus5());
        if (messageHandler is { isCameraOn: false } && !isCameraFront) ArEngine.ObjectTracker?.Start();
    }

    /// <summary>Switches to the front camera; the misspelling is the name callers use.</summary>
    public void ResetartCamera() => ConvertCameraDir("0");

    public void PauseCamera() => webCam?.Stop();

    public void PlayMask() => ShowPlane(true);

    public void StartTracking() => ArEngine.ObjectTracker?.Start();

    private bool HasFrontCamera()
    {
        // A camera plugged in after start counts too.
        if (deviceName is null) GetFrontCameraDeviceName();
        return deviceName is not null;
    }

    private void ShowPlane(bool shown)
    {
        if (cameraFront?.GetComponent<Renderer>() is { } renderer) renderer.Enabled = shown;
    }

    private bool IsNexus5() => messageHandler?.animMgr?.isNexus5() ?? false;

    private bool IsNexus6() => messageHandler?.animMgr?.isNexus6() ?? false;
}
