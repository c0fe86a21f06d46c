/*
 * Tests how parsed OBJ records become scene objects with meshes and materials. Typically a test
 * parses a short text, passes the records, the MTL entries and the parse report to
 * ObjImporter.MakeGameObject through a Build helper, and reads the resulting tree back. A single
 * mesh sits on the root itself; several sit as children under a root without a renderer. The Build
 * helper takes files as right-handed unless told otherwise, so expected positions are mirrored in
 * x and the first two corners of a triangle are swapped.
 */
using System.Numerics;
using ArView.Engine;
using ArView.Module.Tests.Support;
using static ArView.Module.Tests.Support.ObjRecords;

namespace ArView.Module.Tests.ObjImport;

public sealed class ObjMeshBuilderTests : IDisposable
{
    private const string Positions = "v 0 0 0\nv 1 0 0\nv 0 1 0\n";
    /// <summary>
    /// The face uses absolute indices, so a second copy of this text still draws the file's first
    /// three positions and leaves its own three unused.
    /// </summary>
    private const string Triangle = Positions + "f 1 2 3\n";

    public ObjMeshBuilderTests()
    {
        Runtime.Initialize(new HeadlessPlatform());
        EngineLog.Quiet();
    }

    public void Dispose() => Runtime.Shutdown();

    private static SceneObject? Build(string obj, string mtl = "", bool rightHanded = true, ObjGeometryReport? report = null) =>
        Build(Parse(obj, out var own), mtl, rightHanded, report ?? own);

    private static SceneObject? Build(List<Dictionary<string, object>> records, string mtl, bool rightHanded, ObjGeometryReport? report) =>
        ObjImporter.MakeGameObject(records, ObjImporter.ImportMaterialSpecs(mtl), Quaternion.Identity, Vector3.One, Vector3.Zero, rightHanded, report);

    private static string[] ChildNames(SceneObject root) => root.Transform.Children.Select(c => c.SceneObject.Name).ToArray();

    /// <summary>
    /// Counts Transform components to count scene objects; compared before and after a build, it
    /// shows whether a failed one left objects behind.
    /// </summary>
    private static int ObjectCount() => SceneObject.FindComponents<Transform>().Length;

    private static Mesh MeshOf(SceneObject obj) => obj.GetComponent<MeshRenderer>()!.Mesh!;

    private static string[] MaterialNames(SceneObject obj) => obj.GetComponent<MeshRenderer>()!.SharedMaterials.Select(m => m!.Name).ToArray();

    [Theory]
    [InlineData("named by its o statement", "o Box\n", "Box")]
    [InlineData("without an o name", "", "Imported OBJ file")]
    [InlineData("named by a group only", "g Lid\n", "Imported OBJ file")]
    public void One_object_is_one_mesh_object_at_the_root(string name, string header, string expected)
    {
        // The relative indices -3 -2 -1 take the three positions just written, giving 100 separate
        // triangles in one object. A g line gives no object name, so that case falls back to the
        // default.
        var text = header + string.Concat(Enumerable.Range(0, 100).Select(k => $"v {k} 0 0\nv {k} 1 0\nv {k} 0 1\nf -3 -2 -1\n"));
        var root = Build(text)!;
        Assert.Equal(expected, root.Name);
        Assert.Equal(expected, MeshOf(root).Name);
        Assert.Equal(0, root.Transform.ChildCount);
        Assert.Equal(100, MeshOf(root).GetTriangles(0).Length / 3);
        Assert.Equal("Custom/Static3DShader", root.GetComponent<MeshRenderer>()!.SharedMaterials[0]!.Shader!.Name);
    }

    [Theory]
    [InlineData("three named objects", "o A\n" + Triangle + "o B\n" + Triangle + "o C\n" + Triangle, "A", new[] { "A", "B", "C" })]
    [InlineData("unnamed first, then B", Triangle + "o B\n" + Triangle, "B", new[] { "obj0", "B" })]
    [InlineData("an object without faces makes no child", "o A\n" + Triangle + "o Empty\nv 9 9 9\no C\n" + Triangle, "A", new[] { "A", "C" })]
    public void Several_objects_sit_under_a_container_named_after_the_first_o(string name, string text, string container, string[] children)
    {
        // The first o name goes to the container even when an unnamed object comes before it; that
        // object is called obj0.
        var root = Build(text)!;
        Assert.Equal(container, root.Name);
        Assert.Null(root.GetComponent<MeshRenderer>());
        Assert.Equal(children, ChildNames(root));
    }

    [Theory]
    [InlineData("one object", "o Big\n", "Big", new[] { "Big_part0", "Big_part1" })]
    [InlineData("first of two objects", "o Big\n", "Big", new[] { "Big_part0", "Big_part1", "Small" })]
    public void An_object_over_the_vertex_limit_is_split_into_parts(string name, string header, string rootName, string[] children)
    {
        bool twoObjects = children.Length == 3;
        // 23,334 triangles with three vertices of their own make 70,002 vertices, more than the
        // 65,534 allowed in a part, so two parts are needed.
        string text = header + ObjText.SeparateTriangles(23_334, name: null);
        if (twoObjects) text += "o Small\nv 0 0 0\nv 1 0 0\nv 0 1 0\nf -3 -2 -1\n";
        var records = Parse(text, out var report);
        var root = Build(records, "", true, report)!;

        Assert.Equal(rootName, root.Name);
        Assert.Equal(children, ChildNames(root));
        var parts = root.Transform.Children.Take(2).Select(c => MeshOf(c.SceneObject)).ToArray();
        Assert.All(parts, p => Assert.InRange(p.VertexCount, 1, 65534));
        Assert.Equal(70_002, parts.Sum(p => p.VertexCount));

        // Every triangle of the object lies in exactly one part: compare them by their positions.
        static string Key(Vector3 a, Vector3 b, Vector3 c) => $"{a}{b}{c}";
        var expected = new List<string>();
        // The record is read after the build and still holds the file's unmirrored positions, so
        // the mirroring is redone here to get the expected triangles.
        var vertices = Vertices(records[0]);
        var tris = Triangles(SubMeshes(records[0])[0]);
        for (int t = 0; t < tris.Count; t += 3)
        {
            Vector3 Flip(Vector3 v) => v with { X = -v.X };
            // The flip swaps the first two corners.
            expected.Add(Key(Flip(vertices[tris[t + 1]]), Flip(vertices[tris[t]]), Flip(vertices[tris[t + 2]])));
        }
        var actual = new List<string>();
        foreach (var part in parts)
        {
            var v = part.Vertices;
            var local = part.GetTriangles(0);
            for (int t = 0; t < local.Length; t += 3)
                actual.Add(Key(v[local[t]], v[local[t + 1]], v[local[t + 2]]));
        }
        // Part-local indices differ from the record's, so positions are compared instead. Sorting
        // both lists ignores the order of the parts but still shows a lost or doubled triangle.
        Assert.Equal(expected.Order(), actual.Order());
    }

    [Fact]
    public void Sub_meshes_get_materials_in_order_named_by_usemtl_or_counted()
    {
        string text = "o Box\n" + Positions + "usemtl red\nf 1 2 3\nusemtl blue\nf 1 2 3\nf 1 2 3\nusemtl red\nf 1 2 3\n";
        // Returning to red goes back to the first sub-mesh instead of starting a third: red gets
        // faces 1 and 4, blue faces 2 and 3.
        var root = Build(text)!;
        Assert.Equal(["red", "blue"], MaterialNames(root));
        Assert.Equal(2, MeshOf(root).SubMeshCount);
        Assert.Equal([2, 2], new[] { MeshOf(root).GetTriangles(0).Length / 3, MeshOf(root).GetTriangles(1).Length / 3 });

        // Sub-meshes without a material name: mat followed by the count of materials made so far.
        var unnamed = Build("o U\n" + Triangle + "usemtl named\nf 1 2 3\n")!;
        Assert.Equal(["mat0", "named"], MaterialNames(unnamed));
        // With a sub-mesh per group, the faces before g a, in a and in b give three unnamed
        // sub-meshes, so the count runs from mat0 to mat2.
        var groups = Parse("o G\n" + Triangle + "g a\nf 1 2 3\ng b\nf 1 2 3\n", out var report, subMeshPerGroup: true);
        Assert.Equal(["mat0", "mat1", "mat2"], MaterialNames(Build(groups, "", true, report)!));
    }

    [Fact]
    public void Materials_are_white_and_take_the_entry_of_their_name()
    {
        var root = Build("o Box\nusemtl red\n" + Triangle + "usemtl plain\nf 1 2 3\n", "newmtl red\nKd 0.8 0.1 0.1\nillum 2\n")!;
        var materials = root.GetComponent<MeshRenderer>()!.SharedMaterials;
        Assert.Equal(new Color(0.8f, 0.1f, 0.1f), materials[0]!.Color);
        Assert.Equal(2, materials[0]!.GetInt("_Illum"));
        Assert.Equal(Color.White, materials[1]!.Color);
        // A second build makes its own material for the same name, so changing one model's
        // material does not reach another.
        Assert.NotSame(materials[0], Build("o Box\nusemtl red\n" + Triangle)!.GetComponent<MeshRenderer>()!.SharedMaterials[0]);
    }

    /// <summary>
    /// Follows the triangle indices of sub-mesh 0 to positions, which keeps corner order, and so
    /// winding, visible while ignoring how the vertices are numbered.
    /// </summary>
    private static Vector3[] CornerPositions(Mesh mesh)
    {
        var v = mesh.Vertices;
        return mesh.GetTriangles(0).Select(i => v[i]).ToArray();
    }

    [Fact]
    public void Right_handed_files_are_mirrored_in_x_with_the_winding_reversed()
    {
        // Negating x alone would turn each triangle's front to its back, so the mirroring and the
        // swap of two corners belong together. Object B refers to normal 1 written in A: indices
        // count through the whole file, not per object.
        string text = "o A\nv 0 0 0\nv 1 0 0\nv 2 1 0\nvn 0.5 0 1\nf 1//1 2//1 3//1\no B\nv 3 0 0\nv 4 0 0\nv 4 1 0\nf 4//1 5//1 6//1\n";
        var root = Build(text)!;
        foreach (var child in root.Transform.Children)
        {
            var mesh = MeshOf(child.SceneObject);
            Assert.All(mesh.Vertices, v => Assert.True(v.X <= 0));
            Assert.All(mesh.Normals, n => Assert.Equal(new Vector3(-0.5f, 0, 1), n));
        }
        // The file's triangle (0, 1, 2) is drawn as (1, 0, 2) over the mirrored positions.
        Assert.Equal([new Vector3(-1, 0, 0), Vector3.Zero, new Vector3(-2, 1, 0)], CornerPositions(MeshOf(root.Transform.GetChild(0).SceneObject)));
        Assert.Equal([new Vector3(-4, 0, 0), new Vector3(-3, 0, 0), new Vector3(-4, 1, 0)], CornerPositions(MeshOf(root.Transform.GetChild(1).SceneObject)));

        // With rightHanded false neither step happens: positions and corner order stay as in the
        // file.
        var kept = MeshOf(Build(text, rightHanded: false)!.Transform.GetChild(0).SceneObject);
        Assert.Equal([Vector3.Zero, new Vector3(1, 0, 0), new Vector3(2, 1, 0)], CornerPositions(kept));
    }

    [Fact]
    public void Shared_records_are_not_changed_by_the_build()
    {
        var records = Parse("o A\n" + Triangle + "vn 1 0 0\nf 1//1 2//1 3//1\n", out var report);
        // ToArray takes copies, so a change made in place would show. FlipXAxis and the other list
        // transforms do work in place; a build that ran them on the record's own lists would fail
        // here.
        var before = Vertices(records[0]).ToArray();
        var normalsBefore = Normals(records[0]).ToArray();
        Build(records, "", true, report);
        Assert.Equal(before, Vertices(records[0]));
        Assert.Equal(normalsBefore, Normals(records[0]));
    }

    // Normals face away from the mirrored triangle's front, as the engine's own recalculation makes them.
    [Theory]
    [InlineData("file without normals", "o A\n" + Triangle, false)]
    [InlineData("file normals for every vertex", "o A\nv 0 0 0\nv 1 0 0\nv 0 1 0\nvn 1 0 0\nf 1//1 2//1 3//1\n", true)]
    public void Normals_come_from_the_file_or_from_the_triangles_when_it_has_none(string name, string text, bool fromFile)
    {
        var records = Parse(text, out var report);
        var mesh = MeshOf(Build(records, "", true, report)!);
        Assert.Equal(mesh.VertexCount, mesh.Normals.Length);
        // The expected normals come from the engine: a second mesh with the same vertices and
        // triangles recalculates its own. Where the file has normals they run along x while the
        // triangle lies in the plane z = 0, so a recalculated normal could not pass for one.
        var recalculated = new Mesh { Vertices = mesh.Vertices };
        recalculated.SubMeshCount = mesh.SubMeshCount;
        for (int s = 0; s < mesh.SubMeshCount; s++) recalculated.SetTriangles(mesh.GetTriangles(s), s);
        recalculated.RecalculateNormals();
        if (fromFile)
            Assert.All(mesh.Normals, n => Assert.Equal(new Vector3(-1, 0, 0), n));
        else
            Assert.Equal(recalculated.Normals, mesh.Normals);
        Assert.Equal(mesh.VertexCount, mesh.Tangents.Length);
        Assert.NotEqual(default, mesh.Bounds);
    }

    [Theory]
    [InlineData("one object", "o A\n" + Triangle + "vn 1 0 0\nv 0 0 5\nf 1//1 2//1 4//1\n", 1)]
    [InlineData("a later object keeps its own", "o A\n" + Triangle + "o B\nv 0 0 5\nv 1 0 5\nv 0 1 5\nvn 0 1 0\nf 4//1 5//1 6//1\n", 2)]
    public void Only_vertices_made_before_the_first_vn_get_recalculated_normals(string name, string text, int meshes)
    {
        var records = Parse(text, out var report);
        // In the first case positions 1 and 2 are used by faces on both sides of the vn line. They
        // become separate vertices, so the mesh has 3 without a file normal followed by 3 with
        // one, which is why Take(3) and Skip(3) divide them.
        Assert.Equal(3, report.VerticesWithoutNormal);
        var root = Build(records, "", true, report)!;
        var built = meshes == 1 ? [root] : root.Transform.Children.Select(c => c.SceneObject).ToArray();
        Assert.Equal(meshes, built.Length);
        // The first triangle (z = 0, no file normal) faces along z; the vertices after the first "vn"
        // keep the file's normal, mirrored in x like the positions.
        var first = MeshOf(built[0]);
        Assert.All(first.Normals.Take(3), n => Assert.Equal(1f, MathF.Abs(n.Z), 5));
        var authored = meshes == 1 ? first.Normals.Skip(3).ToArray() : MeshOf(built[1]).Normals;
        Vector3 fileNormal = meshes == 1 ? new Vector3(-1, 0, 0) : new Vector3(0, 1, 0);
        Assert.NotEmpty(authored);
        Assert.All(authored, n => Assert.Equal(fileNormal, n));
    }

    [Theory]
    [InlineData("no records", "")]
    [InlineData("positions without faces", "o A\nv 0 0 0\nv 1 0 0\nv 0 1 0\n")]
    [InlineData("faces with two valid corners", "o A\n" + Triangle + "o B\nf 1 2 9\nf 1 3 9\n")]
    public void Nothing_is_returned_or_left_behind_when_no_mesh_is_made(string name, string text)
    {
        int before = ObjectCount();
        // Removing the good faces leaves only the broken ones. In the last case index 9 does not
        // exist, so both faces of B keep two corners and make no triangle.
        Assert.Null(Build(text.Replace("f 1 2 3\n", "")));
        Assert.Equal(before, ObjectCount());
    }

    [Fact]
    public void A_missing_shader_builds_nothing()
    {
        // With this folder in place the importer's own shader is not found; the build must then
        // return null and leave no object behind.
        using var shaders = new ShaderFolder("Unlit/Texture");
        int before = ObjectCount();
        Assert.Null(Build("o A\n" + Triangle));
        Assert.Equal(before, ObjectCount());
    }

    [Fact]
    public void Triangles_that_point_outside_the_vertices_are_left_out()
    {
        var records = Parse("o A\n" + Triangle, out var report);
        // Adds two broken triangles to the record by hand: (0, 1, 7) goes past the 3 vertices and
        // (-1, 1, 2) starts before them. Each is dropped whole, and the good one remains.
        Triangles(SubMeshes(records[0])[0]).AddRange([0, 1, 7, -1, 1, 2]);
        var mesh = MeshOf(Build(records, "", true, report)!);
        Assert.Equal(3, mesh.VertexCount);
        Assert.Equal([new Vector3(-1, 0, 0), Vector3.Zero, new Vector3(0, 1, 0)], CornerPositions(mesh));
    }

    /// <summary>
    /// Expected values are for the file position (1, 2, 3), mirrored first to (-1, 2, 3). Scaling
    /// by (2, 3, 4) gives (-2, 6, 12) and adding 1 gives (-1, 7, 13). The quarter turn maps (x, y,
    /// z) to (z, y, -x), so (3, 2, 1); turning before mirroring would give (-3, 2, -1). An all-zero
    /// scale would flatten the model to a point, so it counts as none.
    /// </summary>
    public static TheoryData<string, Quaternion, Vector3, Vector3, Vector3> Transforms => new()
    {
        { "identity changes nothing", Quaternion.Identity, Vector3.One, Vector3.Zero, new Vector3(-1, 2, 3) },
        { "a zero scale is ignored", Quaternion.Identity, Vector3.Zero, Vector3.Zero, new Vector3(-1, 2, 3) },
        { "scale then translate", Quaternion.Identity, new Vector3(2, 3, 4), new Vector3(1, 1, 1), new Vector3(-1, 7, 13) },
        { "quarter turn about y", Quaternion.CreateFromAxisAngle(Axes.Up, MathF.PI / 2), Vector3.One, Vector3.Zero, new Vector3(3, 2, 1) },
    };

    [Theory]
    [MemberData(nameof(Transforms))]
    public void Positions_are_mirrored_then_rotated_scaled_and_translated(string name, Quaternion rotate, Vector3 scale, Vector3 translate, Vector3 expected)
    {
        var records = Parse("v 1 2 3\nv 0 0 0\nv 0 1 0\nf 1 2 3\n", out var report);
        var root = ObjImporter.MakeGameObject(records, [], rotate, scale, translate, true, report)!;
        // The flip swaps the first two corners, so the file's first position is the mesh's second vertex.
        var v = MeshOf(root).Vertices[1];
        Assert.Equal(expected.X, v.X, 4);
        Assert.Equal(expected.Y, v.Y, 4);
        Assert.Equal(expected.Z, v.Z, 4);
    }

    [Fact]
    public void Vertex_list_transforms_work_in_place()
    {
        var vs = new List<Vector3> { new(1, 2, 3), new(-4, 5, 6) };
        ObjImporter.FlipXAxis(vs);
        Assert.Equal([new Vector3(-1, 2, 3), new Vector3(4, 5, 6)], vs);
        // A single zero factor does apply: z becomes 0 before the shift adds 1, so (-1, 2, 3) ends
        // as (-2, 3, 1).
        ObjImporter.ScaleVertices(vs, new Vector3(2, 1, 0));
        ObjImporter.TranslateVertices(vs, new Vector3(0, 1, 1));
        Assert.Equal([new Vector3(-2, 3, 1), new Vector3(8, 6, 1)], vs);
        ObjImporter.RotateVertices(vs, Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI));
        // Half a turn about z negates x and y, taking (-2, 3) to (2, -3); the tolerance absorbs
        // the rounding of pi.
        Assert.Equal(2f, vs[0].X, 4);
        Assert.Equal(-3f, vs[0].Y, 4);
    }
}
