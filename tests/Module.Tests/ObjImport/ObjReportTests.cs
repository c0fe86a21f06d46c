/*
 * Checks the JSON summary that ObjReport.InspectHeadless gives for an OBJ model, from the demo
 * house to small texts written by the tests. A test passes a path, often one returned by Write,
 * and reads the result by key: a model that builds has kind "obj" with its meshes and textures,
 * one that does not has kind "error" with a reason. xUnit makes a new instance for each test, so
 * each has its own temporary folder, which Dispose deletes after shutting the engine runtime down.
 */
using System.Text.Json.Nodes;
using ArView.Engine;
using ArView.Module.Tests.Support;

namespace ArView.Module.Tests.ObjImport;

public sealed class ObjReportTests : IDisposable
{
    /// <summary>
    /// The random GUID in the name keeps tests that run at the same time out of each other's
    /// folders.
    /// </summary>
    private readonly string folder = Directory.CreateDirectory(Path.Combine(Path.GetTempPath(), "arview-inspect-" + Guid.NewGuid().ToString("N"))).FullName;

    public void Dispose()
    {
        Runtime.Shutdown();
        Directory.Delete(folder, recursive: true);
    }

    private string Write(string name, string text)
    {
        string path = Path.Combine(folder, name);
        File.WriteAllText(path, text);
        return path;
    }

    /// <summary>
    /// A key missing from the result throws here, so it cannot pass for an empty list.
    /// </summary>
    private static string[] Names(JsonNode? array) => array!.AsArray().Select(n => n!.GetValue<string>()).ToArray();

    [Fact]
    public void The_demo_house_is_described_as_the_loader_builds_it()
    {
        var result = ObjReport.InspectHeadless(Path.Combine(EngineAssets.Root, "demo", "house.obj"));

        Assert.Equal("obj", (string?)result["kind"]);
        Assert.Equal("House", (string?)result["root"]);
        Assert.Equal(1, (int)result["records"]!);
        var mesh = Assert.Single(result["meshes"]!.AsArray())!;
        Assert.Equal("House", (string?)mesh["name"]);
        // The house is one mesh with one submesh for each of its four materials.
        Assert.Equal(4, (int)mesh["submeshes"]!);
        Assert.Equal(["walls", "roof", "door", "window"], Names(mesh["materials"]));
        Assert.Equal(["house-bricks.png"], Names(result["textures"]));
        Assert.Empty(result["unreadable_textures"]!.AsArray());
        // Compared after rounding to four decimals, so float noise from the build does not matter.
        Assert.Equal(2.24, (double)result["extent"]!, 4);
        // The times vary from run to run, so they need only be present and not negative.
        Assert.True((double)result["parse_ms"]! >= 0 && (double)result["build_ms"]! >= 0);
        // Four wall quads, two gables, four roof quads, a door and two windows.
        Assert.Equal(4 * 2 + 2 + 4 * 2 + 2 + 2 * 2, (int)mesh["triangles"]!);
    }

    [Fact]
    public void A_split_model_lists_each_part()
    {
        // Triangles that share no corner need 23,334 × 3 = 70,002 vertices, more than the 65,536 a
        // 16-bit index can tell apart, and the model comes back in two parts.
        var result = ObjReport.InspectHeadless(Write("strip.obj", ObjText.SeparateTriangles(23_334)));
        Assert.Equal(["Strip_part0", "Strip_part1"], result["meshes"]!.AsArray().Select(m => (string)m!["name"]!));
        // The sum over the parts shows that no triangle is lost or doubled at the split.
        Assert.Equal(23_334, result["meshes"]!.AsArray().Sum(m => (int)m!["triangles"]!));
        Assert.Empty(Names(result["textures"]));
    }

    // A 1 × 1 uncompressed true-colour TGA of one orange pixel (stored blue, green, red).
    private static readonly byte[] OrangeTga = [0, 0, 2, 0, 0, 0, 0, 0, 0, 0, 0, 0, 1, 0, 1, 0, 24, 0, 0, 128, 255];

    [Fact]
    public void An_exporters_model_gets_its_materials_and_textures_and_names_the_unreadable_ones()
    {
        // As exporters write them: "usemtl" before "o", texture options, two material libraries on one line,
        // a TGA texture, a bump map with its multiplier, and a texture that is not there.
        Write("scene.obj", """
            # exported scene
            mtllib scene.mtl extra.mtl
            usemtl wood
            o Crate
            v -1 -1 0
            v 1 -1 0
            v 1 1 0
            v -1 1 0
            vt 0 0
            vt 1 0
            vt 1 1
            vt 0 1
            f 1/1 2/2 3/3 4/4
            usemtl metal
            o Lid
            v -1 -1 1
            v 1 -1 1
            v 1 1 1
            f 5/1 6/2 7/3
            """);
        Write("scene.mtl", """
            newmtl wood
            Kd 0.8 0.6 0.4
            map_Kd -o 1 1 1 -s 2 2 1 textures/crate.tga
            map_Bump -bm 1.0 crate-normal.png
            """);
        Write("extra.mtl", "newmtl metal\nKd 0.5 0.5 0.5\nmap_Kd metal.png\n");
        // The material asks for textures/crate.tga but the file lies beside the model, so the
        // texture is found only if its bare file name is tried in the model's folder.
        File.WriteAllBytes(Path.Combine(folder, "crate.tga"), OrangeTga);

        var result = ObjReport.InspectHeadless(Path.Combine(folder, "scene.obj"));

        Assert.Equal("obj", (string?)result["kind"]);
        var meshes = result["meshes"]!.AsArray();
        Assert.Equal(["Crate", "Lid"], meshes.Select(m => (string)m!["name"]!));
        // The material chosen before "o Crate" must carry over into that object.
        Assert.Equal(["wood"], Names(meshes[0]!["materials"]));
        Assert.Equal(["metal"], Names(meshes[1]!["materials"]));
        Assert.Equal(["crate.tga"], Names(result["textures"]));
        // The bump map crate-normal.png is not written either, yet the single entry here is
        // metal.png, so the bump map is not counted among the unreadable textures.
        var unreadable = Assert.Single(result["unreadable_textures"]!.AsArray())!;
        Assert.Equal("metal.png", (string?)unreadable["name"]);
        Assert.Contains("no such file", (string?)unreadable["error"]);
    }

    /// <summary>
    /// In the last row 1e-40 is still a nonzero float, a subnormal one, so the three positions
    /// differ in value and must nevertheless be reported as coinciding.
    /// </summary>
    [Theory]
    [InlineData("no faces", "o A\nv 0 0 0\nv 1 0 0\n", "no mesh")]
    [InlineData("empty", "", "empty")]
    [InlineData("binary", "\0\0\0f 1 2 3", "NUL")]
    [InlineData("coinciding positions", "v 1 1 1\nv 1 1 1\nv 1 1 1\nf 1 2 3\n", "coincide")]
    [InlineData("positions 1e-40 apart", "v 1e-40 0 0\nv 0 1e-40 0\nv 0 0 0\nf 1 2 3\n", "coincide")]
    public void A_model_that_builds_nothing_is_an_error(string name, string text, string reason)
    {
        var result = ObjReport.InspectHeadless(Write("bad.obj", text));
        Assert.Equal("error", (string?)result["kind"]);
        Assert.Contains(reason, (string?)result["error"]);
        // The kind and the reason are the whole answer; no partial mesh or texture list comes with
        // an error.
        Assert.Equal(2, result.Count);
    }

    [Fact]
    public void A_missing_file_is_an_error()
    {
        var result = ObjReport.InspectHeadless(Path.Combine(folder, "none.obj"));
        Assert.Equal("error", (string?)result["kind"]);
    }
}
