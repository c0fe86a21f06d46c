/*
 * Runs `arview inspect` on glTF models and compares its exit code and JSON report with fixed
 * values. The models are the demo lantern from the repository and files that the support builders
 * write into Folder. Inspect and Folder are inherited from InspectCommandTest, and the first
 * argument of Inspect names the run. A readable model ends with exit code 0, even when one of its
 * textures does not decode, and a faulty one ends with 1 and a report of kind "error".
 */
using System.Text.Json.Nodes;
using ArView.Engine.Tests.Support;
using ArView.App.Tests.Support;

namespace ArView.App.Tests.Cli;

/// <summary>`arview inspect FILE.glb`: the model's templates, meshes, triangles, textures, animations and skins on one line.</summary>
public sealed class BundleReportCommandTests() : InspectCommandTest("arview-inspect-gltf-")
{
    [Fact]
    public void The_demo_lantern_reports_what_the_loader_makes_of_it()
    {
        var (exitCode, report) = Inspect("inspect-gltf-lantern", Path.Combine(Paths.RepositoryRoot, "assets", "demo", "lantern.glb"));
        Assert.Equal(0, exitCode);
        var expected = JsonNode.Parse("""
            {"kind":"bundle","templates":["Lantern"],"template_roots":[["Lantern"]],"meshes":4,"triangles":44,"textures":1,"animations":["Open","Hop","Wave"],"skins":1,"unreadable_textures":[]}
            """)!;
        // DeepEquals ignores the order of an object's properties but not the order of array
        // entries, so the three animations must come in this sequence.
        Assert.True(JsonNode.DeepEquals(expected, report), report.ToJsonString());
    }

    [Fact]
    public void Two_scenes_are_two_templates_count_each_mesh_once_and_a_text_gltf_is_read_with_its_buffer()
    {
        string glb = BadBundleFiles.Write(Folder, "two.glb", BundleFiles.TwoScenes().ToGlb());
        var (exitCode, report) = Inspect("inspect-gltf-two", glb);
        Assert.Equal(0, exitCode);
        // Compared as text, so the order of the properties counts here too.
        Assert.Equal("""{"kind":"bundle","templates":["Model","Second"],"template_roots":[["Model"],["Second"]],"meshes":1,"triangles":12,"textures":0,"animations":["Lift","Turn"],"skins":0,"unreadable_textures":[]}""",
            report.ToJsonString());

        var (textExit, text) = Inspect("inspect-gltf-text", BundleFiles.TwoScenes().WriteGltf(Folder, "two"));
        Assert.Equal(0, textExit);
        // The same model as .gltf must give the very report of its .glb form.
        Assert.Equal(report.ToJsonString(), text.ToJsonString());
    }

    [Fact]
    public void A_texture_that_does_not_decode_is_listed_as_unreadable()
    {
        var (exitCode, report) = Inspect("inspect-gltf-texture", BadBundleFiles.UndecodableTexture(Folder));
        Assert.Equal(0, exitCode);
        // The broken texture still counts among the two.
        Assert.Equal(2, (int)report["textures"]!);
        Assert.Equal("""["broken"]""", report["unreadable_textures"]!.ToJsonString());
    }

    [Fact]
    public void A_scene_of_several_roots_is_one_template_named_after_the_scene_with_its_roots_named()
    {
        var f = new GltfFile();
        int box = f.Box(System.Numerics.Vector3.One);
        // The id that AddScene returns becomes the file's default scene. Both nodes share one box
        // mesh, and the two roots make one template.
        f.Json["scene"] = f.AddScene("Room", f.Node("Floor", box), f.Node("Lamp", box));
        var (exitCode, report) = Inspect("inspect-gltf-room", BadBundleFiles.Write(Folder, "room.glb", f.ToGlb()));
        Assert.Equal(0, exitCode);
        Assert.Equal("""["Room"]""", report["templates"]!.ToJsonString());
        Assert.Equal("""[["Floor","Lamp"]]""", report["template_roots"]!.ToJsonString());
    }

    [Theory]
    [InlineData("glb cut in its binary chunk")]
    [InlineData("node hierarchy with a cycle")]
    [InlineData("gltf whose buffer file is missing")]
    public void A_faulty_model_is_an_error(string row)
    {
        // The row is the key of a case that writes its file into the folder, so its wording must
        // match the key exactly.
        var (exitCode, report) = Inspect("inspect-gltf-bad-" + row.Replace(' ', '-'), BadBundleFiles.Cases[row](Folder));
        Assert.Equal(1, exitCode);
        Assert.Equal("error", (string?)report["kind"]);
    }
}
