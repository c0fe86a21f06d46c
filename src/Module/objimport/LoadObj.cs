using System.Collections;
using System.Numerics;
using ArView.Engine;

namespace ArView.Module;

/// <summary>
/// The OBJ model template's loader: fetches the OBJ text, its MTL file and the MTL's diffuse textures,
/// imports the model in the background, places it under this object sized to its extents, and reports the
/// result by name to the scene's receiver. Every load ends in exactly one report.
/// </summary>
public class LoadObj : Component
{
    internal const string CloudRecoScene = "CloudReco";
    internal const string History3DScene = "History3D";
    internal const string MessageCenter = "MessageCenter";
    internal const string History3DAro = "History3DAro";
    internal const string ImageTarget = "ImageTarget";

    /// <summary>The model's turn on its holder, Euler angles in degrees (z, then x, then y).</summary>
    internal static readonly Vector3 ModelEulerAngles = new(-90f, 0f, -180f);

    internal const float TargetFill = 0.85f;
    internal const float History3DViewWidths = 2.4f;

    /// <summary>Loads the OBJ file at the host's local path, unchanged behind "file://". Returns at once.</summary>
    public void load(string path) => StartRoutine(DownloadAndImportAllInBackground(Request.FileScheme + path));

    public IEnumerator DownloadAndImportAllInBackground(string url)
    {
        // The OBJ file stays bytes: the parser reads them without a text copy of the whole file.
        ReadOnlyMemory<byte> objBytes = ReadOnlyMemory<byte>.Empty;
        objRequestError = null;
        yield return DownloadBytes(url, bytes => objBytes = ObjLoadRules.WithoutByteOrderMark(bytes));

        // Every file the "mtllib" line names, read one after another as one material library.
        var mtlTexts = new List<string>();
        foreach (string mtlUrl in ObjLoadRules.MtlUrls(url, ObjLoadRules.GetMtlNames(objBytes.Span)))
            yield return DownloadFile(mtlUrl, text => mtlTexts.Add(text));
        string mtlString = ObjLoadRules.JoinMtlTexts(mtlTexts);

        Dictionary<string, Texture>? textures = null;
        if (mtlString.Length > 0)
        {
            string directory = ObjLoadRules.TextureDirectory(url);
            Dictionary<string, object>[] materialSpecs = ObjImporter.ImportMaterialSpecs(mtlString);
            for (int index = 0; index < materialSpecs.Length; index++)
            {
                if (!materialSpecs[index].TryGetValue(ObjRecordKeys.MainTexNameKey, out object? n) || n is not string name)
                    continue;
                if (!ObjLoadRules.IsTextureFileName(name))
                {
                    EngineLog.Warning($"OBJ load: texture name \"{name}\" is not a file name, not fetched");
                    continue;
                }
                Texture2D? texture = null;
                yield return DownloadTexture(directory + name, t => texture = t);
                if (texture is not null)
                    (textures ??= [])[name] = texture;
            }
        }

        SceneObject? imported = null;
        ObjGeometryReport? report = null;
        if (objBytes.Length > 0)
        {
            yield return ObjImporter.ImportBytesWithReportInBackground(objBytes, mtlString, textures,
                (root, parse) => (imported, report) = (root, parse), false, false, true);
        }

        string path = url.StartsWith(Request.FileScheme, StringComparison.Ordinal) ? url[Request.FileScheme.Length..] : url;
        if (imported is not null && report is not null)
            Place(imported, report.Minmax);
        else if (objBytes.Length == 0)
            ReportFailure(Comm.LoadFailure.Explain(path, objRequestError ?? $"{path} is empty"));
        else
            ReportFailure($"{path}: no model could be built from it");
    }

    /// <summary>Fetches the address and passes its text on: empty when the request fails.</summary>
    public virtual IEnumerator DownloadFile(string url, Action<string> result)
    {
        var request = Request.Get(url);
        yield return request.Send();
        if (request.Error is not null)
        {
            result("");
            yield break;
        }
        byte[] bytes = request.Bytes;
        if (bytes.Length <= ObjLoadRules.InlineDecodeBytes)
        {
            result(ObjLoadRules.DecodeText(bytes));
            yield break;
        }
        // Decoding a large model's text takes tens of milliseconds: off the main thread.
        var decode = Task.Run(() => ObjLoadRules.DecodeText(bytes));
        yield return new WaitUntil(() => decode.IsCompleted);
        result(decode.IsCompletedSuccessfully ? decode.Result : "");
    }

    /// <summary>Fetches the address and passes its bytes on: none when the request fails.</summary>
    public virtual IEnumerator DownloadBytes(string url, Action<byte[]> result)
    {
        var request = Request.Get(url);
        yield return request.Send();
        if (request.Error is not null) objRequestError = request.Error;
        result(request.Error is null ? request.Bytes : []);
    }

    // Why the OBJ file itself could not be read, for the failure's reason.
    private string? objRequestError;

    /// <summary>Fetches and decodes a texture; passes null when the request fails.</summary>
    public virtual IEnumerator DownloadTexture(string url, Action<Texture2D?> result)
    {
        var request = Request.GetTexture(url);
        yield return request.Send();
        result(request.Error is null ? request.Texture : null);
    }

    public string GetMtlName(string objString) => ObjLoadRules.GetMtlName(objString);

    /// <summary>
    /// Places and sizes an imported model by the process-wide <see cref="ObjImporter.minmax"/>. The load
    /// itself sizes by its own import's extents, which another import running at once cannot change.
    /// </summary>
    public void onLoaded(SceneObject obj) => Place(obj, (float[])ObjImporter.minmax.Clone());

    private void Place(SceneObject obj, float[] extents)
    {
        double e = ObjLoadRules.Extent(extents);
        if (!ObjLoadRules.IsUsableExtent(e))
        {
            // Every position in one point (or as good as): nothing to see, and 1/e would be infinite.
            DestroyImmediate(obj);
            ObjImporter.ResetMinmax();
            ReportFailure("OBJ load: all positions of the model coincide, nothing to show");
            return;
        }

        if (Transform.ChildCount > 0)
        {
            DestroyImmediate(Transform.GetChild(0).SceneObject);
            Assets.ReleaseUnusedAndBundles();
        }

        var model = obj.Transform;
        model.SetParent(Transform);
        // The holder's own place in its parent, not the origin: callers rely on this offset.
        model.LocalPosition = Transform.LocalPosition;
        model.LocalRotation = Rotations.Euler(ModelEulerAngles);
        model.LocalScale = Vector3.One;

        if (Scenes.ActiveName == History3DScene)
        {
            var camera = Camera.Main;
            double fieldOfView = camera?.FieldOfView ?? 60f;
            double aspect = camera?.Aspect ?? Screen.Width / (double)Math.Max(Screen.Height, 1);
            float k = (float)(2.0 * Math.Tan(fieldOfView * 0.5 * 0.017453292) * History3DViewWidths * aspect / e);
            model.LocalScale = new Vector3(k);
            SceneObject.Find(History3DAro)?.Call("onLoadFinished");
        }
        else
        {
            float k = (float)(1.0 / e * TargetFill);
            model.LocalScale = new Vector3(k);
            // The model is built after the content session hid its content: it stays hidden like the rest
            // until the host starts rendering, unless the host already has.
            var messageCenter = SceneObject.Find(MessageCenter);
            if (messageCenter?.GetComponent<MessageHandler>() is { ContentShown: false })
                foreach (var renderer in obj.GetComponentsInChildren<Renderer>()) renderer.Enabled = false;
            messageCenter?.Call("onLoadFinished");
            SceneObject.Find(ImageTarget)?.Call("setAroScaleH", 1.0f);
        }
        ObjImporter.ResetMinmax();
    }

    private static void ReportFailure(string reason)
    {
        string receiver = Scenes.ActiveName == CloudRecoScene ? MessageCenter : History3DAro;
        SceneObject.Find(receiver)?.Call("onLoadFail", reason);
    }
}
