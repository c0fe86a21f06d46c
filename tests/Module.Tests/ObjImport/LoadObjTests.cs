/*
 * Checks how an OBJ file becomes a placed, coloured model: which addresses the loader requests,
 * how the result is sized and turned, and who is told of success or failure. The loading tests
 * take a loader from an ObjLoadScene, start a load, step the scene until reports arrive and
 * inspect the single child under the loader. RecordingLoadObj sits between the loader and its
 * downloads, listing requests and serving texts without files. The extents in ObjImporter.minmax
 * are static, so tests also assert that they are back at their initial value once a model is
 * placed or refused.
 */
using System.Collections;
using System.Numerics;
using ArView.Engine;
using ArView.Module.Tests.Support;

namespace ArView.Module.Tests.ObjImport;

/// <summary>A loader that records the addresses it requests and answers some of them with texts of its own.</summary>
internal sealed class RecordingLoadObj : LoadObj
{
    public Dictionary<string, string> Texts { get; } = [];
    public List<string> Requested { get; } = [];

    public override IEnumerator DownloadFile(string url, Action<string> result)
    {
        // This is an iterator, so the address is recorded when the coroutine first runs, not when
        // the method is called.
        Requested.Add(url);
        if (Texts.TryGetValue(url, out string? text))
        {
            // Yielding once before the answer makes a served text arrive a step later, as a
            // download would, instead of within the same call.
            yield return null;
            result(text);
            yield break;
        }
        yield return base.DownloadFile(url, result);
    }

    public override IEnumerator DownloadBytes(string url, Action<byte[]> result)
    {
        Requested.Add(url);
        if (Texts.TryGetValue(url, out string? text))
        {
            yield return null;
            result(System.Text.Encoding.UTF8.GetBytes(text));
            yield break;
        }
        yield return base.DownloadBytes(url, result);
    }

    public override IEnumerator DownloadTexture(string url, Action<Texture2D?> result)
    {
        // Not an iterator, unlike the two overrides above: the address is recorded at the call
        // itself, and textures are never answered from Texts.
        Requested.Add(url);
        return base.DownloadTexture(url, result);
    }
}

public sealed class LoadObjTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test, so every test case starts with its
    /// own default scene.
    /// </summary>
    private ObjLoadScene scene = new();

    public void Dispose() => scene.Dispose();

    /// <summary>
    /// Call this before taking a loader: it disposes the current scene, and objects held from that
    /// one are of no use afterwards.
    /// </summary>
    private void UseScene(string name)
    {
        scene.Dispose();
        scene = new ObjLoadScene(name);
    }

    /// <summary>
    /// Assert.Single fails on no child as well as on two, so reading the model also proves that
    /// exactly one hangs under the loader.
    /// </summary>
    private static SceneObject Model(LoadObj loader) => Assert.Single(loader.Transform.Children).SceneObject;

    /// <summary>
    /// Folders with either slash, outer spaces and a trailing carriage return are dropped. The
    /// keyword must open the line, so an indented or commented one does not count, but no space is
    /// needed after it: "mtllibhouse.mtl" gives "house.mtl". Several names stay one string here;
    /// splitting them is the job of GetMtlNames.
    /// </summary>
    [Theory]
    [InlineData("mtllib house.mtl", "house.mtl")]
    [InlineData("mtllib sub/house.mtl", "house.mtl")]
    [InlineData("mtllib sub\\dir\\house.mtl\r", "house.mtl")]
    [InlineData("# made by hand\nmtllib  house.mtl  \nmtllib other.mtl", "house.mtl")]
    [InlineData("   mtllib indented.mtl", "")]
    [InlineData("v 1 2 3", "")]
    [InlineData("mtllib a.mtl b.mtl", "a.mtl b.mtl")]
    [InlineData("mtllibhouse.mtl", "house.mtl")]
    [InlineData("#mtllib x.mtl\nmtllib y.mtl", "y.mtl")]
    public void The_mtl_name_comes_from_the_first_line_starting_with_mtllib(string obj, string expected)
    {
        var loader = scene.Holder<LoadObj>("AroNode");
        Assert.Equal(expected, loader.GetMtlName(obj));
    }

    /// <summary>
    /// A space separates names only where the pieces are files of their own: "a.mtl b.mtl" is two,
    /// "my house.mtl" is one. The extension matches in either case, a repeated name is listed once,
    /// and a line without a name gives an empty list.
    /// </summary>
    [Theory]
    [InlineData("mtllib a.mtl b.mtl", new[] { "a.mtl", "b.mtl" })]
    [InlineData("mtllib my house.mtl", new[] { "my house.mtl" })]
    [InlineData("mtllib sub/a.mtl other\\b.MTL\r", new[] { "a.mtl", "b.MTL" })]
    [InlineData("mtllib a.mtl  a.mtl", new[] { "a.mtl" })]
    [InlineData("mtllib materials", new[] { "materials" })]
    [InlineData("mtllib", new string[0])]
    [InlineData("v 1 2 3", new string[0])]
    public void Every_file_of_the_mtllib_line_is_named(string obj, string[] expected)
    {
        Assert.Equal(expected, ObjLoadRules.GetMtlNames(obj));
    }

    [Fact]
    public void Materials_come_from_every_file_the_mtllib_line_names()
    {
        var loader = scene.Holder<RecordingLoadObj>("AroNode");
        loader.Texts["file:///data/m/two.obj"] = "mtllib a.mtl b.mtl\no Two\nv 0 0 0\nv 1 0 0\nv 0 1 0\nusemtl a\nf 1 2 3\nusemtl b\nf 3 2 1\n";
        // This text has no final newline, so joining the two files as they stand would run "Kd 1 0
        // 0" and "newmtl b" together and lose the second material.
        loader.Texts["file:///data/m/a.mtl"] = "newmtl a\nKd 1 0 0";
        loader.Texts["file:///data/m/b.mtl"] = "newmtl b\nKd 0 0 1\n";
        loader.load("/data/m/two.obj");
        scene.WaitForReports();

        Assert.Equal(["file:///data/m/two.obj", "file:///data/m/a.mtl", "file:///data/m/b.mtl"], loader.Requested);
        var materials = Model(loader).GetComponent<MeshRenderer>()!.SharedMaterials;
        Assert.Equal([Color.Red, Color.Blue], materials.Select(m => m!.Color));
    }

    /// <summary>
    /// Only the last segment of a material or texture path is used, so "sub/", "../../etc/" and
    /// "C:\textures\" all lead back to the OBJ's folder. Without an mtllib line the name is empty
    /// and the folder itself is requested. "x/.." leaves no usable name and causes no request,
    /// while a texture named by two materials is requested twice.
    /// </summary>
    [Theory]
    [InlineData("house.mtl", "map_Kd wood.png", new[] { "file:///data/m/house.obj", "file:///data/m/house.mtl", "file:///data/m/wood.png" })]
    [InlineData("sub/house.mtl", "map_Kd wood.png", new[] { "file:///data/m/house.obj", "file:///data/m/house.mtl", "file:///data/m/wood.png" })]
    [InlineData(null, "map_Kd wood.png", new[] { "file:///data/m/house.obj", "file:///data/m/" })]
    [InlineData("house.mtl", "map_Kd wood.png\nnewmtl b\nmap_Kd wood.png", new[] { "file:///data/m/house.obj", "file:///data/m/house.mtl", "file:///data/m/wood.png", "file:///data/m/wood.png" })]
    [InlineData("house.mtl", "map_Kd ../../etc/wood.png", new[] { "file:///data/m/house.obj", "file:///data/m/house.mtl", "file:///data/m/wood.png" })]
    [InlineData("house.mtl", "map_Kd C:\\textures\\wood.png", new[] { "file:///data/m/house.obj", "file:///data/m/house.mtl", "file:///data/m/wood.png" })]
    [InlineData("house.mtl", "map_Kd x/..", new[] { "file:///data/m/house.obj", "file:///data/m/house.mtl" })]
    public void Requests_go_to_the_obj_files_folder(string? mtllib, string texture, string[] expected)
    {
        var loader = scene.Holder<RecordingLoadObj>("AroNode");
        loader.Texts["file:///data/m/house.obj"] = ObjText.Cube(mtllib: mtllib, material: "a");
        // Stored without "sub/" in every case, because that is the address the loader is expected
        // to ask for.
        if (mtllib is not null)
            loader.Texts["file:///data/m/house.mtl"] = "newmtl a\nKd 1 0 0\n" + texture + "\n";
        loader.load("/data/m/house.obj");
        var reports = scene.WaitForReports();

        Assert.Equal(expected, loader.Requested);
        // The texture has no entry in Texts, and the load must finish all the same.
        Assert.Equal(["MessageCenter.onLoadFinished", "ImageTarget.setAroScaleH(1)"], reports);
        var material = Model(loader).GetComponent<MeshRenderer>()!.SharedMaterials[0]!;
        // Red is the Kd 1 0 0 of material a; with no material file read, the material stays white.
        Assert.Equal(mtllib is null ? Color.White : Color.Red, material.Color);
    }

    [Fact]
    public void A_cube_on_the_target_is_sized_to_085_reported_then_the_aspect_set()
    {
        string path = scene.Write("cube.obj", ObjText.Cube(1f));
        // Set away from 1 first, so that the 1 asserted below must come from the load.
        scene.Tracking!.setAroScaleH(2f);
        var loader = scene.Load(path);
        var reports = scene.WaitForReports();

        Assert.Equal(["MessageCenter.onLoadFinished", "ImageTarget.setAroScaleH(1)"], reports);
        Assert.Equal(["success:Static3D(Clone)"], scene.HostReports);
        Assert.Equal(1f, scene.Tracking.aroScaleH);
        var model = Model(loader).Transform;
        // The cube's widest side is 2, from -1 to 1, and 0.85 / 2 = 0.425.
        Assert.Equal(new Vector3(0.425f), model.LocalScale);
        Assert.Equal(Vector3.Zero, model.LocalPosition);
        // Equal unit quaternions have a dot product of 1. The negated quaternion, though the same
        // rotation, would give -1 and fail here.
        Assert.True(Quaternion.Dot(Rotations.Euler(-90f, 0f, -180f), model.LocalRotation) > 0.99999f);
        Assert.Equal(ObjImporter.InitialMinmax(), ObjImporter.minmax);
    }

    [Fact]
    public void The_model_is_turned_upright_z_up_and_placed_at_its_holders_own_position()
    {
        UseScene(ObjLoadScene.History3D);
        string path = scene.Write("up.obj", "o Up\nv 0 0 0\nv 1 0 0\nv 0 0 2\nf 1 2 3\n");
        var loader = scene.Holder<LoadObj>(LoadObj.History3DAro);
        loader.Transform.LocalPosition = new Vector3(0.5f, 0f, 0f);
        loader.load(path);
        scene.WaitForReports();

        var model = Model(loader).Transform;
        Assert.Equal(new Vector3(0.5f, 0f, 0f), model.LocalPosition);
        // The file's +z ends up along the holder's +y, and its +x along +x.
        var mesh = model.SceneObject.GetComponent<MeshRenderer>()!.Mesh!;
        var tip = Vector3.Transform(mesh.Vertices.Single(v => MathF.Abs(v.Z - 2f) < 1e-4f), model.LocalRotation);
        // Either sign of x is accepted in the lookup, so the test does not depend on whether the
        // mesh is mirrored; the sign is settled by side.X after the turn. Scale is left out, hence
        // the plain lengths 2 and 1.
        var side = Vector3.Transform(mesh.Vertices.Single(v => MathF.Abs(MathF.Abs(v.X) - 1f) < 1e-4f), model.LocalRotation);
        Assert.Equal(2f, tip.Y, 4);
        Assert.Equal(1f, side.X, 4);
    }

    [Fact]
    public void In_history3d_the_model_fills_the_view_and_reports_there()
    {
        UseScene(ObjLoadScene.History3D);
        string path = scene.Write("cube.obj", ObjText.Cube(1f));
        var loader = scene.Load(path);
        var reports = scene.WaitForReports();

        Assert.Equal(["History3DAro.onLoadFinished"], reports);
        float aspect = scene.MainCamera.Aspect;
        // With the aspect 540 / 960 = 0.5625 this is 2 × tan(30°) × 2.4 × 0.5625 / 2, about
        // 0.7794.
        float k = (float)(2 * Math.Tan(60 * 0.5 * 0.017453292) * 2.4 * aspect / 2);
        Assert.Equal(540f / 960f, aspect, 5);
        Assert.Equal(k, Model(loader).Transform.LocalScale.X, 5);
    }

    [Theory]
    [InlineData(ObjLoadScene.CloudReco, "MessageCenter.onLoadFail")]
    [InlineData(ObjLoadScene.History3D, "History3DAro.onLoadFail")]
    public void A_failure_goes_to_the_receiver_of_the_active_scene(string sceneName, string expected)
    {
        UseScene(sceneName);
        // A vertex without any face gives the importer nothing to build.
        string path = scene.Write("empty.obj", "v 1 2 3\n");
        var loader = scene.Load(path);
        // The reason names the file.
        Assert.Equal([$"{expected}({path}: no model could be built from it)"], scene.WaitForReports());
        Assert.Equal(0, loader.Transform.ChildCount);
        if (sceneName == ObjLoadScene.CloudReco)
            Assert.Equal(["error:"], scene.HostReports);
    }

    [Theory]
    [InlineData("o P\nv 1 1 1\nv 1 1 1\nv 1 1 1\nf 1 2 3\n")]
    // Not one point, but 1/extent overflows float: the scale would be infinite all the same.
    [InlineData("o P\nv 1e-40 0 0\nv 0 1e-40 0\nv 0 0 0\nf 1 2 3\n")]
    public void A_model_whose_positions_coincide_fails_instead_of_growing_without_bound(string text)
    {
        string path = scene.Write("point.obj", text);
        var loader = scene.Load(path);
        Assert.Equal(["MessageCenter.onLoadFail(OBJ load: all positions of the model coincide, nothing to show)"], scene.WaitForReports());
        Assert.Equal(0, loader.Transform.ChildCount);
        // A refused model must also put the shared extents back, or its positions could affect the
        // sizing of a later one.
        Assert.Equal(ObjImporter.InitialMinmax(), ObjImporter.minmax);
    }

    [Fact]
    public void Two_loads_at_once_are_each_sized_by_their_own_extents()
    {
        // Both loads are under way before the scene is stepped, so their work can interleave
        // around the static extents. Each must still get its own scale: 0.85 / 2 = 0.425 and 0.85
        // / 20 = 0.0425.
        var small = scene.Load(scene.Write("small.obj", ObjText.Cube(1f)));
        var large = scene.Load(scene.Write("large.obj", ObjText.Cube(10f)));
        scene.StepUntil(() => scene.Reports.Length >= 2, "both reports");

        Assert.Equal(new Vector3(0.425f), Model(small).Transform.LocalScale);
        Assert.Equal(new Vector3(0.0425f), Model(large).Transform.LocalScale);
        Assert.Equal(["success:Static3D(Clone)", "success:Static3D(Clone)"], scene.HostReports);
    }

    [Fact]
    public void Placing_a_second_model_destroys_the_first_and_sizes_by_the_shared_extents()
    {
        var loader = scene.Holder<LoadObj>("AroNode");
        var records = ObjImporter.ImportGeometry(ObjText.Cube(2f), false, false);
        var first = ObjImporter.MakeGameObject(records, [], Quaternion.Identity, Vector3.One, Vector3.Zero, true)!;
        loader.onLoaded(first);
        // Placing a model uses up the shared extents and resets them, which readies them for the
        // next import.
        Assert.Equal(ObjImporter.InitialMinmax(), ObjImporter.minmax);

        // Run for its effect on the shared extents; the returned records are ignored. The second
        // model is built from the first cube's records, yet is sized by this import: 0.85 / 1 =
        // 0.85, where its own side of 4 would give 0.2125.
        ObjImporter.ImportGeometry(ObjText.Cube(0.5f), false, false);
        var second = ObjImporter.MakeGameObject(records, [], Quaternion.Identity, Vector3.One, Vector3.Zero, true)!;
        loader.onLoaded(second);

        // No step is taken in between, so the old model must be gone as soon as onLoaded returns.
        Assert.True(first.IsDestroyed);
        Assert.Same(second, Model(loader));
        Assert.Equal(new Vector3(0.85f), second.Transform.LocalScale);
    }

    [Fact]
    public void The_demo_house_loads_with_its_texture_and_materials()
    {
        string demo = Path.Combine(EngineAssets.Root, "demo", "house.obj");
        var loader = scene.Load(demo);
        Assert.Equal(["MessageCenter.onLoadFinished", "ImageTarget.setAroScaleH(1)"], scene.WaitForReports());

        var materials = Model(loader).GetComponent<MeshRenderer>()!.SharedMaterials;
        // The order matters: the indexes 0 and 3 below stand for the textured walls and the
        // see-through window.
        Assert.Equal(["walls", "roof", "door", "window"], materials.Select(m => m!.Name));
        Assert.Equal("house-bricks.png", materials[0]!.MainTexture!.Name);
        Assert.Equal(1, materials[0]!.GetInt("_hasTexture"));
        Assert.Equal(RenderQueue.Transparent, materials[3]!.RenderQueue);
        // The roof overhang makes the widest side: 2 × 1.12.
        Assert.Equal(0.85f / 2.24f, Model(loader).Transform.LocalScale.X, 4);
    }
}
