/*
 * Loads pairs of fixture files, one plain and one compressed with meshopt, and checks that both
 * give the same model within a tolerance. Geometry boils a model down to sums that do not depend
 * on how its nodes are split or named, while the animation test pairs nodes by name and skips
 * those that carry a renderer. EditedGrid goes the other way: it rewrites the JSON inside a good
 * compressed file so that one thing is wrong, and the load must then fail with a telling message.
 */
using System.Numerics;
using ArView.Engine.Tests.Support;

namespace ArView.Engine.Tests.Bundles;

/// <summary>
/// Meshopt-compressed files made by the common glTF tool (Fixtures/gltf-tools/make.sh) against the files they
/// were made from: our decoder must give back the same geometry (the tool quantizes it, so within a tolerance),
/// the same rest pose and the same animation.
/// </summary>
public class MeshoptFileTests() : BundleTest("arview-meshopt")
{
    /// <summary>
    /// The lantern has a path of its own in ToolFixtures; other names are looked up by file name.
    /// </summary>
    private static string Fixture(string name) => name == "lantern.glb" ? ToolFixtures.Lantern : ToolFixtures.Path(name);

    /// <summary>
    /// Gives back a copy of the first template, so posing it does not touch the loaded asset.
    /// </summary>
    private static SceneObject Model(string path)
    {
        var request = LoadBundle(path);
        Assert.True(request.Error is null, request.Error);
        return SceneObject.Copy(request.Bundle!.LoadAllAssets()[0]);
    }

    /// <summary>
    /// The model's drawn world-space triangles, summed up: bounds, area and area-weighted centre, in the
    /// model's rest pose. Summed over all its meshes, since the tool may split and rename the nodes that hold them.
    /// </summary>
    private static (Vector3 Min, Vector3 Max, float Area, Vector3 Centre, int Triangles) Geometry(SceneObject model)
    {
        // The bounds start inside out, so the first vertex sets both ends.
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        float area = 0;
        var centre = Vector3.Zero;
        int triangles = 0;
        foreach (var renderer in model.GetComponentsInChildren<Renderer>())
        {
            // A renderer of a third kind would fail this cast rather than be left out of the sums.
            var mesh = renderer is MeshRenderer m ? m.Mesh : ((SkinnedMeshRenderer)renderer).Mesh;
            // World space is needed because the tool may shift scale and offset between a mesh and
            // its node.
            var v = Enumerable.Range(0, mesh!.VertexCount).Select(i => renderer.Transform.TransformPoint(Posed(renderer, mesh, i))).ToArray();
            var t = mesh.Triangles;
            for (int i = 0; i < t.Length; i += 3)
            {
                // Half the length of the cross product of two edges is the triangle's area.
                float a = Vector3.Cross(v[t[i + 1]] - v[t[i]], v[t[i + 2]] - v[t[i]]).Length() / 2;
                area += a;
                // Weighting by area makes the centre independent of how many triangles or vertices
                // cover a surface.
                centre += a * (v[t[i]] + v[t[i + 1]] + v[t[i + 2]]) / 3;
            }
            // The bounds take in every vertex, also one that no triangle uses; a mesh without
            // vertices would throw here.
            min = Vector3.Min(min, v.Aggregate(Vector3.Min));
            max = Vector3.Max(max, v.Aggregate(Vector3.Max));
            triangles += t.Length / 3;
            // Compressed normals are rounded, so their length may be off by 2 percent, but a
            // wrongly decoded one would stand out.
            foreach (var n in mesh.NormalSpan) Assert.InRange(n.Length(), 0.98f, 1.02f);
        }
        // Without any area the centre is zero instead of a division by zero.
        return (min, max, area, area > 0 ? centre / area : Vector3.Zero, triangles);
    }

    /// <summary>A vertex where the renderer draws it: moved by its joints for a skinned mesh (the tool may move the bind into the joints).</summary>
    private static Vector3 Posed(Renderer renderer, Mesh mesh, int vertex)
    {
        var p = mesh.VertexSpan[vertex];
        // Without a palette the vertex stays where the mesh has it.
        if (renderer is not SkinnedMeshRenderer skinned || skinned.JointPalette() is not { } palette) return p;
        var j = mesh.BoneIndexSpan[vertex];
        var w = mesh.BoneWeightSpan[vertex];
        // The joint matrices are blended by weight before the point is transformed. The indices
        // are stored as floats, hence the casts.
        var m = palette[(int)j.X] * w.X + palette[(int)j.Y] * w.Y + palette[(int)j.Z] * w.Z + palette[(int)j.W] * w.W;
        return Vector3.Transform(p, m);
    }

    [Theory]
    [InlineData("grid.glb", "grid-meshopt.glb")]
    [InlineData("lantern.glb", "lantern-meshopt.glb")]
    public void A_meshopt_file_decodes_to_the_geometry_it_was_made_from(string original, string compressed)
    {
        var e = Geometry(Model(Fixture(original)));
        var a = Geometry(Model(Fixture(compressed)));
        // Distances are judged against the diagonal of the original's bounds, so one tolerance
        // fits models of any size.
        float size = (e.Max - e.Min).Length();
        Assert.Equal(e.Triangles, a.Triangles);
        Assert.True(Vector3.Distance(e.Min, a.Min) < 2e-3f * size && Vector3.Distance(e.Max, a.Max) < 2e-3f * size,
            $"bounds {a.Min}..{a.Max}, not {e.Min}..{e.Max}");
        Assert.True(MathF.Abs(e.Area - a.Area) < 5e-3f * e.Area, $"area {a.Area}, not {e.Area}");
        Assert.True(Vector3.Distance(e.Centre, a.Centre) < 2e-3f * size, $"centre {a.Centre}, not {e.Centre}");
    }

    /// <summary>The tool's grid with its JSON edited: the first meshopt view's extension, and the buffers.</summary>
    private static byte[] EditedGrid(Action<System.Text.Json.Nodes.JsonObject, System.Text.Json.Nodes.JsonObject> edit)
    {
        var glb = File.ReadAllBytes(Fixture("grid-meshopt.glb"));
        // A GLB has a 12-byte header, then the JSON chunk's length at 12, its type at 16 and its
        // text from 20.
        int jsonLength = BitConverter.ToInt32(glb, 12);
        var json = System.Text.Json.Nodes.JsonNode.Parse(glb.AsSpan(20, jsonLength))!.AsObject();
        // Only a view that carries the extension will do; the file may hold plain views too.
        var view = json["bufferViews"]!.AsArray().OfType<System.Text.Json.Nodes.JsonObject>().First(v => v["extensions"]?["EXT_meshopt_compression"] is not null);
        edit(json, view);
        var text = System.Text.Encoding.UTF8.GetBytes(json.ToJsonString());
        // Chunks must end on a multiple of four, so 101 bytes of text become 104, filled up with
        // spaces.
        int padded = (text.Length + 3) / 4 * 4;
        // Everything after the JSON goes over unchanged, the binary chunk's own length and type
        // included.
        var bin = glb.AsSpan(20 + jsonLength).ToArray();
        var output = new List<byte>();
        output.AddRange(BitConverter.GetBytes(0x46546C67u));
        output.AddRange(BitConverter.GetBytes(2u));
        // The total covers the 12-byte header, the JSON chunk's 8-byte header, the padded text and
        // the rest.
        output.AddRange(BitConverter.GetBytes(12 + 8 + padded + bin.Length));
        output.AddRange(BitConverter.GetBytes(padded));
        output.AddRange(BitConverter.GetBytes(0x4E4F534Au));
        output.AddRange(text);
        output.AddRange(Enumerable.Repeat((byte)' ', padded - text.Length));
        output.AddRange(bin);
        return output.ToArray();
    }

    [Theory]
    [InlineData("a view claiming over 1.5 GiB behind a fallback buffer", "decodes to")]
    [InlineData("a stream cut short", "meshopt")]
    [InlineData("an unknown mode", "the unknown mode 'SPIRALS'")]
    [InlineData("a count that does not make the view's length", "do not make its length")]
    public void A_faulty_meshopt_view_is_refused_with_a_reason(string row, string reason)
    {
        var file = EditedGrid((json, view) =>
        {
            var ext = view["extensions"]!["EXT_meshopt_compression"]!.AsObject();
            switch (row)
            {
                case "a view claiming over 1.5 GiB behind a fallback buffer":
                    // Count, view length and buffer length are raised together, so that they agree
                    // and only the size is left to object to. The product is worked out as a long:
                    // at a stride of 4 it is 3,221,225,472, too much for an int.
                    ext["count"] = 3 << 28;
                    view["byteLength"] = (3L << 28) * (int)ext["byteStride"]!;
                    json["buffers"]![(int)view["buffer"]!]!["byteLength"] = (long)view["byteLength"]! + 16;
                    break;
                case "a stream cut short":
                    // Count and stride stay as they were, so the stream now ends before its
                    // elements do.
                    ext["byteLength"] = (int)ext["byteLength"]! - 9;
                    break;
                case "an unknown mode":
                    ext["mode"] = "SPIRALS";
                    break;
                default:
                    // The view's byteLength stays, so count times stride is one stride too long.
                    ext["count"] = (int)ext["count"]! + 1;
                    break;
            }
        });
        var request = LoadBundle(Write("faulty-meshopt.glb", file));
        // A load that wrongly succeeds has a null Error; the comparison is then false and the
        // message says "loaded".
        Assert.True(request.Error?.Contains(reason) == true, $"{row}: {request.Error ?? "loaded"}");
        Assert.Null(request.Bundle);
    }

    [Fact]
    public void A_meshopt_lanterns_clips_pose_its_joints_as_the_original_does()
    {
        var original = Model(Fixture("lantern.glb"));
        var compressed = Model(Fixture("lantern-meshopt.glb"));
        var a = original.GetComponentInChildren<Animator>()!;
        var b = compressed.GetComponentInChildren<Animator>()!;
        // Clips are paired by index below, so the names have to agree in order first.
        Assert.Equal(a.Parameters, b.Parameters);
        for (int clip = 0; clip < a.Clips.Count; clip++)
        foreach (float t in new[] { 0f, 0.13f, 0.37f, 0.5f, 0.81f, a.Clips[clip].Length })
        {
            // Both models are posed at the same time before any node is compared, since a world
            // position depends on the parents too.
            a.Apply(a.Clips[clip], t);
            b.Apply(b.Clips[clip], t);
            foreach (var target in a.Targets.OfType<Transform>())
            {
                // Joints and other nodes without meshes: the tool leaves their placement as it is.
                if (target.SceneObject.GetComponent<Renderer>() is not null) continue;
                // Nodes are paired by name; Single throws if the compressed model lacks the name
                // or animates it twice.
                var other = b.Targets.OfType<Transform>().Single(x => x.SceneObject.Name == target.SceneObject.Name);
                Assert.True(Vector3.Distance(target.Position, other.Position) < 2e-3f,
                    $"{a.Clips[clip].Name} at {t}: '{target.SceneObject.Name}' at {other.Position}, not {target.Position}");
                // q and -q are the same rotation, hence the absolute value. A dot product of
                // 0.9995 allows a turn of about 3.6 degrees.
                Assert.True(MathF.Abs(Quaternion.Dot(target.Rotation, other.Rotation)) > 0.9995f,
                    $"{a.Clips[clip].Name} at {t}: '{target.SceneObject.Name}' turned {other.Rotation}, not {target.Rotation}");
            }
        }
    }
}
