/*
 * Describes the OBJ geometry parser by example: short texts go in, and the returned records,
 * sub-meshes and report are compared with exact values. Parse and the accessors such as RawVs,
 * Vertices and SubMeshes come from ObjRecords and spare the tests from casting dictionary entries.
 * The tests move from single lines and corner indices to faces, vertex reuse, materials, objects
 * and groups, and end with the report and small helpers. A few call ObjImporter's methods directly
 * to test one step alone.
 */
using System.Numerics;
using static ArView.Module.Tests.Support.ObjRecords;

namespace ArView.Module.Tests.ObjImport;

/// <summary>
/// Raw lists hold the numbers as read from v and vt lines, while Vertices, Uvs and Normals hold the
/// output vertices made for face corners. Their lengths differ: five positions of which a face uses
/// three give three output vertices.
/// </summary>
public class ObjGeometryParserTests
{
    // A face after the lines makes the record, so the raw positions are returned.
    [Theory]
    [InlineData("indented by spaces", "   v 1 2 3", 1f, 2f, 3f)]
    [InlineData("indented by a tab", "\tv 1 2 3", 1f, 2f, 3f)]
    [InlineData("carriage return and line feed", "v 1 2 3\r", 1f, 2f, 3f)]
    [InlineData("fourth number ignored", "v 1 2 3 0.5", 1f, 2f, 3f)]
    [InlineData("missing third number is 0", "v 1 2", 1f, 2f, 0f)]
    [InlineData("runs of spaces count once", "v  1   2  3  ", 1f, 2f, 3f)]
    [InlineData("tabs do not separate numbers", "v 1\t2\t3", 0f, 0f, 0f)]
    [InlineData("unparseable piece is 0", "v 1 x 3", 1f, 0f, 3f)]
    [InlineData("exponent and signs", "v -1.5e2 +2.5E-1 .5", -150f, 0.25f, 0.5f)]
    public void Position_lines_are_read(string name, string line, float x, float y, float z)
    {
        // The two zero positions complete the triangle, so the line under test is position 0 of 3.
        var records = Parse(line + "\nv 0 0 0\nv 0 0 0\nf 1 2 3\n", out _);
        Assert.Equal(new Vector3(x, y, z), RawVs(records[0])[0]);
        Assert.Equal(3, RawVs(records[0]).Count);
    }

    /// <summary>
    /// A line read by mistake would make four positions, and the first would no longer be zero.
    /// </summary>
    [Theory]
    [InlineData("tab after the keyword", "v\t1 2 3")]
    [InlineData("upper-case keyword", "V 1 2 3")]
    [InlineData("keyword glued to the number", "v1 2 3")]
    [InlineData("other keyword", "vp 1 2 3")]
    public void Lines_that_are_not_position_statements_are_skipped(string name, string line)
    {
        var records = Parse(line + "\nv 0 0 0\nv 0 0 0\nv 0 0 0\nf 1 2 3\n", out _);
        Assert.Equal(3, RawVs(records[0]).Count);
        Assert.Equal(Vector3.Zero, RawVs(records[0])[0]);
    }

    /// <summary>
    /// The carriage return must go from the object name and also from "3/1", the last corner of the
    /// face line.
    /// </summary>
    [Fact]
    public void Texture_line_with_three_numbers_reads_two_and_crlf_content_has_no_carriage_return()
    {
        var records = Parse("o Box\r\nv 0 0 0\r\nv 1 0 0\r\nv 0 1 0\r\nvt 0.25 0.75 0.5\r\nf 1/1 2/1 3/1\r\n", out _);
        Assert.Equal(new Vector2(0.25f, 0.75f), Assert.Single(RawUs(records[0])));
        Assert.Equal("Box", Name(records[0]));
        Assert.Equal([0, 1, 2], Triangles(SubMeshes(records[0])[0]));
    }

    [Fact]
    public void Comments_and_material_library_alone_give_no_records()
    {
        Assert.Empty(Parse("# exported\nmtllib a.mtl\ns 1\n", out _));
    }

    /// <summary>
    /// Positive numbers lose 1, while 0 and negative ones stay as they are for later resolving
    /// against the count. A field that is absent gives -1, but one that is empty or unreadable
    /// parses to 0, hence 0 for the middle of "7//3". Numbers too large for an int stop at its
    /// limits: the upper one then loses 1, the lower one does not.
    /// </summary>
    [Theory]
    [InlineData("7", 6, -1, -1)]
    [InlineData("7/2", 6, 1, -1)]
    [InlineData("7//3", 6, 0, 2)]
    [InlineData("7/2/3", 6, 1, 2)]
    [InlineData("-1/-1/-1", -1, -1, -1)]
    [InlineData("0", 0, -1, -1)]
    [InlineData("1/2/3/4", 0, 1, 2)]
    [InlineData("x/2", 0, 1, -1)]
    [InlineData("99999999999", int.MaxValue - 1, -1, -1)]
    [InlineData("-99999999999", int.MinValue, -1, -1)]
    public void Corner_text_gives_zero_based_indices(string corner, int v, int t, int n)
    {
        Assert.Equal([v, t, n], ObjImporter.GetFaceCornerIndexesFromObjString(corner));
        // The whole-face method splits a line into corners, so a single corner must give one array
        // with the same three indices.
        Assert.Equal([v, t, n], Assert.Single(ObjImporter.GetFaceIndexesFromObjString(corner)));
    }

    /// <summary>
    /// The polygon is cut between corner 0 and corner n/2, and both parts are split again until
    /// triangles remain. Six corners cut at 3 give 0 1 2 3 and 3 4 5 0, and each of these gives two
    /// triangles. The corner order is kept, so the faces keep their winding, and n corners give n -
    /// 2 triangles.
    /// </summary>
    [Theory]
    [InlineData(2, new int[0])]
    [InlineData(3, new[] { 0, 1, 2 })]
    [InlineData(4, new[] { 0, 1, 2, 2, 3, 0 })]
    [InlineData(5, new[] { 0, 1, 2, 2, 3, 4, 4, 0, 2 })]
    [InlineData(6, new[] { 0, 1, 2, 2, 3, 0, 3, 4, 5, 5, 0, 3 })]
    public void Polygons_split_at_the_middle_corner(int corners, int[] expected)
    {
        // Triangles are appended to the list passed in; the method returns nothing that is used
        // here.
        var triangles = new List<int>();
        ObjImporter.PolygonIntoTriangle(Enumerable.Range(0, corners).ToArray(), triangles);
        Assert.Equal(expected, triangles);
    }

    /// <summary>
    /// Expected numbers point into the output vertices, not the positions. "f -3 -2 -1" after four
    /// positions means positions 1, 2 and 3, yet gives 0, 1, 2 because those are the first output
    /// vertices made.
    /// </summary>
    [Theory]
    [InlineData("quad", "f 1 2 3 4", new[] { 0, 1, 2, 2, 3, 0 })]
    [InlineData("negative indices", "f -3 -2 -1", new[] { 0, 1, 2 })]
    [InlineData("corner 9 of 4 skipped", "f 1 2 9", new int[0])]
    [InlineData("extra fields ignored", "f 1/1/1/1 2/1/1/1 3/1/1/1", new[] { 0, 1, 2 })]
    public void Faces_become_triangles(string name, string face, int[] expected)
    {
        string text = "v 0 0 0\nv 1 0 0\nv 1 1 0\nv 0 1 0\n" + face + "\n";
        var records = ObjImporter.ImportGeometry(text, false, false);
        // A face without a triangle may leave no record at all or a record with an empty list;
        // both pass as empty.
        var triangles = records.Count == 0 ? [] : Triangles(SubMeshes(records[0])[0]);
        Assert.Equal(expected, triangles);
    }

    /// <summary>
    /// Six positions are read before the face, so -3 means 6 - 3 = 3, the position (9, 9, 9).
    /// </summary>
    [Fact]
    public void Relative_indices_count_from_the_positions_read_so_far()
    {
        var records = Parse("v 0 0 0\nv 1 0 0\nv 2 0 0\nv 9 9 9\nv 8 8 8\nv 7 7 7\nf -3 -2 -1\n", out _);
        Assert.Equal([new(9, 9, 9), new(8, 8, 8), new(7, 7, 7)], Vertices(records[0]));
    }

    [Fact]
    public void Bad_position_index_is_logged_with_its_place_and_the_corner_skipped()
    {
        var records = Parse("v 0 0 0\nv 1 0 0\nv 1 1 0\nv 0 1 0\nv 5 5 5\nf 1 2 9\nf 1 2 3\n", out var report);
        // Both numbers count from zero: 9 in the text is index 8, and it is the corner at place 2
        // of its face.
        Assert.Equal("Bad vertex index:8 at:2", Assert.Single(report.Messages));
        Assert.Equal(1, report.SkippedCorners);
        // The first face is left with two corners and gives no triangle, so the one counted comes
        // from the second face.
        Assert.Equal(1, TriangleCount(records[0]));
        Assert.Equal(3, Vertices(records[0]).Count);
    }

    /// <summary>
    /// The third corner has no coordinate, so its index is -1, the same value as a relative
    /// reference to the last entry. With three coordinates read, that is (0.3, 0.3).
    /// </summary>
    [Fact]
    public void Corner_without_coordinate_takes_the_last_coordinate_read()
    {
        var records = Parse("v 0 0 0\nv 1 0 0\nv 1 1 0\nvt 0.1 0.1\nvt 0.2 0.2\nvt 0.3 0.3\nf 1/1 2/2 3\n", out _);
        Assert.Equal([new(0.1f, 0.1f), new(0.2f, 0.2f), new(0.3f, 0.3f)], Uvs(records[0]));
    }

    /// <summary>
    /// For each position the map remembers the latest output vertex. In the last case position 1 is
    /// made with normal 1, then with normal 2, which replaces it in the map. The third face asks
    /// for normal 1 again, finds normal 2 and makes another vertex: 3 + 2 + 1 = 6, where a search
    /// through all vertices would give 5.
    /// </summary>
    [Theory]
    [InlineData("same normal and coordinate", "f 1//1 2//1 3//1\nf 1//1 3//1 4//1", 4)]
    [InlineData("different normal", "f 1//1 2//1 3//1\nf 1//2 3//1 4//1", 5)]
    [InlineData("normals A, B, A again", "f 1//1 2//1 3//1\nf 1//2 3//1 4//1\nf 1//1 2//1 4//1", 6)]
    public void Vertex_map_reuses_only_the_most_recent_output_vertex(string name, string faces, int expectedVertices)
    {
        string text = "v 0 0 0\nv 1 0 0\nv 1 1 0\nv 0 1 0\nvn 0 0 1\nvn 1 0 0\n" + faces + "\n";
        var records = Parse(text, out _);
        Assert.Equal(expectedVertices, Vertices(records[0]).Count);
        Assert.Equal(expectedVertices, Normals(records[0]).Count);
    }

    /// <summary>
    /// Going back to red appends to its first sub-mesh instead of opening a third. The indices 2,
    /// 1, 0 show that output vertices are reused across sub-meshes too.
    /// </summary>
    [Fact]
    public void Usemtl_reuses_the_sub_mesh_of_a_material_named_before()
    {
        const string text = "v 0 0 0\nv 1 0 0\nv 1 1 0\nusemtl red\nf 1 2 3\nusemtl blue\nf 1 2 3\nf 1 2 3\nusemtl red\nf 3 2 1\n";
        var subMeshes = SubMeshes(Parse(text, out _)[0]);
        Assert.Equal(["red", "blue"], subMeshes.Select(s => Name(s)));
        Assert.Equal([0, 1, 2, 2, 1, 0], Triangles(subMeshes[0]));
        Assert.Equal(6, Triangles(subMeshes[1]).Count);
    }

    /// <summary>
    /// The sub-mesh has no triangles when the second usemtl arrives, so "stone" replaces "wood" and
    /// no empty sub-mesh is left behind.
    /// </summary>
    [Fact]
    public void Usemtl_before_any_face_renames_the_first_sub_mesh()
    {
        var subMeshes = SubMeshes(Parse("usemtl wood\nv 0 0 0\nv 1 0 0\nv 1 1 0\nusemtl stone\nf 1 2 3\n", out _)[0]);
        Assert.Equal("stone", Name(Assert.Single(subMeshes)));
    }

    [Fact]
    public void Objects_give_records_that_share_the_vertex_lists()
    {
        const string text = "o A\nv 0 0 0\nv 1 0 0\nv 1 1 0\nf 1 2 3\no B\nv 0 0 1\nv 1 0 1\nv 1 1 1\nf 4 5 6\n";
        var records = Parse(text, out _);
        Assert.Equal(["A", "B"], records.Select(r => Name(r)));
        Assert.All(records, r => Assert.Equal("A", r["topLevelName"]));
        // Must be the same list object. The second record's indices, 3 to 5, make sense only
        // against the shared list.
        Assert.Same(Vertices(records[0]), Vertices(records[1]));
        Assert.Equal([3, 4, 5], Triangles(SubMeshes(records[1])[0]));
        // Without a usemtl, a sub-mesh opened for a later object has a null name, so readers must
        // allow for null.
        Assert.Null(Name(SubMeshes(records[1])[0]));
    }

    /// <summary>
    /// Positions already read make "o A" open a new record, and the unnamed one before it stays in
    /// the result without triangles.
    /// </summary>
    [Fact]
    public void Positions_before_the_first_object_give_an_empty_first_record()
    {
        var records = Parse("v 0 0 0\nv 1 0 0\nv 1 1 0\no A\nf 1 2 3\n", out _);
        Assert.Equal(["", "A"], records.Select(r => Name(r)));
        Assert.Equal(0, TriangleCount(records[0]));
        Assert.Equal(1, TriangleCount(records[1]));
    }

    /// <summary>
    /// With both flags off, g1 names the unnamed record and g2 changes nothing, since a name is
    /// then set. The flags turn the second group into a further sub-mesh or a further record.
    /// </summary>
    [Theory]
    [InlineData("groups only name an unnamed object", false, false, new[] { "g1" }, 1)]
    [InlineData("a sub-mesh per group", false, true, new[] { "g1" }, 2)]
    [InlineData("an object per group", true, false, new[] { "g1", "g2" }, 1)]
    public void Groups_follow_the_flags(string name, bool objectPerGroup, bool subMeshPerGroup, string[] names, int subMeshesInFirst)
    {
        const string text = "v 0 0 0\nv 1 0 0\nv 1 1 0\ng g1\nf 1 2 3\ng g2\nf 1 2 3\n";
        var records = Parse(text, out _, objectPerGroup, subMeshPerGroup);
        Assert.Equal(names, records.Select(r => Name(r)));
        Assert.Equal(subMeshesInFirst, SubMeshes(records[0]).Count);
    }

    [Fact]
    public void Group_does_not_rename_an_object_named_by_o()
    {
        var records = Parse("o Chair\nv 0 0 0\nv 1 0 0\nv 1 1 0\ng legs\nf 1 2 3\n", out _);
        Assert.Equal("Chair", Name(Assert.Single(records)));
    }

    /// <summary>
    /// The first record has its face before any o line and still carries "First", so the name
    /// cannot be fixed at the moment a record is begun.
    /// </summary>
    [Fact]
    public void Top_level_name_is_the_first_o_name_even_in_records_made_before_it()
    {
        var records = Parse("v 0 0 0\nv 1 0 0\nv 1 1 0\nf 1 2 3\no First\nf 1 2 3\no Second\nf 1 2 3\n", out _);
        Assert.Equal(["First", "First", "First"], records.Select(r => (string)r["topLevelName"]));
    }

    [Fact]
    public void Vertices_made_before_the_first_normal_keep_the_normals_list_parallel()
    {
        // Appending normals only from the first "vn" on would give vertex 0 the normal of vertex 3.
        const string text = "v 0 0 0\nv 1 0 0\nv 1 1 0\nv 0 1 0\nf 1 2 3\nvn 1 0 0\nf 1//1 3//1 4//1\n";
        var records = Parse(text, out var report);
        Assert.Equal(3, report.VerticesWithoutNormal);
        // Vertices without a normal are filled with (0, 0, -1). Positions 1 and 3 are used again
        // with a real normal, which does not match the filler, so they become new output vertices
        // 3 and 4 and position 4 becomes 5.
        Assert.Equal([new(0, 0, -1), new(0, 0, -1), new(0, 0, -1), new(1, 0, 0), new(1, 0, 0), new(1, 0, 0)], Normals(records[0]));
        // Skips the three indices of the first face.
        Assert.Equal([3, 4, 5], Triangles(SubMeshes(records[0])[0]).Skip(3));
    }

    [Fact]
    public void Report_has_this_texts_extents_and_normal_flag()
    {
        Parse("v -1 2 -3\nv 4 -5 6\nvn 0 0 1\n", out var report);
        // Pairs of min and max for x, y and z. The text has no face, so the extents come from the
        // positions read, not from output vertices.
        Assert.Equal([-1f, 4f, -5f, 2f, -3f, 6f], report.Minmax);
        Assert.True(report.HasNormal);

        // Parses a second text to show that neither the extents nor the normal flag carry over
        // from the first.
        Parse("v 1 1 1\n", out var other);
        Assert.Equal([1f, 1f, 1f, 1f, 1f, 1f], other.Minmax);
        Assert.False(other.HasNormal);
    }

    /// <summary>
    /// Numbers missing from the text count as 0, so empty text gives the zero vector.
    /// </summary>
    [Theory]
    [InlineData("1 2 3", 1f, 2f, 3f)]
    [InlineData("0.5", 0.5f, 0f, 0f)]
    [InlineData("", 0f, 0f, 0f)]
    public void Vector_helpers_read_leading_numbers(string text, float x, float y, float z)
    {
        Assert.Equal(new Vector3(x, y, z), ObjImporter.GetVector3FromObjString(text));
        Assert.Equal(new Vector2(x, y), ObjImporter.GetVector2FromObjString(text));
    }

    /// <summary>
    /// The offsets lie on both sides of 0.00001. Float steps near 1 are about 0.0000001, so
    /// rounding in the addition cannot move either across the limit. The second assertion applies
    /// the same limit to the texture coordinate.
    /// </summary>
    [Theory]
    [InlineData("within tolerance", 0.000009f, true)]
    [InlineData("beyond tolerance", 0.00002f, false)]
    public void Same_vertex_uses_a_distance_below_ten_micro_units(string name, float offset, bool same)
    {
        var p = new Vector3(1, 2, 3);
        Assert.Equal(same, ObjImporter.IsSameVertex(p, Vector3.UnitZ, Vector2.One, p + new Vector3(offset, 0, 0), Vector3.UnitZ, Vector2.One));
        Assert.Equal(same, ObjImporter.IsSameVertex(p, Vector3.UnitZ, Vector2.One, p, Vector3.UnitZ, Vector2.One + new Vector2(0, offset)));
    }

    /// <summary>
    /// Relative indices let this block be repeated in one text, each copy using the three positions
    /// just above its face.
    /// </summary>
    private const string Tri = "v 0 0 0\nv 1 0 0\nv 1 1 0\nf -3 -2 -1\n";

    // Sub-mesh names per record: "A:red,blue|B:red"; "-" for a sub-mesh without a name.
    [Theory]
    [InlineData("usemtl before o", "usemtl red\no A\n" + Tri + "usemtl blue\no B\n" + Tri, false, false, "A:red,blue|B:blue")]
    [InlineData("material kept across o", "o A\nusemtl red\n" + Tri + "o B\n" + Tri, false, false, "A:red|B:red")]
    [InlineData("usemtl before o after positions", Tri + "usemtl red\no A\n" + Tri, false, false, "-:,red|A:red")]
    [InlineData("no usemtl at all", "o A\n" + Tri + "o B\n" + Tri, false, false, "A:|B:-")]
    [InlineData("group with sub-mesh per group", "usemtl red\ng a\n" + Tri + "g b\n" + Tri + "usemtl red\n" + Tri, false, true, "a:red,red")]
    [InlineData("group with object per group", "usemtl red\ng a\n" + Tri + "g b\n" + Tri, true, false, "a:red|b:red")]
    public void The_material_in_force_carries_across_o_and_g(string name, string text, bool objectPerGroup, bool subMeshPerGroup, string expected)
    {
        // A usemtl after a finished face adds a sub-mesh to the current record, even if o follows
        // at once. This is why the third case lists an empty "red" in the unnamed record before A
        // starts with red. In the fifth case g b opens a second red sub-mesh, and the repeated
        // usemtl red adds none.
        var records = Parse(text, out _, objectPerGroup, subMeshPerGroup);
        // An empty sub-mesh name prints as nothing and a null one as "-", so "A:|B:-" tells the
        // first record's sub-mesh from a later one. For record names both print as "-".
        string Describe(Dictionary<string, object> r) =>
            (Name(r) is { Length: > 0 } n ? n : "-") + ":" + string.Join(",", SubMeshes(r).Select(m => Name(m) ?? "-"));
        Assert.Equal(expected, string.Join("|", records.Select(Describe)));
    }
}
