using System.Collections;
using System.Numerics;
using ArView.Engine;

namespace ArView.Module;

/// <summary>
/// The picture gallery: every picture of a folder's list loaded at once, the current one shown on a strip
/// with its neighbours, a one-finger swipe to the previous or next picture, and a two-finger pinch while
/// screen-fixed.
/// </summary>
public class LoadMultipleImages : Component
{
    /// <summary>What a touch on the gallery is doing; the misspelling is the name callers use.</summary>
    public enum GestureTpye
    {
        NONE = 0,
        PINCH = 1,
        MOVE = 2,
    }

    // The gallery shader's slide offset; the shader and its materials rely on this spelling.
    private const string PositionProperty = "_Postion";
    private const string PreviousProperty = "_PreTex";
    private const string NextProperty = "_NextTex";

    // Two fingers whose distance changes by more than this classify the gesture as a pinch.
    private const float PinchThreshold = 20f;

    public Renderer? textureRenderer;
    public Texture2D?[] list = [];
    public Vector2 touchDown;
    /// <summary>Index of the picture shown; the misspelling is the name callers use.</summary>
    public int currentPositon;
    public int pictureCount;
    public float firstScaleH;
    public Vector2 touchDown2Finger1, touchDown2Finger2;
    public float lastScale;
    public TrackingStateController? trackingStateController;
    public OrientationHandler? orientationHandle;
    public float v_width;
    /// <summary>The gesture under way; the misspelling is the name callers use.</summary>
    public GestureTpye gestureTpye;

    /// <summary>"FOLDER#NAME,NAME,..."; anything after a second "#" is ignored, and without a "#" nothing loads.</summary>
    public void loadPictures(string args)
    {
        textureRenderer = GetComponent<Renderer>();
        trackingStateController = SceneObject.Find("ImageTarget")?.GetComponent<TrackingStateController>();
        orientationHandle = SceneObject.Find("ScreenOrientation")?.GetComponent<OrientationHandler>();
        v_width = Camera.Main?.PixelWidth ?? Screen.Width;

        var parts = (args ?? "").Split('#');
        if (parts.Length < 2)
        {
            // Nothing loads and no report follows: the host hears why.
            Comm.CommSendMsg.ReportError($"onLoadMultipleImages: '{args}' has no '#': the argument is the folder, '#', then the file names separated by ',', e.g. /p/gallery#a.png,b.png");
            return;
        }
        string folder = parts[0];
        // Every piece counts, empty ones included: each is one slot.
        var names = parts[1].Split(',');
        pictureCount = names.Length;
        list = new Texture2D?[pictureCount];
        for (int i = 0; i < pictureCount; i++)
            StartRoutine(LoadImageWithWebRequest(Request.FileScheme + folder + "/" + names[i], i));
    }

    private IEnumerator LoadImageWithWebRequest(string path, int index)
    {
        var request = Request.GetTexture(path);
        yield return request.Send();
        if (string.IsNullOrEmpty(request.Error) && request.Texture is { } texture)
        {
            list[index] = texture;
            if (index == 0) ShowFirst(texture);
        }
        // The gallery reports success whatever became of each picture; the host hears of each one that failed.
        if (request.Error is not null)
            Comm.CommSendMsg.ReportError($"gallery picture {index + 1} of {pictureCount}: {Comm.LoadFailure.Explain(path[Request.FileScheme.Length..], request.Error)}");
        request.Dispose();

        // Completion follows the last name of the list, whatever became of the others: a picture that
        // arrives later reaches the strip at the next release.
        if (index != pictureCount - 1) yield break;
        updatePreAndNextImage();
        trackingStateController?.messageHandler?.onLoadFinished();
        Assets.ReleaseUnused();
        Assets.ClearBundleCache();
    }

    private void ShowFirst(Texture2D texture)
    {
        int w = texture.Width, h = texture.Height;
        firstScaleH = (float)h / w;
        if (trackingStateController is not null)
        {
            trackingStateController.targertOriginalSize = new Vector2(w, h);
            trackingStateController.setAroScaleH(firstScaleH);
        }
        if (textureRenderer?.Material is { } material) material.MainTexture = texture;
        Transform.LocalScale = new Vector3(1f, firstScaleH, 1f);
        currentPositon = 0;
    }

    protected override void OnUpdate()
    {
        int count = Input.TouchCount;
        if (count == 0)
        {
            gestureTpye = GestureTpye.NONE;
            return;
        }
        if (count == 1)
        {
            OneFinger(Input.GetTouch(0));
            return;
        }
        if (count == 2 && trackingStateController is { isTracking: false }) TwoFingers();
    }

    private void OneFinger(Touch touch)
    {
        // After a pinch the finger left down does not swipe.
        if (gestureTpye == GestureTpye.PINCH) return;
        switch (touch.Phase)
        {
            case TouchPhase.Began:
                touchDown = touch.Position;
                break;
            case TouchPhase.Moved:
                gestureTpye = GestureTpye.MOVE;
                if (SwipeOffset(touch.Position - touchDown) is { } offset)
                    SetPosition(Math.Clamp(offset, -1f, 1f));
                break;
            case TouchPhase.Ended:
                touchEnd();
                break;
        }
    }

    /// <summary>The strip's offset for a finger's travel, along the axis the content's orientation gives; null for a move across it.</summary>
    private float? SwipeOffset(Vector2 travel)
    {
        float dx = travel.X, dy = travel.Y;
        bool acrossPortrait = MathF.Abs(dy) > 2f * MathF.Abs(dx);
        bool acrossLandscape = MathF.Abs(dx) > 2f * MathF.Abs(dy);
        return orientationHandle?.currentAroOrientation switch
        {
            ScreenOrientation.Portrait => acrossPortrait ? null : dx / v_width,
            ScreenOrientation.PortraitUpsideDown => acrossPortrait ? null : -dx / v_width,
            ScreenOrientation.LandscapeLeft => acrossLandscape ? null : -dy / v_width,
            ScreenOrientation.LandscapeRight => acrossLandscape ? null : dy / v_width,
            _ => 0f,
        };
    }

    private void TwoFingers()
    {
        if (gestureTpye == GestureTpye.MOVE)
        {
            // A second finger during a swipe only matters when both lift together.
            if (Input.GetTouch(0).Phase == TouchPhase.Ended && Input.GetTouch(1).Phase == TouchPhase.Ended) touchEnd();
            return;
        }
        if (Transform.Parent is not { } parent) return;
        if (PinchScale.Track(parent, ref touchDown2Finger1, ref touchDown2Finger2, ref lastScale) is not { } change) return;
        if (gestureTpye == GestureTpye.NONE && MathF.Abs(change) > PinchThreshold) gestureTpye = GestureTpye.PINCH;
        PinchScale.Apply(parent, lastScale + change / v_width);
    }

    /// <summary>The release: a strip moved more than a tenth of the width commits to that neighbour, otherwise it snaps back.</summary>
    private void touchEnd()
    {
        gestureTpye = GestureTpye.NONE;
        // Before a list has been given there is nothing to move to.
        int n = pictureCount;
        if (n == 0 || textureRenderer?.Material is not { } material) return;
        double offset = material.GetFloat(PositionProperty);
        if (offset < -0.1) currentPositon = (currentPositon + 1) % n;
        else if (offset > 0.1) currentPositon = (currentPositon + n - 1) % n;
        material.MainTexture = list[currentPositon];
        updatePreAndNextImage();
    }

    private void updatePreAndNextImage()
    {
        int n = pictureCount;
        if (n == 0 || textureRenderer?.Material is not { } material) return;
        material.SetTexture(PreviousProperty, list[(currentPositon + n - 1) % n]);
        material.SetTexture(NextProperty, list[(currentPositon + 1) % n]);
        material.SetFloat(PositionProperty, 0f);
    }

    // The pictures belong to this content: they go with it, without waiting for the release of unused assets.
    protected override void OnDestroyed()
    {
        foreach (var texture in list)
            if (texture is not null) DestroyImmediate(texture);
        list = [];
    }

    private void SetPosition(float offset) => textureRenderer?.Material?.SetFloat(PositionProperty, offset);
}
