/*
 * Builds small glTF files in memory, writes them to a test folder and loads them as bundles, then
 * checks the mesh, pose or texture that comes out. GltfFile collects the parts, the tests edit its
 * Json to add morph targets or an outside picture, and Load hands back a request that has passed
 * its error check. Tests that play a clip work on a SceneObject.Copy of the loaded template.
 * Expected mesh positions go through GltfMirror, because file and engine point z in opposite
 * directions.
 */
using System.Numerics;
using System.Text.Json.Nodes;
using SkiaSharp;
using ArView.Engine.Tests.Support;

namespace ArView.Engine.Tests.Bundles;

/// <summary>Parts of glTF files the other bundle tests do not reach: morph targets, cubic splines from a file, pictures beside a .gltf.</summary>
public class GltfFeatureTests() : BundleTest("arview-gltf-features")
{
    /// <summary>
    /// Stops the test on a load error, so that callers may take Bundle as present.
    /// </summary>
    private static Request Load(string path)
    {
        var request = LoadBundle(path);
        Assert.Null(request.Error);
        return request;
    }

    [Fact]
    public void A_mesh_with_morph_targets_is_drawn_at_its_default_weights()
    {
        var f = new GltfFile();
        Vector3[] basePose = [Vector3.Zero, Vector3.UnitX, new Vector3(0, 1, 0)];
        int mesh = f.Mesh(basePose, [0, 1, 2]);
        int offsets = f.Vec3([new Vector3(0, 0, 1), new Vector3(0, 0, 1), new Vector3(0, 0, 1)]);
        f.Json["meshes"]![mesh]!["primitives"]![0]!["targets"] = new JsonArray(new JsonObject { ["POSITION"] = offsets });
        // No clip plays in this test, so these weights from the file alone decide the shape.
        f.Json["meshes"]![mesh]!["weights"] = new JsonArray(0.5f);
        f.Scene(f.Node("Morph", mesh));
        string path = Write("morph.glb", f.ToGlb());
        var m = Load(path).Bundle!.LoadAllAssets()[0].GetComponent<MeshRenderer>()!.Mesh!;
        // Half of the target's +1 along the file's z, which is the engine's -z.
        Assert.Equal(basePose.Select(p => GltfMirror(p + new Vector3(0, 0, 0.5f))), m.Vertices);
    }

    private static Vector3 GltfMirror(Vector3 v) => new(v.X, v.Y, -v.Z);

    /// <summary>
    /// At 0.9 a step channel still holds its key from time 0, so both weights stay 0. A linear one
    /// blends: halfway, the weights are 0.5 and 0.25.
    /// </summary>
    [Theory]
    [InlineData("linear, halfway", "LINEAR", 0.5f, 0.5f, 0.25f)]
    [InlineData("linear, at the end", "LINEAR", 1f, 1f, 0.5f)]
    [InlineData("step, before the second key", "STEP", 0.9f, 0f, 0f)]
    [InlineData("step, at the second key", "STEP", 1f, 1f, 0.5f)]
    public void A_weights_channel_reshapes_the_copied_mesh_as_it_plays(string row, string interpolation, float at, float first, float second)
    {
        var f = new GltfFile();
        Vector3[] basePose = [Vector3.Zero, Vector3.UnitX, new Vector3(0, 1, 0)];
        int mesh = f.Mesh(basePose, [0, 1, 2]);
        var up = Enumerable.Repeat(new Vector3(0, 0, 1), 3).ToList();
        var right = Enumerable.Repeat(new Vector3(2, 0, 0), 3).ToList();
        f.Json["meshes"]![mesh]!["primitives"]![0]!["targets"] = new JsonArray(
            new JsonObject { ["POSITION"] = f.Vec3(up) }, new JsonObject { ["POSITION"] = f.Vec3(right) });
        f.Json["meshes"]![mesh]!["weights"] = new JsonArray(0f, 0f);
        int node = f.Node("Morph", mesh);
        f.Scene(node);
        // Two weights per key: the first target goes 0 to 1, the second 0 to a half.
        f.Animation("Grow", new GltfFile.Channel(node, "weights", interpolation, [0f, 1f], [0f, 0f, 1f, 0.5f]));
        // Animator, mesh and weights are all read from this copy, so the clip has to reach the
        // copy's own parts.
        var model = SceneObject.Copy(Load(Write("weights.glb", f.ToGlb())).Bundle!.LoadAllAssets()[0]);
        var animator = model.GetComponentInChildren<Animator>()!;
        Assert.Equal(["Grow"], animator.Parameters);
        animator.Apply(animator.Clips[0], at);
        var m = model.GetComponent<MeshRenderer>()!.Mesh!;
        // With weights 0.5 and 0.25, vertex 0 goes to (0.5, 0, 0.5) in the file and so to (0.5, 0,
        // -0.5) in the engine.
        var expected = basePose.Select(p => GltfMirror(p + new Vector3(0, 0, 1) * first + new Vector3(2, 0, 0) * second)).ToArray();
        for (int i = 0; i < 3; i++)
            Assert.True(Vector3.Distance(expected[i], m.VertexSpan[i]) < 1e-5f, $"{row}: vertex {i} at {m.VertexSpan[i]}, not {expected[i]}");
        Assert.Equal([first, second], model.GetComponent<MorphTargets>()!.Weights);
    }

    [Fact]
    public void A_cubic_spline_channel_read_from_a_file_passes_through_its_values_not_its_tangents()
    {
        var f = new GltfFile();
        int node = f.Node("Mover");
        f.Scene(f.Node("Root", f.Box(Vector3.One), children: [node]));
        // Per key: in-tangent, value, out-tangent; tangents far from the values, so that a mix-up shows.
        f.Animation("Glide", new GltfFile.Channel(node, "translation", "CUBICSPLINE", [0f, 1f],
            [9, 9, 9, 1, 0, 0, 0, 0, 0, 0, 0, 0, 3, 0, 0, 9, 9, 9]));
        string path = Write("cubic.glb", f.ToGlb());
        var root = SceneObject.Copy(Load(path).Bundle!.LoadAllAssets()[0]);
        var mover = root.Transform.Find("Mover")!;
        var animator = root.GetComponentInChildren<Animator>()!;
        animator.SetTrigger("Glide");
        // The trigger puts the first key in place at once, before a frame has run.
        Assert.Equal(new Vector3(1, 0, 0), mover.LocalPosition);
        // 90 frames of 1/60 s make 1.5 s, past the clip's one second, so the last key has to hold
        // after the end.
        Frames(90, 1 / 60.0);
        Assert.Equal(new Vector3(3, 0, 0), mover.LocalPosition);
        // Halfway with zero tangents: the Hermite blend of 1 and 3 is 2.
        animator.Apply(animator.Clips[0], 0.5f);
        Assert.Equal(2f, mover.LocalPosition.X, 4);
    }

    [Fact]
    public void A_text_gltf_reads_its_pictures_from_beside_it()
    {
        var f = new GltfFile();
        // This 2 by 2 picture sets up the texture and image entries; the image entry is then
        // replaced by one that names a file.
        int texture = f.Texture(BundleFiles.Png(2, 2, SKColors.Red));
        f.Json["images"]![0] = new JsonObject { ["uri"] = "paint%20red.png", ["name"] = "red" };
        // The name on disk has a space where the uri has %20, so the loader must unescape it. The
        // size differs from the embedded picture's, which shows below which of the two was read.
        File.WriteAllBytes(Path.Combine(Folder, "paint red.png"), BundleFiles.Png(6, 3, SKColors.Red));
        f.Scene(f.Node("Model", f.Box(Vector3.One, f.Material(Vector4.One, texture))));
        var bundle = Load(f.WriteGltf(Folder, "pictured")).Bundle!;
        Assert.Empty(bundle.UnreadableTextures);
        var picture = bundle.LoadAllAssets()[0].GetComponent<MeshRenderer>()!.SharedMaterial!.MainTexture!;
        Assert.Equal((6, 3), (picture.Width, picture.Height));
    }
}
