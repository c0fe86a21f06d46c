/*
 * Loads GLB files through the handler into copies of a template and checks the result by three
 * means: the reports to the host, the scene objects below the copy, and the count of live meshes.
 * Scene() must supply the template before onLoad3D runs, and the file is written into the scene's
 * own folder. Loading runs over several frames, so the copy is inspected only after
 * WaitForReports.
 */
using System.Numerics;
using ArView.Engine;
using ArView.Engine.Tests.Support;
using ArView.Module.Tests.Support;

namespace ArView.Module.Tests.Players;

/// <summary>The asset-bundle model loader on real glTF files: placement, report order, reloading, failures and the GPU.</summary>
public class LoadDynamic3DTests
{
    private static SceneObject Template()
    {
        var root = SceneObject.CreateTemplate("Dynamic3D");
        root.AddComponent<LoadDynamic3D>();
        var collider = root.AddComponent<BoxCollider>();
        // Size 3 differs from the size 1 asserted after loading, which proves that the load sets
        // the collider.
        collider.Size = new Vector3(3f);
        root.AddComponent<AR3DInteraction>();
        root.AddComponent<AR3DEventHandle>();
        return root;
    }

    private static PlayerScene Scene()
    {
        var scene = new PlayerScene();
        scene.Handler.dynamic3DPrefab = Template();
        return scene;
    }

    private static string Model(PlayerScene scene, string name, string root)
    {
        // Node 1 takes the given name, and the placed model then carries it with "(Clone)" added,
        // so tests can tell which file a model came from.
        var f = BundleFiles.TwoScenes();
        ((System.Text.Json.Nodes.JsonObject)f.Json["nodes"]![1]!)["name"] = root;
        return scene.Files.Write(name, f.ToGlb());
    }

    [Fact]
    public void The_first_template_is_placed_as_the_file_places_it_then_success_then_the_aspect_1()
    {
        using var scene = Scene();
        scene.Tracking.setAroScaleH(0.5f);
        // No step sets -1, so the later comparison with 0.5 also fails if onUnityLoadFinished
        // never arrives.
        float aspectAtReport = -1;
        scene.OnNotification = method => { if (method == "onUnityLoadFinished") aspectAtReport = scene.Tracking.aroScaleH; };
        scene.Handler.onLoad3D(Model(scene, "model.glb", "Model"));
        Assert.Equal(["success:Dynamic3D(Clone)"], scene.WaitForReports());
        // The report goes first, the aspect in the same frame after it.
        Assert.Equal(0.5f, aspectAtReport);
        Assert.Equal(1f, scene.Tracking.aroScaleH);

        var copy = scene.Handler.curObj!;
        var model = Assert.Single(copy.Transform.Children);
        Assert.Equal("Model(Clone)", model.SceneObject.Name);
        Assert.Equal(new Vector3(0, 0.5f, 0), model.LocalPosition);
        Assert.Equal(new Vector3(2), model.LocalScale);
        Assert.Equal(Vector3.One, copy.GetComponent<BoxCollider>()!.Size);
        // Loading leaves the renderers off; startRenderARO has not been called yet.
        Assert.All(copy.GetComponentsInChildren<Renderer>(), r => Assert.False(r.Enabled));
    }

    [Fact]
    public void Loading_twice_on_one_component_replaces_the_first_model_and_its_gpu_objects()
    {
        using var scene = Scene();
        // Collects first, so that meshes nobody reaches any more cannot vanish between the
        // baseline and the later counts.
        Assets.CollectUnreachable();
        int meshes = Assets.LiveMeshes;
        scene.Handler.onLoad3D(Model(scene, "first.glb", "First"));
        Assert.Equal(["success:Dynamic3D(Clone)"], scene.WaitForReports());
        Assert.Equal(meshes + 1, Assets.LiveMeshes);
        scene.Calls.Clear();

        // The count must stay at baseline plus one: a kept first model would make it plus two.
        ReloadOnTheSameComponent(scene, Model(scene, "second.glb", "Second"));
        // The first bundle went with everything made from it.
        Assert.Equal(meshes + 1, Assets.LiveMeshes);

        scene.Handler.startRenderARO();
        scene.Step(3);
        scene.Handler.clear();
        Assert.Equal(meshes, Assets.LiveMeshes);
    }

    // Apart, so that no local of the test keeps the content reachable when clear releases it.
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private static void ReloadOnTheSameComponent(PlayerScene scene, string path)
    {
        // Calls load3D on the existing copy instead of onLoad3D on the handler, so the component
        // itself has to replace its model. Assert.Single fails if the first model is still a
        // child.
        var copy = scene.Handler.curObj!;
        copy.Call("load3D", path);
        Assert.Equal(["success:Dynamic3D(Clone)"], scene.WaitForReports());
        Assert.Equal("Second(Clone)", Assert.Single(copy.Transform.Children).SceneObject.Name);
    }

    [Theory]
    [InlineData("missing file")]
    [InlineData("bundle without nodes")]
    [InlineData("folder")]
    public void A_load_that_fails_reports_one_error(string row)
    {
        using var scene = Scene();
        // The last arm serves "bundle without nodes": a well-formed GLB written from a GltfFile to
        // which nothing was added.
        string path = row switch
        {
            "missing file" => Path.Combine(scene.Files.Folder, "missing.glb"),
            "folder" => scene.Files.Folder,
            _ => scene.Files.Write("empty.glb", new GltfFile().ToGlb()),
        };
        scene.Handler.onLoad3D(path);
        // Comparing the whole list rules out a second error as well as a success after the error;
        // the text behind the colon is empty.
        Assert.Equal(["error:"], scene.WaitForReports());
    }
}
