using System.Numerics;
using ArView.Ar.Cameras;
using ArView.Ar.SceneTracking;
using ArView.Engine;
using Comm;

namespace ArView.Module;

/// <summary>
/// Moves the content node between its two homes: on the target (origin, unrotated, scaled by the host's
/// magnification) and screen-fixed in front of the AR camera at the distance where it just fills the view,
/// turning the scene light with it. Both flights are interpolations stepped each frame that end on where
/// the node is, not on time.
/// </summary>
public class AnimationsManager : Component
{
    public const string Nexus5Model = "Nexus 5X";
    public const string Nexus6Model = "Nexus 6P";

    public Transform? overlayPosition;
    public SceneObject? imageTarget;
    public Transform? aroNodeTransform;
    public OrientationHandler? orientationHandler;
    public Transform? lightTransform;
    public Transform? arCameraTransform;
    public ConvertCamera? convertCamera;
    public Quaternion trackingRotation = Rotations.Euler(90f, 0f, 0f);
    public bool mDoAnimationTo2D;
    public bool mDoAnimationTo3D;
    public float startTime;
    public float time = 0.25f;
    public Quaternion startRotation = Quaternion.Identity;
    public Vector3 startPosition;
    public Vector3 startScale_icon, endScale_icon;
    public Vector3 startScale_canvas, endScale_canvas;
    public float startScale_canvasWidth, endScale_canvasWidth;
    public Vector3 startScale_aro, endScale_aro;
    /// <summary>Whether the next animation also brings the content's scale back; the misspelling is the name callers use.</summary>
    public bool isAroReseting;
    public float fieldOfView;
    public bool isVideo;

    private TrackingStateController? TargetController => imageTarget?.GetComponent<TrackingStateController>();

    /// <summary>The distance in front of the camera at which the content just fits the view; the misspelling is the name callers use.</summary>
    public float caculateDistence(bool isLand)
    {
        var camera = Camera.Main;
        fieldOfView = camera?.FieldOfView ?? 60f;
        if (isNexus5()) fieldOfView = Screen.Height < Screen.Width ? 41.1f : 61.9f;
        float s = imageTarget?.Transform.LocalScale.X ?? 1f;
        float v = MathF.Abs(2f * MathF.Tan(fieldOfView / 2f * (MathF.PI / 180f)));
        float hz = MathF.Abs(v * (camera?.Aspect ?? 1f));
        float x, y;
        // The orientation asked for decides which extent is across, whatever the camera reports.
        if (isLand) (x, y) = hz < v ? (v, hz) : (hz, v);
        else (x, y) = hz <= v ? (hz, v) : (v, hz);
        float h = TargetController?.aroScaleH ?? 1f;
        float f = h > y / x ? y / h : x;
        return s / f;
    }

    public void PlayAnimationTo2D(bool isChangeCamera)
    {
        if (mDoAnimationTo2D)
        {
            // A restart keeps the node's pose but lets its scale parts arrive first.
            if (isAroReseting && aroNodeTransform is not null) aroNodeTransform.LocalScale = endScale_aro;
            if (isVideo) JumpVideoControlsToEnd();
        }
        isAroReseting = false;
        mDoAnimationTo2D = true;
        mDoAnimationTo3D = false;
        bool isLand = orientationHandler?.isLand ?? false;
        if (overlayPosition is null || aroNodeTransform is null) return;

        overlayPosition.LocalPosition = Vector3.UnitZ * caculateDistence(isLand);
        if (Camera.Main is { } camera)
        {
            float depth = camera.WorldToScreenPoint(overlayPosition.Position).Z;
            overlayPosition.Position = camera.ScreenToWorldPoint(new Vector3(camera.PixelWidth / 2, camera.PixelHeight / 2, depth));
        }
        float d = overlayPosition.LocalPosition.Z;
        startTime = Clock.Time;
        startPosition = aroNodeTransform.Position;
        startRotation = aroNodeTransform.Rotation;
        if (isVideo && !isChangeCamera)
        {
            float e = caculateDistence(!isLand);
            playIconAnimation(e > d ? d / e : 1f);
        }
    }

    /// <summary>Sets the video controls' start and end scales of the flight to the screen; the canvas keeps its on-screen width.</summary>
    public void playIconAnimation(float scale)
    {
        var store = CloudCommMethod.Instance;
        foreach (var t in ActiveTransformsUnderNode())
        {
            string name = t.SceneObject.Name;
            if (IsIcon(name))
            {
                startScale_icon = store.GetVideoIconInitScale();
                endScale_icon = startScale_icon * scale;
            }
            if (IsCanvas(name))
            {
                startScale_canvas = store.GetVideoCanvasInitScale();
                endScale_canvas = startScale_canvas * scale;
                startScale_canvasWidth = store.GetVideoCanvasInitSizeDelta().X;
                endScale_canvasWidth = startScale_canvasWidth / scale;
            }
        }
    }

    public void PlayAnimationTo3D()
    {
        deviceFocusMode();
        if (isVideo && mDoAnimationTo2D) JumpVideoControlsToEnd();
        mDoAnimationTo2D = false;
        mDoAnimationTo3D = true;
        startTime = Clock.Time;
    }

    public void resetAroScale(bool isTracking)
    {
        isAroReseting = true;
        startScale_aro = aroNodeTransform?.LocalScale ?? Vector3.One;
        float magnification = TargetController?.messageHandler?.magnification ?? 1f;
        endScale_aro = isTracking ? Vector3.One * magnification : Vector3.One;
    }

    public void deviceFocusMode() => ArEngine.CameraDevice?.SetFocusMode(FocusMode.ContinuousAuto);

    // Asked anew each time: the host may change its answer, and a missing answer matches no model.
    public bool isNexus5() => CommSendMsg.AskHost("getModel") == Nexus5Model;

    public bool isNexus6() => CommSendMsg.AskHost("getModel") == Nexus6Model;

    protected override void OnUpdate()
    {
        if (aroNodeTransform is null || overlayPosition is null) return;
        float now = Clock.Time;
        if (mDoAnimationTo2D)
        {
            // Twice as fast as the way back.
            float t = 2f * (now - startTime) / time;
            if (isAroReseting) aroNodeTransform.LocalScale = Vectors.Lerp(startScale_aro, endScale_aro, t);
            aroNodeTransform.Position = Vectors.Lerp(startPosition, overlayPosition.Position, t);
            aroNodeTransform.Rotation = Rotations.Nlerp(startRotation, overlayPosition.Rotation, t);
            if (lightTransform is not null && arCameraTransform is not null)
                lightTransform.Rotation = Rotations.Nlerp(trackingRotation, arCameraTransform.Rotation, t);
            if (Vector3.Distance(aroNodeTransform.Position, overlayPosition.Position) <= 0.001f
                && Rotations.Angle(aroNodeTransform.Rotation, overlayPosition.Rotation) < 5f)
            {
                mDoAnimationTo2D = false;
                aroNodeTransform.Rotation = overlayPosition.Rotation;
                // A flight that starts (nearly) where it ends arrives before its clock has run: its scale parts
                // arrive with it instead of staying part way.
                t = 1f;
                if (isAroReseting) aroNodeTransform.LocalScale = endScale_aro;
            }
            if (!isVideo) return;
            foreach (var tr in ActiveTransformsUnderNode())
            {
                string name = tr.SceneObject.Name;
                if (IsIcon(name)) tr.LocalScale = Vectors.Lerp(startScale_icon, endScale_icon, t);
                if (IsCanvas(name))
                {
                    tr.LocalScale = Vectors.Lerp(startScale_canvas, endScale_canvas, t);
                    if (tr.SceneObject.GetComponent<RectTransform>() is { } rect)
                        rect.SizeDelta = new Vector2(Vectors.Lerp(startScale_canvasWidth, endScale_canvasWidth, t), rect.SizeDelta.Y);
                }
            }
        }
        if (mDoAnimationTo3D)
        {
            float t = (now - startTime) / time;
            if (isAroReseting) aroNodeTransform.LocalScale = Vectors.Lerp(startScale_aro, endScale_aro, t);
            aroNodeTransform.Position = Vectors.Lerp(overlayPosition.Position, Vector3.Zero, t);
            if (convertCamera is not { isCameraFront: true })
                aroNodeTransform.Rotation = Rotations.Nlerp(overlayPosition.Rotation, Quaternion.Identity, t);
            if (lightTransform is not null && arCameraTransform is not null)
                lightTransform.Rotation = Rotations.Nlerp(arCameraTransform.Rotation, trackingRotation, t);
            if (aroNodeTransform.LocalPosition.Length() <= 0.001f) mDoAnimationTo3D = false;
        }
    }

    private void JumpVideoControlsToEnd()
    {
        foreach (var t in ActiveTransformsUnderNode())
        {
            string name = t.SceneObject.Name;
            if (IsIcon(name)) t.LocalScale = endScale_icon;
            if (IsCanvas(name))
            {
                t.LocalScale = endScale_canvas;
                if (t.SceneObject.GetComponent<RectTransform>() is { } rect)
                    rect.SizeDelta = new Vector2(endScale_canvasWidth, rect.SizeDelta.Y);
            }
        }
    }

    private static bool IsIcon(string name) => name.Contains("Icon", StringComparison.Ordinal);

    private static bool IsCanvas(string name) => name.Contains("Canvas", StringComparison.Ordinal);

    /// <summary>Active transforms under the content node, the node itself included.</summary>
    private Transform[] ActiveTransformsUnderNode() =>
        aroNodeTransform?.SceneObject.GetComponentsInChildren<Transform>() ?? [];
}
