using System.Text.Json.Nodes;
using ArView.Engine;

namespace ArView.Module.Tests.ObjImport;

public sealed class ObjReportTests : IDisposable
{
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
        Assert.Equal(4, (int)mesh["submeshes"]!);
        Assert.Equal(["walls", "roof", "door", "window"], Names(mesh["materials"]));
        Assert.Equal(["house-bricks.png"], Names(result["textures"]));
        Assert.Equal(2.24, (double)result["extent"]!, 4);
        Assert.True((double)result["parse_ms"]! >= 0 && (double)result["build_ms"]! >= 0);
        // Four wall quads, two gables, four roof quads, a door and two windows.
        Assert.Equal(4 * 2 + 2 + 4 * 2 + 2 + 2 * 2, (int)mesh["triangles"]!);
    }

    [Fact]
    public void A_split_model_lists_each_part()
    {
        var result = ObjReport.InspectHeadless(Write("strip.obj", ObjText.SeparateTriangles(23_334)));
        Assert.Equal(["Strip_part0", "Strip_part1"], result["meshes"]!.AsArray().Select(m => (string)m!["name"]!));
        Assert.Equal(23_334, result["meshes"]!.AsArray().Sum(m => (int)m!["triangles"]!));
        Assert.Empty(Names(result["textures"]));
    }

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
        Assert.Equal(2, result.Count);
    }

    [Fact]
    public void A_missing_file_is_an_error()
    {
        var result = ObjReport.InspectHeadless(Path.Combine(folder, "none.obj"));
        Assert.Equal("error", (string?)result["kind"]);
    }
}
