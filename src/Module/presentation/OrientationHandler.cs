using System.Numerics;
using ArView.Ar.SceneTracking;
using ArView.Engine;

namespace ArView.Module;

/// <summary>
/// The host's screen orientation lock and the orientation of the screen-fixed content. Where the camera
/// knows how the device is held (the virtual camera does), it also tells the screen, which automatic
/// rotation follows.
/// </summary>
public class OrientationHandler : Component
{
    // Below this much of gravity across the screen (the device lying nearly flat) the held orientation stays.
    private const float FlatTilt = 0.35f;

    // Content starts portrait, as the screen does, until the host names another orientation.
    public ScreenOrientation currentAroOrientation = ScreenOrientation.Portrait;
    public Transform? aroNodeTransform;
    public Transform? position2dTransform;
    /// <summary>The image target's tracking controller; the misspelling is the name callers use.</summary>
    public TrackingStateController? trckingController;
    public AnimationsManager? animationManager;
    public bool isLand;

    protected override void OnStarted() =>
        trckingController = SceneObject.Find("ImageTarget")?.GetComponent<TrackingStateController>();

    protected override void OnUpdate()
    {
        if (ArEngine.CameraDevice is { IsActive: true, DeviceRotation: { } rotation })
            Screen.SetDeviceOrientation(HeldOrientation(rotation, Screen.DeviceOrientation));
    }

    [HostOperation]

    public void changeScreenOrientation(string orientation)
    {
        ScreenOrientation? chosen = orientation switch
        {
            "Portrait" => ScreenOrientation.Portrait,
            "PortraitUpsideDown" => ScreenOrientation.PortraitUpsideDown,
            "LandscapeLeft" => ScreenOrientation.LandscapeLeft,
            "LandscapeRight" => ScreenOrientation.LandscapeRight,
            "AutoRotation" => ScreenOrientation.AutoRotation,
            _ => null,
        };
        if (chosen is { } value) Screen.Orientation = value;
    }

    [HostOperation]

    public void changeContentOrientation(string orientation)
    {
        currentAroOrientation = ScreenOrientation.Portrait;
        switch (orientation)
        {
            case "Portrait": isLand = false; break;
            case "LandscapeLeft": currentAroOrientation = ScreenOrientation.LandscapeLeft; isLand = true; break;
            case "LandscapeRight": currentAroOrientation = ScreenOrientation.LandscapeRight; isLand = true; break;
            case "PortraitUpsideDown": currentAroOrientation = ScreenOrientation.PortraitUpsideDown; isLand = false; break;
        }
        if (aroNodeTransform is null || aroNodeTransform.ChildCount == 0) return;
        changeAroOrientation();
        if (trckingController is { isTracking: true } || animationManager is null) return;
        if (animationManager.isNexus5())
        {
            animationManager.overlayPosition?.Rotate(Axes.Up, 180f, Space.Self);
            animationManager.PlayAnimationTo2D(true);
        }
        else
        {
            animationManager.PlayAnimationTo2D(false);
        }
    }

    public void changeAroOrientation()
    {
        float? x = currentAroOrientation switch
        {
            ScreenOrientation.Portrait => -90f,
            ScreenOrientation.PortraitUpsideDown => 90f,
            ScreenOrientation.LandscapeLeft => 0f,
            ScreenOrientation.LandscapeRight => -180f,
            _ => null,
        };
        if (x is { } angle && position2dTransform is not null)
            position2dTransform.LocalRotation = Rotations.Euler(angle, 90f, -90f);
    }

    /// <summary>
    /// How a device whose body has <paramref name="bodyRotation"/> (poster coordinates, +y against gravity;
    /// the body's +y its top edge, +x its right edge) is held: the edge that points most upwards. Lying nearly
    /// flat it keeps <paramref name="previous"/>, as a phone does.
    /// </summary>
    internal static ScreenOrientation HeldOrientation(Quaternion bodyRotation, ScreenOrientation previous)
    {
        var up = Vector3.Transform(Axes.Up, Quaternion.Inverse(Quaternion.Normalize(bodyRotation)));
        if (MathF.Sqrt(up.X * up.X + up.Y * up.Y) < FlatTilt) return previous;
        if (MathF.Abs(up.Y) >= MathF.Abs(up.X))
            return up.Y > 0 ? ScreenOrientation.Portrait : ScreenOrientation.PortraitUpsideDown;
        // Turned a quarter counter-clockwise, the right edge is on top: landscape left.
        return up.X > 0 ? ScreenOrientation.LandscapeLeft : ScreenOrientation.LandscapeRight;
    }
}
