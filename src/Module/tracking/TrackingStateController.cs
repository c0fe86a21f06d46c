using System.Numerics;
using ArView.Ar.SceneTracking;
using ArView.Engine;

namespace ArView.Module;

/// <summary>
/// The image target's reaction to found and lost events, and the fit of the image target's scale to the
/// recognised target and the content's aspect. Both hooks replace the base's: tracking events never switch
/// the content's renderers on or off.
/// </summary>
public class TrackingStateController : TrackableEvents
{
    public CloudRecoHandler? cloudRecoHandler;
    public MessageHandler? messageHandler;
    public ConvertCamera? convertCamera;
    public AnimationsManager? animationsManager;
    public OrientationHandler? orientationHandler;
    public SceneObject? aroNode;
    public bool isTracking;
    public float aroScaleH = 1f;
    public float screenHeight;
    public float screenWidth;
    public bool canTracking = true;

    /// <summary>Pixel size of the picture being shown; the misspelling is the name callers use.</summary>
    public Vector2 targertOriginalSize { get; set; }

    protected override void OnTrackingFound()
    {
        if (!canTracking)
        {
            canTracking = true;
            return;
        }
        isTracking = true;
        animationsManager?.PlayAnimationTo3D();
        animationsManager?.resetAroScale(true);
        if (convertCamera is { isCameraFront: true })
            Transform.Rotate(Axes.Up, 180f, Space.Self);
    }

    protected override void OnTrackingLost()
    {
        if (!canTracking)
        {
            canTracking = true;
            return;
        }
        isTracking = false;
        if (aroNode is null || aroNode.Transform.ChildCount == 0) return;
        if (animationsManager is not null && animationsManager.isNexus5())
        {
            orientationHandler?.changeAroOrientation();
            animationsManager.overlayPosition?.Rotate(Axes.Up, 180f, Space.Self);
        }
        animationsManager?.PlayAnimationTo2D(false);
        animationsManager?.resetAroScale(false);
        Transform.Rotation = Quaternion.Identity;
    }

    /// <summary>Forces the lost reaction, gate included, as an event from the AR engine would; the argument is not used.</summary>
    public void TrackingLost(bool bNeedReset) => OnTrackingLost();

    public void TrackingFound() => OnTrackingFound();

    public void setAroScaleH(float aroScaleH)
    {
        this.aroScaleH = aroScaleH;
        changeImageTargetSize();
    }

    public float getAroScaleH() => aroScaleH;

    public void changeImageTargetSize()
    {
        var size = cloudRecoHandler?.targetSize ?? Vector3.Zero;
        float width = size.X, height = size.Y;
        float s = width;
        bool isVideo = messageHandler?.lastShowObjName.Contains("Video", StringComparison.Ordinal) ?? false;
        if (width != 0f && aroScaleH > height / width && !isVideo)
            s = height / aroScaleH;
        if (isTracking && aroNode is not null && messageHandler is not null)
            aroNode.Transform.LocalScale = new Vector3(messageHandler.magnification);
        Transform.LocalScale = new Vector3(s == 0f ? 1f : s);
    }
}
