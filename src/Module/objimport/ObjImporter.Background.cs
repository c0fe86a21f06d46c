using System.Collections;
using System.Numerics;
using ArView.Engine;

namespace ArView.Module;

// Background import: the OBJ text is parsed on a worker thread while frames go on; materials and scene
// objects are made on the main thread once the worker has published its result.
public static partial class ObjImporter
{
    // Import table keys, shared by the routine and its worker.
    internal const string ObjStringKey = "objString";
    internal const string ObjBytesKey = "objBytes";
    internal const string GameObjectPerGroupKey = "gameObjectPerGroup";
    internal const string SubMeshPerGroupKey = "subMeshPerGroup";
    internal const string UsesRightHandedCoordinatesKey = "usesRightHandedCoordinates";
    internal const string GeometriesKey = "geometries";
    internal const string ReportKey = "report";
    internal const string ReadyKey = "ready";

    /// <summary>How often the routine looks for the worker's result.</summary>
    internal const float PollSeconds = 0.1f;

    /// <summary>
    /// One OBJ import as a frame-stepped routine: parses <paramref name="objString"/> on a dedicated
    /// thread, then the MTL text, attaches the textures, builds the model and calls <paramref name="result"/>
    /// with its root, or with null when nothing was built. The callback is called exactly once.
    /// </summary>
    public static IEnumerator ImportInBackground(string? objString, string? mtlString, Dictionary<string, Texture>? textures,
        Action<SceneObject?> result, bool gameObjectPerGroup, bool subMeshPerGroup, bool usesRightHandedCoordinates) =>
        ImportWithReportInBackground(objString, mtlString, textures, (root, _) => result(root),
            gameObjectPerGroup, subMeshPerGroup, usesRightHandedCoordinates);

    /// <summary>As <see cref="ImportInBackground"/>; the callback also gets this import's own parse figures.</summary>
    public static IEnumerator ImportWithReportInBackground(string? objString, string? mtlString, Dictionary<string, Texture>? textures,
        Action<SceneObject?, ObjGeometryReport> result, bool gameObjectPerGroup, bool subMeshPerGroup, bool usesRightHandedCoordinates) =>
        ImportTableInBackground(ObjStringKey, objString ?? "", mtlString, textures, result, gameObjectPerGroup, subMeshPerGroup, usesRightHandedCoordinates);

    /// <summary>As <see cref="ImportWithReportInBackground"/> for the OBJ file's bytes, which the worker parses without decoding them to text first.</summary>
    public static IEnumerator ImportBytesWithReportInBackground(ReadOnlyMemory<byte> objBytes, string? mtlString, Dictionary<string, Texture>? textures,
        Action<SceneObject?, ObjGeometryReport> result, bool gameObjectPerGroup, bool subMeshPerGroup, bool usesRightHandedCoordinates) =>
        ImportTableInBackground(ObjBytesKey, objBytes, mtlString, textures, result, gameObjectPerGroup, subMeshPerGroup, usesRightHandedCoordinates);

    private static IEnumerator ImportTableInBackground(string objKey, object obj, string? mtlString, Dictionary<string, Texture>? textures,
        Action<SceneObject?, ObjGeometryReport> result, bool gameObjectPerGroup, bool subMeshPerGroup, bool usesRightHandedCoordinates)
    {
        yield return null;

        lock (FiguresLock)
            hasNormal = 0;
        var table = new Dictionary<string, object>
        {
            [objKey] = obj,
            [GameObjectPerGroupKey] = gameObjectPerGroup,
            [SubMeshPerGroupKey] = subMeshPerGroup,
            [UsesRightHandedCoordinatesKey] = usesRightHandedCoordinates,
        };
        // A dedicated thread: a long parse must not hold a pool thread that requests need.
        var worker = new Thread(ImportGeometryInBackground) { IsBackground = true, Name = "OBJ import" };
        worker.Start(table);

        while (!IsReady(table))
            yield return new WaitSeconds(PollSeconds);
        Dictionary<string, object>[] matSpecs = ImportMaterialSpecs(mtlString);
        yield return null;

        PutTexturesInMaterialSpecs(matSpecs, textures);
        yield return null;

        List<Dictionary<string, object>> geometries;
        ObjGeometryReport report;
        lock (table)
        {
            geometries = (List<Dictionary<string, object>>)table[GeometriesKey];
            report = (ObjGeometryReport)table[ReportKey];
        }
        if (report.Failed)
            EngineLog.Warning($"OBJ import: {report.Error}");
        SceneObject? root = null;
        try
        {
            root = MakeGameObject(geometries, matSpecs, Quaternion.Identity, Vector3.One,
                Vector3.Zero, usesRightHandedCoordinates, report);
        }
        catch (Exception e)
        {
            // Records that are not what the parser makes; the load still gets its report.
            EngineLog.Error($"OBJ import: building the model failed: {e.Message}");
        }
        result(root, report);
    }

    /// <summary>
    /// The worker: parses the table's "objBytes" (a file's bytes) or "objString" and publishes "geometries" (with this parse's "report"),
    /// then "ready". It publishes in every case, an empty list when the parse fails, so the routine ends.
    /// </summary>
    public static void ImportGeometryInBackground(object? data)
    {
        if (data is not Dictionary<string, object> table)
            return;
        List<Dictionary<string, object>> geometries;
        ObjGeometryReport report;
        try
        {
            string text;
            ReadOnlyMemory<byte>? bytes;
            bool perGroupObjects, perGroupSubMeshes;
            lock (table)
            {
                text = table.TryGetValue(ObjStringKey, out object? s) ? s as string ?? "" : "";
                bytes = table.TryGetValue(ObjBytesKey, out object? b) && b is ReadOnlyMemory<byte> fileBytes ? fileBytes : (ReadOnlyMemory<byte>?)null;
                perGroupObjects = table.TryGetValue(GameObjectPerGroupKey, out object? g) && g is true;
                perGroupSubMeshes = table.TryGetValue(SubMeshPerGroupKey, out object? m) && m is true;
            }
            geometries = bytes is { } objBytes
                ? ImportGeometry(objBytes, perGroupObjects, perGroupSubMeshes, out report)
                : ImportGeometry(text, perGroupObjects, perGroupSubMeshes, out report);
        }
        catch (Exception e)
        {
            geometries = [];
            report = new ObjGeometryReport { Error = $"the OBJ parse failed: {e.Message}" };
        }
        // The lock orders the writes: whoever sees "ready" also sees "geometries" and "report".
        lock (table)
        {
            table[GeometriesKey] = geometries;
            table[ReportKey] = report;
            table[ReadyKey] = true;
        }
    }

    private static bool IsReady(Dictionary<string, object> table)
    {
        lock (table)
            return table.ContainsKey(ReadyKey);
    }
}
