using System.Collections;
using System.Numerics;
using System.Runtime.InteropServices;
using ArView.Engine;
using static ArView.Module.ObjRecordKeys;

namespace ArView.Module;

/// <summary>
/// The OBJ importer's operations and shared figures, as the loader and the host-facing code call them:
/// geometry (<see cref="ObjGeometryParser"/>), MTL materials (<see cref="MtlParser"/>,
/// <see cref="ObjMaterialApplier"/>), the mesh builder (<see cref="ObjMeshBuilder"/>) and the background
/// import (<see cref="ObjBackgroundImport"/>). The record keys are in <see cref="ObjRecordKeys"/>.
/// </summary>
public static class ObjImporter
{
    /// <summary>
    /// Extents of every "v" position read by any import since the last reset: smallest x, largest x,
    /// smallest y, largest y, smallest z, largest z. Imports add to it; the loader resets it after
    /// placing a model. Concurrent imports mix here; <see cref="ObjGeometryReport.Minmax"/> does not.
    /// </summary>
    public static float[] minmax = InitialMinmax();

    /// <summary>1 once an import has read a "vn" statement; the import driver clears it before each import.</summary>
    public static int hasNormal;

    private static readonly Lock FiguresLock = new();

    /// <summary>[F, −F, F, −F, F, −F] with F the largest finite float.</summary>
    public static float[] InitialMinmax() =>
        [float.MaxValue, -float.MaxValue, float.MaxValue, -float.MaxValue, float.MaxValue, -float.MaxValue];

    /// <summary>Puts <see cref="minmax"/> back to its initial value, in place.</summary>
    public static void ResetMinmax()
    {
        lock (FiguresLock)
            InitialMinmax().CopyTo(minmax, 0);
    }

    public static List<Dictionary<string, object>> ImportGeometry(string? objString, bool gameObjectPerGroup, bool subMeshPerGroup) =>
        ImportGeometry(objString, gameObjectPerGroup, subMeshPerGroup, out _);

    /// <summary>
    /// Parses OBJ text into geometry records, one per object, all sharing the same six vertex lists.
    /// Never throws for bad text: a text with NUL characters is not OBJ and gives an empty list with
    /// <see cref="ObjGeometryReport.Error"/> set; every other text is read leniently. The text is read as its
    /// UTF-8 bytes, as a file's would be.
    /// </summary>
    public static List<Dictionary<string, object>> ImportGeometry(
        string? objString, bool gameObjectPerGroup, bool subMeshPerGroup, out ObjGeometryReport report) =>
        ImportGeometry(ObjByteReader.Encode(objString), gameObjectPerGroup, subMeshPerGroup, out report);

    /// <summary>
    /// Parses an OBJ file's bytes (UTF-8, a byte-order mark skipped) into geometry records, as the text
    /// form does for the decoded text, without decoding the whole file first. Large files are read in
    /// pieces on several cores; the records are the same as from one pass.
    /// </summary>
    public static List<Dictionary<string, object>> ImportGeometry(
        ReadOnlyMemory<byte> objBytes, bool gameObjectPerGroup, bool subMeshPerGroup, out ObjGeometryReport report)
    {
        var records = ObjGeometryParser.Parse(objBytes, gameObjectPerGroup, subMeshPerGroup, out report, ObjGeometryParser.ParallelPieceBytes);
        AddToSharedFigures(report);
        return records;
    }

    private static void AddToSharedFigures(ObjGeometryReport report)
    {
        float[] own = report.Minmax;
        lock (FiguresLock)
        {
            for (int k = 0; k < 6; k += 2)
            {
                if (own[k] < minmax[k])
                    minmax[k] = own[k];
                if (own[k + 1] > minmax[k + 1])
                    minmax[k + 1] = own[k + 1];
            }
            if (report.HasNormal)
                hasNormal = 1;
        }
    }

    /// <summary>The first three space-separated numbers of the text; missing or unparseable ones are 0.</summary>
    public static Vector3 GetVector3FromObjString(ReadOnlySpan<char> str)
    {
        int pos = 0;
        float x = ObjTextReader.ReadNumberPiece(str, ref pos);
        float y = ObjTextReader.ReadNumberPiece(str, ref pos);
        float z = ObjTextReader.ReadNumberPiece(str, ref pos);
        return new Vector3(x, y, z);
    }

    /// <summary>The first two space-separated numbers of the text; missing or unparseable ones are 0.</summary>
    public static Vector2 GetVector2FromObjString(ReadOnlySpan<char> str)
    {
        int pos = 0;
        float x = ObjTextReader.ReadNumberPiece(str, ref pos);
        float y = ObjTextReader.ReadNumberPiece(str, ref pos);
        return new Vector2(x, y);
    }

    /// <summary>The corners of an "f" statement's content, each as from <see cref="GetFaceCornerIndexesFromObjString"/>.</summary>
    public static List<int[]> GetFaceIndexesFromObjString(ReadOnlySpan<char> str)
    {
        var corners = new List<int[]>();
        int pos = 0;
        while (pos < str.Length)
        {
            ObjTextReader.ReadCorner(str, ref pos, out int a, out int b, out int c, out _);
            corners.Add([a, b, c]);
        }
        return corners;
    }

    /// <summary>
    /// One corner text ("7", "7/2", "7//3", "7/2/3") to (position, coordinate, normal) indices: positive
    /// values become 0-based, zero and negative values stay, absent fields are −1, empty or unparseable
    /// fields 0. Fields after the third are ignored.
    /// </summary>
    public static int[] GetFaceCornerIndexesFromObjString(ReadOnlySpan<char> str)
    {
        ObjTextReader.ReadCornerSlow(str, out int a, out int b, out int c, out _);
        return [a, b, c];
    }

    public static bool IsSameVertex(Vector3 v1, Vector3 n1, Vector2 u1, Vector3 v2, Vector3 n2, Vector2 u2) =>
        ObjGeometryParser.IsSame(v1, v2) && ObjGeometryParser.IsSame(n1, n2) && ObjGeometryParser.IsSame(u1, u2);

    /// <summary>
    /// Appends the triangles of a polygon of output vertex indices: split along the diagonal from the
    /// first to the middle corner, each half triangulated the same way. Exact for convex polygons.
    /// </summary>
    public static void PolygonIntoTriangle(ReadOnlySpan<int> polygon, List<int> triangles)
    {
        if (polygon.Length < 3)
            return;
        int at = triangles.Count;
        CollectionsMarshal.SetCount(triangles, at + 3 * (polygon.Length - 2));
        ObjGeometryParser.Triangulate(polygon, CollectionsMarshal.AsSpan(triangles)[at..]);
    }

    /// <summary>The importer's diagnostic hook; texts passed here are dropped. Per-parse copies go to <see cref="ObjGeometryReport.Messages"/>.</summary>
    public static void Log(string str)
    {
    }

    /// <summary>Clears <see cref="hasNormal"/> before an import.</summary>
    internal static void ClearHasNormal()
    {
        lock (FiguresLock)
            hasNormal = 0;
    }

    /// <summary>The material entries of an MTL text, in file order; an absent text reads as empty. Only an entry with a "newmtl" name is returned.</summary>
    public static Dictionary<string, object>[] ImportMaterialSpecs(string? mtlString) => MtlParser.Parse(mtlString);

    /// <summary>Sets "mainTex" on every material entry whose "mainTexName" is a key of the table (exact names).</summary>
    public static void PutTexturesInMaterialSpecs(Dictionary<string, object>[] matSpecs, Dictionary<string, Texture>? textures) =>
        ObjMaterialApplier.PutTexturesInMaterialSpecs(matSpecs, textures);

    /// <summary>
    /// Applies every material entry named like the material, in order (later ones win), with the process-wide
    /// <see cref="hasNormal"/>. A material that no material entry names is left unchanged.
    /// </summary>
    public static void PutMaterialSpecsInMaterial(Material mat, Dictionary<string, object>[] matSpecs) =>
        ObjMaterialApplier.PutMaterialSpecsInMaterial(mat, matSpecs, hasNormal);

    /// <summary>As the two-argument form, with the has-normal figure of the import the material belongs to.</summary>
    public static void PutMaterialSpecsInMaterial(Material mat, Dictionary<string, object>[] matSpecs, int hasNormalFigure) =>
        ObjMaterialApplier.PutMaterialSpecsInMaterial(mat, matSpecs, hasNormalFigure);

    /// <summary>
    /// Builds the model's scene objects from the records and returns its root: the only mesh object, or the
    /// container (several records) or parts parent (one record split into parts) above the mesh objects.
    /// Returns null when no mesh is made (no records, no triangles) or the model shader is missing.
    /// </summary>
    public static SceneObject? MakeGameObject(List<Dictionary<string, object>> geometries, Dictionary<string, object>[] matSpecs,
        Quaternion rotate, Vector3 scale, Vector3 translate, bool usesRightHandedCoordinates) =>
        ObjMeshBuilder.Build(geometries, matSpecs, rotate, scale, translate, usesRightHandedCoordinates, null);

    /// <summary>As the six-argument form, with the figures of the parse that made the records (see <see cref="ObjMeshBuilder.Build"/>).</summary>
    public static SceneObject? MakeGameObject(List<Dictionary<string, object>> geometries, Dictionary<string, object>[] matSpecs,
        Quaternion rotate, Vector3 scale, Vector3 translate, bool usesRightHandedCoordinates, ObjGeometryReport? report) =>
        ObjMeshBuilder.Build(geometries, matSpecs, rotate, scale, translate, usesRightHandedCoordinates, report);

    /// <summary>Mirrors every vector in x: the file's right-handed frame to the engine's left-handed one.</summary>
    public static void FlipXAxis(IList<Vector3> vs)
    {
        for (int i = 0; i < vs.Count; i++)
        {
            Vector3 v = vs[i];
            vs[i] = new Vector3(-v.X, v.Y, v.Z);
        }
    }

    public static void RotateVertices(IList<Vector3> vertices, Quaternion rotate)
    {
        for (int i = 0; i < vertices.Count; i++)
            vertices[i] = Vector3.Transform(vertices[i], rotate);
    }

    public static void ScaleVertices(IList<Vector3> vertices, Vector3 scale)
    {
        for (int i = 0; i < vertices.Count; i++)
            vertices[i] *= scale;
    }

    public static void TranslateVertices(IList<Vector3> vertices, Vector3 translate)
    {
        for (int i = 0; i < vertices.Count; i++)
            vertices[i] += translate;
    }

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
        ObjBackgroundImport.Run(ObjStringKey, objString ?? "", mtlString, textures, result, gameObjectPerGroup, subMeshPerGroup, usesRightHandedCoordinates);

    /// <summary>As <see cref="ImportWithReportInBackground"/> for the OBJ file's bytes, which the worker parses without decoding them to text first.</summary>
    public static IEnumerator ImportBytesWithReportInBackground(ReadOnlyMemory<byte> objBytes, string? mtlString, Dictionary<string, Texture>? textures,
        Action<SceneObject?, ObjGeometryReport> result, bool gameObjectPerGroup, bool subMeshPerGroup, bool usesRightHandedCoordinates) =>
        ObjBackgroundImport.Run(ObjBytesKey, objBytes, mtlString, textures, result, gameObjectPerGroup, subMeshPerGroup, usesRightHandedCoordinates);

    /// <summary>
    /// The worker: parses the table's "objBytes" (a file's bytes) or "objString" and publishes "geometries" (with this parse's "report"),
    /// then "ready". It publishes in every case, an empty list when the parse fails, so the routine ends.
    /// </summary>
    public static void ImportGeometryInBackground(object? data) => ObjBackgroundImport.Work(data);
}
