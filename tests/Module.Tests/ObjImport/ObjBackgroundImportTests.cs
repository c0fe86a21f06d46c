/*
 * Runs the background OBJ import as a routine on a test scene whose frames are stepped by hand.
 * Start launches an import and returns an Outcome that the callback fills in some frames later, so
 * a test has to step the scene until Calls rises before it reads the rest. One test skips the
 * routine and calls the worker method directly with its dictionary, which carries both the input
 * and the results.
 */
using System.Numerics;
using System.Text;
using ArView.Engine;
using ArView.Module.Tests.Support;

namespace ArView.Module.Tests.ObjImport;

public sealed class ObjBackgroundImportTests : IDisposable
{
    /// <summary>
    /// Field initializers run before the constructor body, so the scene exists by the time the
    /// SceneObject is made.
    /// </summary>
    private readonly ObjLoadScene scene = new(ObjLoadScene.History3D);
    private readonly Importer importer;

    public ObjBackgroundImportTests()
    {
        importer = new SceneObject("Importer").AddComponent<Importer>();
    }

    public void Dispose() => scene.Dispose();

    /// <summary>
    /// Has no behaviour of its own; it gives the tests a component to call StartRoutine on.
    /// </summary>
    private sealed class Importer : Component;

    /// <summary>
    /// Root is null both before the callback and after an import that built nothing. Calls tells
    /// the two apart.
    /// </summary>
    private sealed class Outcome
    {
        public int Calls;
        public SceneObject? Root;
        public ObjGeometryReport? Report;
        /// <summary>
        /// Stays -1 until the callback stores the scene's frame count.
        /// </summary>
        public int Frame = -1;
    }

    /// <summary>
    /// The callback captures this call's own outcome, so imports that run side by side do not
    /// overwrite each other's results.
    /// </summary>
    private Outcome Start(string obj, string mtl = "", Dictionary<string, Texture>? textures = null)
    {
        var outcome = new Outcome();
        importer.StartRoutine(ObjImporter.ImportWithReportInBackground(obj, mtl, textures, (root, report) =>
        {
            outcome.Calls++;
            (outcome.Root, outcome.Report, outcome.Frame) = (root, report, scene.FramesStepped);
        }, false, false, true));
        return outcome;
    }

    [Fact]
    public void A_large_text_is_parsed_while_frames_go_on_and_built_on_the_main_thread()
    {
        int startFrame = scene.FramesStepped;
        var outcome = Start(ObjText.SeparateTriangles(150_000));
        scene.StepUntil(() => outcome.Calls > 0, "the import");
        // Ten more frames give a wrongly repeated callback time to show up in Calls.
        scene.Step(10);

        Assert.Equal(1, outcome.Calls);
        // A frame to start, at least one poll, then the MTL frame and the texture frame before the build.
        Assert.True(outcome.Frame - startFrame >= 4, $"built {outcome.Frame - startFrame} frames after the start");
        Assert.Equal("Strip", outcome.Root!.Name);
        // The triangles share no vertices, so 150,000 of them give 3 x 150,000 = 450,000. The sum
        // runs over all child renderers, so it holds however the mesh is divided.
        Assert.Equal(450_000, outcome.Root.GetComponentsInChildren<MeshRenderer>().Sum(r => r.Mesh!.VertexCount));
    }

    /// <summary>
    /// In the last case one position exists. "f 1 2 3" keeps one usable corner and "f -9 1 1" keeps
    /// two, and neither makes a triangle. Latin1 turns each byte into one character, so the binary
    /// case reaches the parser unaltered, including its closing "f 1" line.
    /// </summary>
    public static TheoryData<string, string> Unbuildable => new()
    {
        { "empty text", "" },
        { "positions only", "v 0 0 0\nv 1 0 0\nv 0 1 0\n" },
        { "binary data", Encoding.Latin1.GetString([0x89, 0x50, 0x4E, 0x47, 0, 0, 0, 0x0D, (byte)'\n', (byte)'f', (byte)' ', (byte)'1']) },
        { "faces of bad corners", "v 0 0 0\nf 1 2 3\nf -9 1 1\n" },
    };

    [Theory]
    [MemberData(nameof(Unbuildable))]
    public void A_text_that_builds_nothing_calls_back_once_with_nothing(string name, string obj)
    {
        var outcome = Start(obj);
        scene.StepUntil(() => outcome.Calls > 0, "the import");
        scene.Step(20);
        Assert.Equal(1, outcome.Calls);
        Assert.Null(outcome.Root);
    }

    /// <summary>
    /// Runs the worker on the test thread, so ready can be read as soon as the call returns. Text
    /// that is not OBJ must still leave an empty list and a failed report under their keys, as a
    /// reader that waits for ready will cast both.
    /// </summary>
    [Fact]
    public void The_worker_publishes_its_result_before_ready_also_when_the_text_is_not_obj()
    {
        var table = new Dictionary<string, object> { ["objString"] = "\0\0binary", ["gameObjectPerGroup"] = false, ["subMeshPerGroup"] = false };
        ObjImporter.ImportGeometryInBackground(table);
        Assert.True((bool)table["ready"]);
        Assert.Empty((List<Dictionary<string, object>>)table["geometries"]);
        Assert.True(((ObjGeometryReport)table["report"]).Failed);

        // The two group flags are left out here, so the worker has to cope without them.
        var good = new Dictionary<string, object> { ["objString"] = ObjText.Cube() };
        ObjImporter.ImportGeometryInBackground(good);
        Assert.Single((List<Dictionary<string, object>>)good["geometries"]);
        // Has no assertion because returning is the test: an argument of the wrong type must not
        // throw.
        ObjImporter.ImportGeometryInBackground("not a table");
    }

    /// <summary>
    /// Both files name their material "m" and differ in size and normals, so state shared between
    /// the two running imports would show up in one of the reports or materials.
    /// </summary>
    [Fact]
    public void Two_imports_at_once_each_keep_their_own_figures()
    {
        var withNormals = Start(ObjText.Cube(1f, "Small", normals: true, material: "m"), "newmtl m\nKd 1 0 0\n");
        var without = Start(ObjText.Cube(10f, "Large", material: "m"), "newmtl m\nKd 0 1 0\n");
        scene.StepUntil(() => withNormals.Calls > 0 && without.Calls > 0, "both imports");

        // The order is min and max of x, then y, then z. Extents shared with the larger cube would
        // give -10 and 10 here.
        Assert.Equal([-1f, 1f, -1f, 1f, -1f, 1f], withNormals.Report!.Minmax);
        Assert.Equal([-10f, 10f, -10f, 10f, -10f, 10f], without.Report!.Minmax);
        static int HasNormal(SceneObject root) => root.GetComponent<MeshRenderer>()!.SharedMaterials[0]!.GetInt("_hasNormal");
        Assert.Equal(1, HasNormal(withNormals.Root!));
        Assert.Equal(0, HasNormal(without.Root!));
        // The process-wide extents hold both files, as callers that read them expect.
        Assert.Equal([-10f, 10f, -10f, 10f, -10f, 10f], ObjImporter.minmax);
    }

    /// <summary>
    /// The name in map_Kd is the key looked up in the texture dictionary, and the material must
    /// hold that very texture object, not a copy.
    /// </summary>
    [Fact]
    public void Materials_and_textures_are_applied_after_the_parse()
    {
        var texture = new Texture2D(2, 2) { Name = "wood.png" };
        var outcome = Start(ObjText.Cube(material: "wood"), "newmtl wood\nKd 0.5 0.5 0.5\nmap_Kd wood.png\n",
            new Dictionary<string, Texture> { ["wood.png"] = texture });
        scene.StepUntil(() => outcome.Calls > 0, "the import");
        var material = outcome.Root!.GetComponent<MeshRenderer>()!.SharedMaterials[0]!;
        Assert.Equal("wood", material.Name);
        Assert.Equal(new Color(0.5f, 0.5f, 0.5f), material.Color);
        Assert.Same(texture, material.MainTexture);
        Assert.Equal(1, material.GetInt("_hasTexture"));
    }

    /// <summary>
    /// Passes null for the MTL text and the textures, which must still produce a root, at scale
    /// one.
    /// </summary>
    [Fact]
    public void The_public_form_hands_over_the_root()
    {
        SceneObject? root = null;
        int calls = 0;
        importer.StartRoutine(ObjImporter.ImportInBackground(ObjText.Cube(), null, null, r => { root = r; calls++; }, false, false, true));
        scene.StepUntil(() => calls > 0, "the import");
        Assert.Equal("Cube", root!.Name);
        Assert.Equal(Vector3.One, root.Transform.LocalScale);
    }
}
