/*
 * Feeds each frame's touches through Step, which passes one finger to OneFinger and two to
 * TwoFingers. Both share gestureTpye: the first recognised gesture locks out the others, and only
 * a frame without touches resets it to NONE. Rotation and movement follow the axes of the
 * transform chosen by Reference, while pinching works from the distance and scale stored when the
 * second finger landed. Taps arrive separately through onARClick, called by AR3DEventHandle, and
 * count only while no gesture is locked in. OnStarted must run first, because it sets the scene
 * name, speed and device flag that the gestures read.
 */
using System.Numerics;
using ArView.Engine;
using Comm;

namespace ArView.Module;

/// <summary>
/// Finger handling of a 3D content object: one finger rotates it about the reference's axes, two fingers
/// spreading or closing scale its parent (the content node), two fingers moving together move it (objects
/// named with "Dynamic3D" only). A tap fires the object's animation triggers one after another, in a cycle.
/// A gesture lasts until every finger is lifted.
/// </summary>
public class AR3DInteraction : Component
{
    /// <summary>The recognised gesture; the misspelt name is the one callers use.</summary>
    public enum GestureTpye
    {
        NONE = 0,
        ROTATE = 1,
        PINCH = 2,
        MOVE = 3,
    }

    public const string CloudRecoScene = "CloudReco";
    /// <summary>
    /// The three thresholds are distances in screen pixels and must be exceeded, not just reached.
    /// </summary>
    public const float RotateThreshold = 30f;
    public const float PinchThreshold = 40f;
    public const float MoveThreshold = 20f;
    public const float MinScale = 0.5f;
    public const float MaxScale = 5f;

    public MessageHandler? messageHandler;
    public float x;
    public float y;
    public float rotateSpeed = 1.5f;
    public float moveSpeed = 0.002f;
    public float moveSpeed_h = 0.0025f;
    public float scaleSpeed = 0.002f;
    public Vector2 touchDown;
    public Vector2 touchDown2Finger1;
    public Vector2 touchDown2Finger2;
    /// <summary>
    /// Magnitude of the parent's x scale when the second finger landed; it stays fixed during the
    /// pinch, so each frame is computed from the start and rounding does not build up.
    /// </summary>
    public float lastScale;
    public GestureTpye gestureTpye = GestureTpye.NONE;
    public Vector2 touchDown2FingerCenter;
    public Vector2 touchDown2FingerCenterLast;
    public string currentSceneName = "";
    public bool isGoogleNexus5;
    public Animator? animator;
    public bool isReady;
    public int clickIndex;
    public bool isTrigger;
    public string[] arrTriggers = [];

    protected override void OnStarted()
    {
        currentSceneName = Scenes.ActiveName;
        if (currentSceneName == CloudRecoScene)
        {
            messageHandler = SceneObject.Find("MessageCenter")?.GetComponent<MessageHandler>();
            // Decided once at start: a later change of isCameraOn leaves moveSpeed as it is.
            if (messageHandler is { isCameraOn: true }) moveSpeed = moveSpeed_h;
        }
        else
        {
            moveSpeed = moveSpeed_h;
        }
        isGoogleNexus5 = isNexus5();
        gestureTpye = GestureTpye.NONE;
        clickIndex = 0;
        isTrigger = false;
        isReady = false;
        animator = null;
    }

    protected override void OnUpdate() => Step(Input.Touches, Input.GetAxis("Mouse X"), Input.GetAxis("Mouse Y"));

    /// <summary>One gesture step over this frame's touches and pointer axes.</summary>
    public void Step(IReadOnlyList<Touch> touches, float axisX, float axisY)
    {
        if (touches.Count == 0)
        {
            gestureTpye = GestureTpye.NONE;
            return;
        }
        // Three or more fingers do nothing, but the current gesture stays locked.
        if (touches.Count == 1) OneFinger(touches[0], axisX, axisY);
        else if (touches.Count == 2) TwoFingers(touches[0], touches[1]);
    }

    private bool InCloudReco => currentSceneName == CloudRecoScene;

    private void OneFinger(Touch touch, float axisX, float axisY)
    {
        // Lifting one of two fingers never turns into a rotation.
        if (gestureTpye is GestureTpye.PINCH or GestureTpye.MOVE) return;
        if (touch.Phase == TouchPhase.Began)
        {
            touchDown = touch.Position;
            return;
        }
        // Stationary, ended and cancelled fingers do nothing; a move within 30 pixels of where the finger
        // went down pauses the rotation without ending it.
        if (touch.Phase != TouchPhase.Moved || Vector2.Distance(touch.Position, touchDown) <= RotateThreshold) return;
        gestureTpye = GestureTpye.ROTATE;
        x = axisX * rotateSpeed;
        y = axisY * rotateSpeed;
        if (InCloudReco && isGoogleNexus5)
        {
            x = -x;
            y = -y;
        }
        if (Reference() is not { } reference) return;
        Vector3 axis;
        float angle;
        // The larger axis wins, so a step never turns about both; a tie goes to the vertical
        // branch. With axisX 2 and axisY 1, x is 3 and y is 1.5, giving an angle of -3 about the
        // reference's up axis.
        if (MathF.Abs(x) > MathF.Abs(y))
        {
            axis = reference.Up;
            angle = -x;
        }
        else
        {
            axis = reference.Right;
            angle = y;
        }
        Transform.Rotate(axis * angle, Space.World);
    }

    private void TwoFingers(Touch first, Touch second)
    {
        // A second finger during a rotation is ignored.
        if (gestureTpye == GestureTpye.ROTATE) return;
        var parent = Transform.Parent;
        // The baseline for both two-finger gestures is taken only here, so
        // touchDown2FingerCenterLast also starts at the landing point.
        if (second.Phase == TouchPhase.Began)
        {
            touchDown2Finger1 = first.Position;
            touchDown2Finger2 = second.Position;
            touchDown2FingerCenter = touchDown2FingerCenterLast = getCenter(first.Position, second.Position);
            lastScale = MathF.Abs(parent?.LocalScale.X ?? 1f);
        }
        if (first.Phase != TouchPhase.Moved && second.Phase != TouchPhase.Moved) return;

        float distance = Vector2.Distance(first.Position, second.Position);
        float distanceAtDown = Vector2.Distance(touchDown2Finger1, touchDown2Finger2);
        var centre = getCenter(first.Position, second.Position);
        if (gestureTpye == GestureTpye.NONE)
        {
            // The pinch test comes first: a spread that also drifts is a pinch.
            if (MathF.Abs(distance - distanceAtDown) > PinchThreshold) gestureTpye = GestureTpye.PINCH;
            else if (Vector2.Distance(centre, touchDown2FingerCenter) > MoveThreshold) gestureTpye = GestureTpye.MOVE;
            else return;
        }

        if (gestureTpye == GestureTpye.PINCH)
        {
            if (parent is null) return;
            // Starting at scale 1, spreading the fingers from 200 to 300 pixels gives 1 + 100 *
            // 0.002 = 1.2. The limits apply to the magnitude; the sign is put back below.
            float v = Math.Clamp(lastScale + (distance - distanceAtDown) * scaleSpeed, MinScale, MaxScale);
            var current = parent.LocalScale;
            // A negative x or z scale mirrors the content, so that sign is kept; x is tested
            // first, and y always ends up positive.
            parent.LocalScale = current.X < 0 ? new Vector3(-v, v, v)
                : current.Z < 0 ? new Vector3(v, v, -v)
                : new Vector3(v, v, v);
            if (SceneObject.Name.Contains("Dynamic3D", StringComparison.Ordinal) && GetComponent<BoxCollider>() is { } collider)
            {
                // Uses the scale just assigned: at 2 the collider is a cube of edge 2, while at 1
                // or below the edge is 1.5.
                float f = parent.LocalScale.Y > 1f ? parent.LocalScale.Y : 1.5f;
                collider.Size = new Vector3(f);
            }
            return;
        }

        // Other objects stay where they are, yet the gesture remains MOVE and so still blocks
        // rotation and taps until the fingers lift.
        if (!SceneObject.Name.Contains("Dynamic3D", StringComparison.Ordinal)) return;
        float dx = centre.X - touchDown2FingerCenterLast.X;
        float dy = centre.Y - touchDown2FingerCenterLast.Y;
        if (InCloudReco && isGoogleNexus5 && messageHandler?.convertCamera is { isCameraFront: false })
        {
            dx = -dx;
            dy = -dy;
        }
        if (Reference() is { } reference)
        {
            Transform.Translate(reference.Up * dy * moveSpeed, Space.World);
            Transform.Translate(reference.Right * dx * moveSpeed, Space.World);
        }
        // Updated even without a reference, so the content does not jump by the missed distance
        // once one is available.
        touchDown2FingerCenterLast = centre;
    }

    /// <summary>The camera-switching object in the AR scene, the main camera elsewhere.</summary>
    private Transform? Reference() =>
        InCloudReco ? messageHandler?.convertCamera?.Transform : Camera.Main?.Transform;

    public void onARClick()
    {
        if (gestureTpye != GestureTpye.NONE) return;
        if (!isReady)
        {
            // There is no break, so the last active animator whose name lacks "(Clone)" is used.
            // If none qualifies, isReady stays false and the next tap searches again; once one is
            // found, the choice is kept.
            foreach (var candidate in SceneObject.GetComponentsInChildren<Animator>())
            {
                if (!candidate.IsActiveAndEnabled || candidate.SceneObject.Name.Contains("(Clone)", StringComparison.Ordinal)) continue;
                animator = candidate;
                arrTriggers = candidate.Parameters;
                isTrigger = arrTriggers.Length > 0;
                isReady = true;
            }
        }
        if (isTrigger && isReady && arrTriggers.Length > 0 && animator is not null)
        {
            animator.SetTrigger(arrTriggers[clickIndex]);
            // Wraps round to the start: three triggers fire as 0, 1, 2, 0.
            clickIndex = (clickIndex + 1) % arrTriggers.Length;
        }
    }

    /// <summary>
    /// The midpoint of the two points: (100, 200) and (300, 400) give (200, 300). The parameters
    /// hide the fields of the same names.
    /// </summary>
    public Vector2 getCenter(Vector2 touchDown2Finger1, Vector2 touchDown2Finger2) =>
        new(MathF.Abs(touchDown2Finger1.X + touchDown2Finger2.X) * 0.5f, MathF.Abs(touchDown2Finger1.Y + touchDown2Finger2.Y) * 0.5f);

    public bool isNexus5() => CommSendMsg.AskHost("getModel") == AnimationsManager.Nexus5Model;
}
