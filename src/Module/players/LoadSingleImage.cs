using System.Collections;
using System.Numerics;
using ArView.Engine;

namespace ArView.Module;

/// <summary>
/// The single picture: read from a local file onto the template's surface with the picture's aspect, its
/// size and aspect given to the tracking controller, and pinch-scaled while screen-fixed.
/// </summary>
public class LoadSingleImage : Component
{
    public float scaleSpeed = 0.001f;
    public Vector2 touchDown2Finger1;
    public Vector2 touchDown2Finger2;
    public float lastScale;
    public TrackingStateController? trackingStateController;

    // The picture belongs to this content: it goes with it, without waiting for the release of unused assets.
    private Texture2D? picture;

    public void loadPicture(string path)
    {
        HideSurface();
        StartRoutine(load(path));
        // The routine reads it only from its second step, in a later frame.
        trackingStateController = SceneObject.Find("ImageTarget")?.GetComponent<TrackingStateController>();
    }

    private IEnumerator load(string path)
    {
        // The path is never inspected: one that already carries a scheme fails as a request.
        var request = Request.GetTexture(Request.FileScheme + path);
        yield return request.Send();
        if (request.Error is not null)
        {
            string error = request.Error;
            request.Dispose();
            ReportFailure(Comm.LoadFailure.Explain(path, error));
            yield break;
        }
        var texture = request.Texture;
        if (texture is null)
        {
            ReportFailure(Comm.LoadFailure.Explain(path, null));
            request.Dispose();
            yield break;
        }
        picture = texture;
        int h = texture.Height, w = texture.Width;
        float aspect = (float)h / w;
        if (trackingStateController is not null) trackingStateController.targertOriginalSize = new Vector2(w, h);
        if (GetComponent<Renderer>()?.Material is { } material) material.MainTexture = texture;
        // Shown only when the content session starts rendering.
        HideSurface();
        Transform.LocalScale = new Vector3(1f, aspect, 1f);
        // The success report comes before the aspect reaches the tracking controller; callers rely on the order.
        trackingStateController?.messageHandler?.onLoadFinished();
        trackingStateController?.setAroScaleH(aspect);
        request.Dispose();
    }

    protected override void OnUpdate()
    {
        if (Input.TouchCount != 2 || trackingStateController is not { isTracking: false }) return;
        if (Transform.Parent is not { } parent) return;
        if (PinchScale.Track(parent, ref touchDown2Finger1, ref touchDown2Finger2, ref lastScale) is { } change)
            PinchScale.Apply(parent, lastScale + change * scaleSpeed);
    }

    protected override void OnDestroyed()
    {
        if (picture is not null) DestroyImmediate(picture);
        picture = null;
    }

    private static void ReportFailure(string reason) => SceneObject.Find("MessageCenter")?.Call("onLoadFail", reason);

    private void HideSurface()
    {
        if (GetComponent<Renderer>() is { } renderer) renderer.Enabled = false;
    }
}
