/*
 * Runs one OBJ model through loading, parsing and mesh building in a single blocking call, then
 * measures the result. Inspect fetches the OBJ, its material libraries and their textures in that
 * order, since each step names the files of the next, and only then parses and builds. A failed
 * OBJ read, parse or build ends in the object made by Error, while an unreadable library or
 * texture does not stop the run. The built scene object exists only long enough to be measured.
 * InspectHeadless wraps the same path for callers that have no running engine.
 */
using System.Diagnostics;
using System.Numerics;
using System.Text.Json.Nodes;
using ArView.Engine;

namespace ArView.Module;

/// <summary>
/// Builds an OBJ model as <see cref="LoadObj"/> would (same requests, MTL and texture rules, parser and
/// builder) without a window, and describes what came out as one JSON object: kind "obj" with the meshes,
/// or kind "error" when the model builds nothing.
/// </summary>
public static class ObjReport
{
    /// <summary>
    /// Applies to each request separately, not to the whole inspection: one OBJ, two libraries and
    /// three textures are six waits in a row.
    /// </summary>
    private static readonly TimeSpan RequestTimeout = TimeSpan.FromMinutes(2);

    /// <summary>Runs <see cref="Inspect"/> on a fresh headless engine, shut down again afterwards.</summary>
    public static JsonObject InspectHeadless(string path)
    {
        // Stays outside the try, so Shutdown runs only after Initialize has returned.
        Runtime.Initialize(new HeadlessPlatform());
        try
        {
            return Inspect(path);
        }
        finally
        {
            // The returned JSON holds only strings and numbers, no engine objects, so it stays
            // readable after this.
            Runtime.Shutdown();
        }
    }

    /// <summary>Inspects the OBJ file at <paramref name="path"/> on the running engine's main thread.</summary>
    public static JsonObject Inspect(string path)
    {
        // Also the base from which the library URLs and the texture directory are derived.
        string url = Request.FileScheme + path;
        var objRequest = Request.Get(url).Wait(RequestTimeout);
        if (objRequest.Error is { } readError)
            return Error(readError);
        ReadOnlyMemory<byte> objBytes = ObjLoadRules.WithoutByteOrderMark(objRequest.Bytes);
        // Tests what is left after the call above, not the length of the file as read.
        if (objBytes.Length == 0)
            return Error($"{path} is empty");

        var mtlTexts = new List<string>();
        foreach (string mtlUrl in ObjLoadRules.MtlUrls(url, ObjLoadRules.GetMtlNames(objBytes.Span)))
        {
            var mtlRequest = Request.Get(mtlUrl).Wait(RequestTimeout);
            // A library that cannot be read adds an empty text, so the list keeps one entry per
            // URL.
            mtlTexts.Add(mtlRequest.Error is null ? ObjLoadRules.DecodeText(mtlRequest.Bytes) : "");
        }
        string mtlString = ObjLoadRules.JoinMtlTexts(mtlTexts);
        var unreadable = new JsonArray();
        var textures = FetchTextures(url, mtlString, unreadable);

        // Started after all fetching, so parse_ms holds no file access.
        var clock = Stopwatch.StartNew();
        var geometries = ObjImporter.ImportGeometry(objBytes, false, false, out ObjGeometryReport report);
        double parseMs = clock.Elapsed.TotalMilliseconds;
        if (report.Failed)
            return Error($"{path}: {report.Error}");

        // FetchTextures parsed the same text only for the texture names; these are the specs that
        // receive the textures and reach the builder.
        var materialSpecs = ObjImporter.ImportMaterialSpecs(mtlString);
        ObjImporter.PutTexturesInMaterialSpecs(materialSpecs, textures);
        // Restarted here so that build_ms leaves out the material work above.
        clock.Restart();
        var root = ObjImporter.MakeGameObject(geometries, materialSpecs, Quaternion.Identity, Vector3.One, Vector3.Zero, true, report);
        double buildMs = clock.Elapsed.TotalMilliseconds;
        // The shader is looked up only to choose between the two messages once nothing was built.
        if (root is null)
            return Error(Shader.Find(ObjMeshBuilder.ShaderName) is null
                ? $"the shader \"{ObjMeshBuilder.ShaderName}\" is missing"
                : $"{path}: no mesh was built (the file has no usable faces)");
        // From here on a scene object exists, so each way out, the early error return included,
        // must pass through the finally.
        try
        {
            double extent = ObjLoadRules.Extent(report.Minmax);
            if (!ObjLoadRules.IsUsableExtent(extent))
                return Error($"{path}: all positions of the model coincide");
            return new JsonObject
            {
                ["kind"] = "obj",
                ["root"] = root.Name,
                ["records"] = geometries.Count,
                ["meshes"] = Meshes(root),
                ["textures"] = new JsonArray([.. (textures?.Keys ?? Enumerable.Empty<string>()).Select(n => (JsonNode?)JsonValue.Create(n))]),
                ["unreadable_textures"] = unreadable,
                ["extent"] = extent,
                ["parse_ms"] = Math.Round(parseMs, 3),
                ["build_ms"] = Math.Round(buildMs, 3),
            };
        }
        finally
        {
            EngineObject.DestroyImmediate(root);
        }
    }

    public static JsonObject Error(string message) => new() { ["kind"] = "error", ["error"] = message };

    // The textures the loader would fetch; each that cannot be read goes to `unreadable` with the reason.
    private static Dictionary<string, Texture>? FetchTextures(string url, string mtlString, JsonArray unreadable)
    {
        // Null also comes back when no texture could be read, because the dictionary is created on
        // the first success; the caller lists both cases as an empty array.
        if (mtlString.Length == 0)
            return null;
        Dictionary<string, Texture>? textures = null;
        string directory = ObjLoadRules.TextureDirectory(url);
        foreach (var materialSpec in ObjImporter.ImportMaterialSpecs(mtlString))
        {
            if (!materialSpec.TryGetValue(ObjRecordKeys.MainTexNameKey, out object? n) || n is not string name)
                continue;
            // Each name is tried once, whether it succeeded or failed: materials naming a.png,
            // a.png and b.png lead to two attempts at most.
            if (textures?.ContainsKey(name) == true || unreadable.Any(u => (string?)u?["name"] == name))
                continue;
            string? error;
            // Checked before the name is joined to the directory; a rejected name is reported
            // without any request.
            if (!ObjLoadRules.IsTextureFileName(name))
            {
                error = "not a file name, not fetched";
            }
            else
            {
                var request = Request.GetTexture(directory + name).Wait(RequestTimeout);
                // A request without an error may still carry no texture, which is reported as "no
                // texture".
                if (request.Error is null && request.Texture is { } texture)
                {
                    (textures ??= [])[name] = texture;
                    continue;
                }
                error = request.Error ?? "no texture";
            }
            EngineLog.Warning($"OBJ inspect: texture {name}: {error}");
            unreadable.Add(new JsonObject { ["name"] = name, ["error"] = error });
        }
        return textures;
    }

    private static JsonArray Meshes(SceneObject root)
    {
        var meshes = new JsonArray();
        // Inactive objects are included, so parts that are hidden still count.
        foreach (var renderer in root.GetComponentsInChildren<MeshRenderer>(includeInactive: true))
        {
            if (renderer.Mesh is not { } mesh)
                continue;
            int triangles = 0;
            // Three indices make a triangle: sub-meshes of 36 and 6 indices add 12 and 2, giving
            // 14.
            for (int s = 0; s < mesh.SubMeshCount; s++)
                triangles += mesh.GetTriangles(s).Length / 3;
            meshes.Add(new JsonObject
            {
                ["name"] = renderer.SceneObject.Name,
                ["vertices"] = mesh.VertexCount,
                ["triangles"] = triangles,
                ["submeshes"] = mesh.SubMeshCount,
                ["materials"] = new JsonArray([.. renderer.SharedMaterials.Select(m => (JsonNode?)JsonValue.Create(m?.Name ?? ""))]),
            });
        }
        return meshes;
    }
}
