using System.Collections;
using System.Numerics;
using ArView.Engine;
using static ArView.Module.ObjRecordKeys;

namespace ArView.Module;

/// <summary>
/// The background import: the OBJ text or bytes are parsed on a worker thread while frames go on;
/// materials and scene objects are made on the main thread once the worker has published its result.
/// </summary>
internal static class ObjBackgroundImport
{
    /// <summary>How often the routine looks for the worker's result.</summary>
    internal const float PollSeconds = 0.1f;

    /// <summary>
    /// One import as a frame-stepped routine, the OBJ content under <paramref name="objKey"/> of the import
    /// table ("objString" or "objBytes"); see <see cref="ObjImporter.ImportInBackground"/>.
    /// </summary>
    public static IEnumerator Run(string objKey, object obj, string? mtlString, Dictionary<string, Texture>? textures,
        Action<SceneObject?, ObjGeometryReport> result, bool gameObjectPerGroup, bool subMeshPerGroup, bool usesRightHandedCoordinates)
    {
        yield return null;

        ObjImporter.ClearHasNormal();
        var table = new Dictionary<string, object>
        {
            [objKey] = obj,
            [GameObjectPerGroupKey] = gameObjectPerGroup,
            [SubMeshPerGroupKey] = subMeshPerGroup,
            [UsesRightHandedCoordinatesKey] = usesRightHandedCoordinates,
        };
        // A dedicated thread: a long parse must not hold a pool thread that requests need.
        var worker = new Thread(ObjImporter.ImportGeometryInBackground) { IsBackground = true, Name = "OBJ import" };
        worker.Start(table);

        while (!IsReady(table))
            yield return new WaitSeconds(PollSeconds);
        Dictionary<string, object>[] matSpecs = MtlParser.Parse(mtlString);
        yield return null;

        ObjMaterialApplier.PutTexturesInMaterialSpecs(matSpecs, textures);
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
            root = ObjMeshBuilder.Build(geometries, matSpecs, Quaternion.Identity, Vector3.One,
                Vector3.Zero, usesRightHandedCoordinates, report);
        }
        catch (Exception e)
        {
            // Records that are not what the parser makes; the load still gets its report.
            EngineLog.Error($"OBJ import: building the model failed: {e.Message}");
        }
        result(root, report);
    }

    /// <summary>The worker thread's entry: see <see cref="ObjImporter.ImportGeometryInBackground"/>.</summary>
    public static void Work(object? data)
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
                ? ObjImporter.ImportGeometry(objBytes, perGroupObjects, perGroupSubMeshes, out report)
                : ObjImporter.ImportGeometry(text, perGroupObjects, perGroupSubMeshes, out report);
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
