using System.Numerics;
using ArView.Engine.Tests.Support;

namespace ArView.Engine.Tests.Bundles;

public class SkinnedMeshTests() : BundleTest("arview-gltf-skin")
{
    /// <summary>A strip of two quads along +y, its top two vertices bound to "Tip", the rest to "Base".</summary>
    private string SkinnedStrip()
    {
        var f = new GltfFile();
        Vector3[] positions = [new(0, 0, 0), new(1, 0, 0), new(0, 1, 0), new(1, 1, 0), new(0, 2, 0), new(1, 2, 0)];
        int joints = f.Joints([(0, 0, 0, 0), (0, 0, 0, 0), (0, 1, 0, 0), (0, 1, 0, 0), (1, 0, 0, 0), (1, 0, 0, 0)]);
        int weights = f.Vec4([new(1, 0, 0, 0), new(1, 0, 0, 0), new(0.5f, 0.5f, 0, 0), new(0.5f, 0.5f, 0, 0), new(1, 0, 0, 0), new(1, 0, 0, 0)]);
        int mesh = f.Mesh(positions, [0, 1, 3, 0, 3, 2, 2, 3, 5, 2, 5, 4], extra: new() { ["JOINTS_0"] = joints, ["WEIGHTS_0"] = weights });
        int tip = f.Node("Tip", translation: new Vector3(0, 2, 0));
        int bone = f.Node("Base", children: [tip]);
        int skin = f.Skin([bone, tip], [Matrix4x4.Identity, Matrix4x4.CreateTranslation(0, -2, 0)]);
        int body = f.Node("Body", mesh, skin: skin);
        f.Scene(f.Node("Rig", children: [bone, body]));
        f.Animation("Bend", new GltfFile.Channel(tip, "translation", "LINEAR", [0f, 1f], [0, 2, 0, 3, 2, 0]));
        string path = Write("strip.glb", f.ToGlb());
        return path;
    }

    private static SceneObject LoadCopy(string path)
    {
        var request = LoadBundle(path);
        Assert.Null(request.Error);
        return SceneObject.Copy(request.Bundle!.LoadAllAssets()[0]);
    }

    /// <summary>Where a vertex goes under the renderer's palette, in the renderer's space, as the vertex shader blends it.</summary>
    private static Vector3 Skinned(SkinnedMeshRenderer r, int vertex)
    {
        var palette = r.JointPalette()!;
        var j = r.Mesh!.BoneIndexSpan[vertex];
        var w = r.Mesh.BoneWeightSpan[vertex];
        var p = r.Mesh.VertexSpan[vertex];
        var m = palette[(int)j.X] * w.X + palette[(int)j.Y] * w.Y + palette[(int)j.Z] * w.Z + palette[(int)j.W] * w.W;
        return Vector3.Transform(p, m);
    }

    [Fact]
    public void A_skinned_mesh_follows_its_copied_bones_by_their_weights()
    {
        var rig = LoadCopy(SkinnedStrip());
        var renderer = rig.GetComponentInChildren<SkinnedMeshRenderer>()!;
        var tip = rig.Transform.Find("Base/Tip")!;
        Assert.Same(tip, renderer.Bones[1]);
        // Bind pose: every vertex where the mesh has it.
        for (int v = 0; v < 6; v++)
            Assert.True(Vector3.Distance(renderer.Mesh!.VertexSpan[v], Skinned(renderer, v)) < 1e-5f, $"vertex {v} moved at rest");

        // The clip moves the tip by 3 along the file's +x, which stays the engine's +x. Tip vertices go all the way, the middle half-way.
        rig.GetComponentInChildren<Animator>()!.SetTrigger("Bend");
        Frames(80, 1 / 60.0);
        Assert.Equal(new Vector3(3, 2, 0), tip.LocalPosition);
        Assert.True(Vector3.Distance(new Vector3(3, 2, 0), Skinned(renderer, 4)) < 1e-4f, $"tip vertex at {Skinned(renderer, 4)}");
        Assert.True(Vector3.Distance(new Vector3(1.5f, 1, 0), Skinned(renderer, 2)) < 1e-4f, $"middle vertex at {Skinned(renderer, 2)}");
        Assert.True(Vector3.Distance(Vector3.Zero, Skinned(renderer, 0)) < 1e-5f, "a base vertex moved");
    }
}
