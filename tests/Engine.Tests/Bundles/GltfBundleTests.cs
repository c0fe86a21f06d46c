using System.Collections;
using System.Numerics;

namespace ArView.Engine.Tests.Bundles;

public class GltfBundleTests : EngineTest
{
    private readonly string folder = Directory.CreateTempSubdirectory("arview-gltf").FullName;

    private sealed class Host : Component { }

    private Request Load(string path)
    {
        var request = Request.GetBundle("file://" + path);
        var host = new SceneObject("host").AddComponent<Host>();
        IEnumerator Steps() { yield return request.Send(); }
        host.StartRoutine(Steps());
        FramesUntil(() => request.IsDone);
        return request;
    }

    private string Write(string name, byte[] bytes)
    {
        string path = Path.Combine(folder, name);
        File.WriteAllBytes(path, bytes);
        return path;
    }

    [Fact]
    public void Templates_are_the_default_scene_roots_in_file_order_with_their_children_and_placement()
    {
        var request = Load(Write("two.glb", BundleFiles.TwoRoots().ToGlb()));
        Assert.Null(request.Error);
        var bundle = request.Bundle!;
        Assert.Equal(["Model", "Second"], bundle.GetAllAssetNames());
        var templates = bundle.LoadAllAssets();
        Assert.Equal(["Model", "Second"], templates.Select(t => t.Name));
        var model = templates[0];
        Assert.Equal(new Vector3(0, 0.5f, 0), model.Transform.LocalPosition);
        Assert.Equal(new Vector3(2), model.Transform.LocalScale);
        var arm = model.Transform.Find("Arm")!;
        // The file's +x is the engine's -x: the right-handed frame is mirrored.
        Assert.Equal(new Vector3(-1, 0, 0), arm.LocalPosition);
        var renderer = model.GetComponent<MeshRenderer>()!;
        Assert.Equal(24, renderer.Mesh!.VertexCount);
        Assert.Equal(36, renderer.Mesh.Triangles.Length);
        var material = renderer.SharedMaterial!;
        Assert.Equal("Paint", material.Name);
        Assert.Equal(new Color(1, 0, 1, 1), material.Color);
        Assert.Equal(CullMode.Back, material.Cull);
        Assert.Same(renderer.Mesh, arm.SceneObject.GetComponent<MeshRenderer>()!.Mesh);
        var animator = model.GetComponentInChildren<Animator>()!;
        Assert.Equal(["Lift", "Turn"], animator.Parameters);
    }
}
