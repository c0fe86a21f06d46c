/*
 * Runs the importer on a text and gives typed access to the string-keyed records it returns. Parse
 * checks every record with AssertConsistent before returning, so a test that goes through it gets
 * the invariants checked without asking. The list accessors cast directly: a missing key or
 * another list type throws and so fails the test.
 */
using System.Numerics;

namespace ArView.Module.Tests.Support;

/// <summary>Typed reads of the parser's key-value records, and the invariants every parse must keep.</summary>
internal static class ObjRecords
{
    public static List<Dictionary<string, object>> Parse(string text, out ObjGeometryReport report,
        bool gameObjectPerGroup = false, bool subMeshPerGroup = false)
    {
        var records = ObjImporter.ImportGeometry(text, gameObjectPerGroup, subMeshPerGroup, out report);
        foreach (var record in records)
            AssertConsistent(record);
        return records;
    }

    public static List<Vector3> Vertices(Dictionary<string, object> r) => (List<Vector3>)r["vertices"];
    public static List<Vector3> Normals(Dictionary<string, object> r) => (List<Vector3>)r["normals"];
    public static List<Vector2> Uvs(Dictionary<string, object> r) => (List<Vector2>)r["uvs"];
    public static List<Vector3> RawVs(Dictionary<string, object> r) => (List<Vector3>)r["rawVs"];
    public static List<Vector2> RawUs(Dictionary<string, object> r) => (List<Vector2>)r["rawUs"];
    public static List<Dictionary<string, object>> SubMeshes(Dictionary<string, object> r) => (List<Dictionary<string, object>>)r["subMeshes"];
    public static List<int> Triangles(Dictionary<string, object> subMesh) => (List<int>)subMesh["triangles"];
    /// <summary>
    /// A missing name is a valid result and gives null, unlike the list reads above, which throw.
    /// </summary>
    public static string? Name(Dictionary<string, object> table) => table.TryGetValue("name", out var n) ? (string)n : null;

    /// <summary>
    /// Three indices make a triangle, so this division is exact only for records that pass
    /// AssertConsistent.
    /// </summary>
    public static int TriangleCount(Dictionary<string, object> r) => SubMeshes(r).Sum(s => Triangles(s).Count) / 3;

    /// <summary>Every index points into "vertices"; "uvs" and a non-empty "normals" stay parallel to it.</summary>
    public static void AssertConsistent(Dictionary<string, object> record)
    {
        int count = Vertices(record).Count;
        Assert.Equal(count, Uvs(record).Count);
        Assert.True(Normals(record).Count == 0 || Normals(record).Count == count, "normals not parallel to vertices");
        foreach (var subMesh in SubMeshes(record))
        {
            Assert.Equal(0, Triangles(subMesh).Count % 3);
            // With no vertices the range is 0 to -1, which no index meets, so such a record passes
            // only if its triangle lists are empty.
            Assert.All(Triangles(subMesh), i => Assert.InRange(i, 0, count - 1));
        }
        // Catches input such as "nan" or "1e39", which is beyond a float's range, if it reaches
        // the vertices as a value that is not finite.
        Assert.All(Vertices(record), v => Assert.True(float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z)));
    }
}
