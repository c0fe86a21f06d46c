using System.Collections;
using ArView.Engine;

namespace ArView.Module;

/// <summary>
/// Loads an asset-bundle model (a glTF file) and places its first template (the file's default scene) under its
/// own object, keeping the template's placement. Always reports to "MessageCenter", whatever the active scene.
/// </summary>
public class LoadDynamic3D : Component
{
    public AssetBundle? bundle;

    public void load3D(string path)
    {
        if (bundle is not null)
        {
            bundle.Unload(true);
            bundle = null;
        }
        // The path goes into the address unchanged: the request reads exactly the file named.
        StartRoutine(loadModel(Request.FileScheme + path));
    }

    public IEnumerator loadModel(string path)
    {
        if (Transform.ChildCount > 0) DestroyImmediate(Transform.GetChild(0).SceneObject);
        Request request;
        try
        {
            request = Request.GetBundle(path);
        }
        catch (Exception e)
        {
            Fail($"{path}: {e.Message}");
            yield break;
        }
        yield return request.Send();

        if (request.Error is { } error)
        {
            request.Dispose();
            Fail(error);
            yield break;
        }
        bundle = request.Bundle;
        var assets = bundle!.LoadAllAssetsAsync();
        yield return null;

        if (assets.asset is not { } template)
        {
            request.Dispose();
            Fail($"{path}: the bundle holds no model");
            yield break;
        }
        var model = SceneObject.Copy(template, Transform);
        model.Transform.LocalPosition = template.Transform.LocalPosition;
        model.Transform.LocalRotation = template.Transform.LocalRotation;
        model.Transform.LocalScale = template.Transform.LocalScale;
        // Placed after the content session hid its content: it stays hidden like the rest until the host
        // starts rendering, unless the host already has.
        if (SceneObject.Find("MessageCenter")?.GetComponent<MessageHandler>() is { ContentShown: false })
            foreach (var renderer in model.GetComponentsInChildren<Renderer>()) renderer.Enabled = false;
        bundle.Unload(false);
        if (GetComponent<BoxCollider>() is { } collider) collider.Size = System.Numerics.Vector3.One;
        SceneObject.Find("MessageCenter")?.Call("onLoadFinished");
        SceneObject.Find("ImageTarget")?.Call("setAroScaleH", 1.0f);
        request.Dispose();
    }

    /// <summary>The reason goes to the host with the load report and to the log; the report's arguments stay as they are.</summary>
    private static void Fail(string reason) => SceneObject.Find("MessageCenter")?.Call("onLoadFail", reason);
}
