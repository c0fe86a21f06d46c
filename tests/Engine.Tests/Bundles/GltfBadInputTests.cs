using System.Collections;
using System.Numerics;
using System.Text;
using System.Text.Json.Nodes;

namespace ArView.Engine.Tests.Bundles;

/// <summary>Faulty glTF files: each fails its request with an error text (or loads what it can), and leaves no GPU object behind.</summary>
public class GltfBadInputTests : EngineTest
{
    private readonly string folder = Directory.CreateTempSubdirectory("arview-gltf-bad").FullName;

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

    private static GltfFile OneBox()
    {
        var f = new GltfFile();
        int box = f.Box(Vector3.One, f.Material(BundleFiles.Magenta));
        f.Scene(f.Node("Model", box));
        return f;
    }

    private static byte[] Edited(Action<JsonObject> edit)
    {
        var f = OneBox();
        edit(f.Json);
        return f.ToGlb();
    }

    /// <summary>What each case writes into the folder; the path to load.</summary>
    private static readonly Dictionary<string, Func<string, string>> Files = new()
    {
        ["glb cut in its binary chunk"] = d => Write(d, "cut.glb", OneBox().ToGlb()[..^40]),
        ["glb cut in its header"] = d => Write(d, "header.glb", OneBox().ToGlb()[..10]),
        ["json chunk that does not parse"] = d => Write(d, "json.glb", OneBox().ToGlb("{\"asset\":{\"version\":\"2.0\"},\"nodes\":[")),
        ["plain text"] = d => Write(d, "text.glb", "this is not a model\n"u8.ToArray()),
        ["empty file"] = d => Write(d, "empty.glb", []),
        ["accessor beyond its buffer view"] = d => Write(d, "accessor.glb", Edited(j => j["accessors"]![0]!["count"] = 5000)),
        ["buffer view beyond its buffer"] = d => Write(d, "view.glb", Edited(j => j["bufferViews"]![0]!["byteLength"] = 1 << 20)),
        ["accessor naming a missing buffer view"] = d => Write(d, "noview.glb", Edited(j => j["accessors"]![0]!["bufferView"] = 99)),
        ["index beyond the vertex count"] = d =>
        {
            var f = new GltfFile();
            int mesh = f.Mesh([Vector3.Zero, Vector3.UnitX, Vector3.UnitY], [0, 1, 7]);
            f.Scene(f.Node("Model", mesh));
            return Write(d, "index.glb", f.ToGlb());
        },
        ["node hierarchy with a cycle"] = d =>
        {
            var f = new GltfFile();
            // Below the root: A holds B, and B holds A again.
            int a = f.Node("A");
            int b = f.Node("B", children: [a]);
            f.Json["nodes"]![a]!["children"] = new JsonArray(b);
            f.Scene(f.Node("Root", children: [a]));
            return Write(d, "cycle.glb", f.ToGlb());
        },
        ["node that is its own child"] = d =>
        {
            var f = new GltfFile();
            int a = f.Node("A");
            f.Json["nodes"]![a]!["children"] = new JsonArray(a);
            f.Scene(a);
            return Write(d, "self.glb", f.ToGlb());
        },
        ["gltf whose buffer file is missing"] = d =>
        {
            string path = OneBox().WriteGltf(d, "lost");
            File.Delete(Path.Combine(d, "lost.bin"));
            return path;
        },
        ["gltf whose buffer lies outside its folder"] = d =>
        {
            var inner = Directory.CreateDirectory(Path.Combine(d, "inner")).FullName;
            string path = OneBox().WriteGltf(d, "outside");
            File.Move(path, Path.Combine(inner, "outside.gltf"));
            var json = JsonNode.Parse(File.ReadAllText(Path.Combine(inner, "outside.gltf")))!;
            json["buffers"]![0]!["uri"] = "../outside.bin";
            File.WriteAllText(Path.Combine(inner, "outside.gltf"), json.ToJsonString());
            return Path.Combine(inner, "outside.gltf");
        },
        ["gltf whose buffer is an absolute path"] = d =>
        {
            string path = OneBox().WriteGltf(d, "absolute");
            var json = JsonNode.Parse(File.ReadAllText(path))!;
            json["buffers"]![0]!["uri"] = Path.Combine(d, "absolute.bin");
            File.WriteAllText(path, json.ToJsonString());
            return path;
        },
    };

    private static string Write(string folder, string name, byte[] bytes)
    {
        string path = Path.Combine(folder, name);
        File.WriteAllBytes(path, bytes);
        return path;
    }

    [Theory]
    [InlineData("glb cut in its binary chunk")]
    [InlineData("glb cut in its header")]
    [InlineData("json chunk that does not parse")]
    [InlineData("plain text")]
    [InlineData("empty file")]
    [InlineData("accessor beyond its buffer view")]
    [InlineData("buffer view beyond its buffer")]
    [InlineData("accessor naming a missing buffer view")]
    [InlineData("index beyond the vertex count")]
    [InlineData("node hierarchy with a cycle")]
    [InlineData("node that is its own child")]
    [InlineData("gltf whose buffer file is missing")]
    [InlineData("gltf whose buffer lies outside its folder")]
    [InlineData("gltf whose buffer is an absolute path")]
    public void A_faulty_file_fails_its_request_with_an_error_and_makes_no_gpu_object(string row)
    {
        int textures = Assets.LiveTextures, meshes = Assets.LiveMeshes;
        var request = Load(Files[row](folder));
        Assert.False(string.IsNullOrEmpty(request.Error), $"{row}: the request succeeded");
        Assert.Null(request.Bundle);
        Assert.Equal(textures, Assets.LiveTextures);
        Assert.Equal(meshes, Assets.LiveMeshes);
    }

    [Fact]
    public void A_file_without_nodes_is_a_bundle_without_templates()
    {
        var f = new GltfFile();
        f.Box(Vector3.One);
        var request = Load(Write(folder, "nonode.glb", f.ToGlb()));
        Assert.Null(request.Error);
        Assert.Empty(request.Bundle!.LoadAllAssets());
        Assert.Empty(request.Bundle.GetAllAssetNames());
    }

    [Fact]
    public void A_texture_that_does_not_decode_is_left_out_and_named_unreadable()
    {
        var f = new GltfFile();
        // A PNG signature over scrambled data: it looks like a picture until it is decoded.
        var bad = BundleFiles.Png(8, 8, SkiaSharp.SKColors.Red);
        for (int i = 40; i < bad.Length; i++) bad[i] ^= 0x5A;
        int good = f.Texture(BundleFiles.Png(4, 4, SkiaSharp.SKColors.Blue), name: "good");
        int broken = f.Texture(bad, name: "broken");
        int a = f.Box(Vector3.One, f.Material(Vector4.One, texture: good));
        int b = f.Box(Vector3.One, f.Material(Vector4.One, texture: broken));
        f.Scene(f.Node("Model", a, children: [f.Node("Part", b)]));
        var request = Load(Write(folder, "texture.glb", f.ToGlb()));
        Assert.Null(request.Error);
        Assert.Equal(["broken"], request.Bundle!.UnreadableTextures);
        var model = request.Bundle.LoadAllAssets()[0];
        Assert.NotNull(model.GetComponent<MeshRenderer>()!.SharedMaterial!.MainTexture);
        Assert.Null(model.Transform.Find("Part")!.SceneObject.GetComponent<MeshRenderer>()!.SharedMaterial!.MainTexture);
    }

    [Fact]
    public void Text_gltf_reads_its_buffer_from_beside_it()
    {
        string path = OneBox().WriteGltf(folder, "beside");
        var request = Load(path);
        Assert.Null(request.Error);
        Assert.Equal(["Model"], request.Bundle!.GetAllAssetNames());
        Assert.Equal(24, request.Bundle.LoadAllAssets()[0].GetComponent<MeshRenderer>()!.Mesh!.VertexCount);
        _ = Encoding.UTF8;
    }
}
