using System.Numerics;
using System.Text;
using System.Text.Json.Nodes;
using ArView.Engine.Tests.Support;

namespace ArView.Engine.Tests.Bundles;

/// <summary>Faulty glTF files: each fails its request with an error text (or loads what it can), and leaves no GPU object behind.</summary>
public class GltfBadInputTests() : BundleTest("arview-gltf-bad")
{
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
    [InlineData("node hierarchy 50,000 levels deep")]
    [InlineData("gltf whose buffer file is missing")]
    [InlineData("gltf whose buffer lies outside its folder")]
    [InlineData("gltf whose buffer is an absolute path")]
    public void A_faulty_file_fails_its_request_with_an_error_and_makes_no_gpu_object(string row)
    {
        int textures = Assets.LiveTextures, meshes = Assets.LiveMeshes;
        var request = LoadBundle(BadBundleFiles.Cases[row](Folder));
        Assert.False(string.IsNullOrEmpty(request.Error), $"{row}: the request succeeded");
        Assert.Null(request.Bundle);
        Assert.Equal(textures, Assets.LiveTextures);
        Assert.Equal(meshes, Assets.LiveMeshes);
    }

    [Fact]
    public void A_hierarchy_as_deep_as_the_limit_loads()
    {
        var request = LoadBundle(BadBundleFiles.Write(Folder, "limit.glb", BadBundleFiles.Chain(GltfHierarchyCheckDepth).ToGlb()));
        Assert.Null(request.Error);
        var root = request.Bundle!.LoadAllAssets()[0];
        int depth = 1;
        for (var t = root.Transform; t.ChildCount > 0; t = t.GetChild(0)) depth++;
        Assert.Equal(GltfHierarchyCheckDepth, depth);
    }

    private const int GltfHierarchyCheckDepth = 512;

    private static JsonArray Names(params string[] names) => new(names.Select(n => (JsonNode?)JsonValue.Create(n)).ToArray());

    private static byte[] OneBoxWith(Action<JsonObject> edit)
    {
        var f = BadBundleFiles.OneBox();
        edit(f.Json);
        return f.ToGlb();
    }

    private static byte[] Requiring(string extension) => OneBoxWith(j =>
    {
        j["extensionsUsed"] = Names(extension);
        j["extensionsRequired"] = Names(extension);
    });

    /// <summary>Files the viewer cannot show, each with the reason it gives.</summary>
    public static readonly Dictionary<string, (Func<byte[]> File, string Reason)> Refused = new()
    {
        ["Draco required"] = (() => Requiring("KHR_draco_mesh_compression"), "uses Draco mesh compression, which this viewer does not read"),
        ["AVIF required"] = (() => Requiring("EXT_texture_avif"), "uses AVIF textures, which this viewer does not read"),
        ["KTX2 required without a fallback"] = (() => OneBoxWith(j =>
        {
            j["extensionsUsed"] = Names("KHR_texture_basisu");
            j["extensionsRequired"] = Names("KHR_texture_basisu");
            j["textures"] = new JsonArray(new JsonObject { ["extensions"] = new JsonObject { ["KHR_texture_basisu"] = new JsonObject { ["source"] = 0 } } });
        }), "uses KTX2 (Basis Universal) textures without a fallback picture"),
        ["an unknown extension required"] = (() => Requiring("VENDOR_teleport"), "requires the glTF extension VENDOR_teleport, which this viewer does not read"),
        ["no nodes and no scene"] = (() => { var f = new GltfFile(); f.Box(Vector3.One); return f.ToGlb(); }, "the file holds no scene to show"),
        ["a scene of nodes without meshes"] = (() => { var f = new GltfFile(); f.AddScene("Empty", f.Node("A"), f.Node("B")); return f.ToGlb(); },
            "its scene 'Empty' has no triangle mesh to draw"),
    };

    public static TheoryData<string> RefusedRows => new(Refused.Keys);

    [Theory]
    [MemberData(nameof(RefusedRows))]
    public void A_file_the_viewer_cannot_show_is_refused_with_its_reason(string row)
    {
        var (file, reason) = Refused[row];
        var request = LoadBundle(BadBundleFiles.Write(Folder, "refused.glb", file()));
        Assert.True(request.Error?.Contains(reason) == true, $"{row}: {request.Error ?? "loaded"}");
        Assert.Null(request.Bundle);
    }

    /// <summary>Valid files that a strict reading refused, and extensions a file uses without requiring them.</summary>
    public static readonly Dictionary<string, Func<byte[]>> Valid = new()
    {
        ["a count written 24.0"] = () => OneBoxWith(j => j["accessors"]![0]!["count"] = 24.0),
        ["a material with several extensions"] = () => OneBoxWith(j =>
        {
            j["extensionsUsed"] = Names("KHR_materials_unlit", "KHR_materials_emissive_strength", "KHR_materials_sheen");
            j["materials"]![0]!["extensions"] = new JsonObject
            {
                ["KHR_materials_unlit"] = new JsonObject(),
                ["KHR_materials_emissive_strength"] = new JsonObject { ["emissiveStrength"] = 3 },
                ["KHR_materials_sheen"] = new JsonObject { ["sheenColorFactor"] = new JsonArray(1, 1, 1) },
            };
        }),
        ["a light of an unknown type"] = () => OneBoxWith(j =>
        {
            j["extensionsUsed"] = Names("KHR_lights_punctual");
            j["extensions"] = new JsonObject { ["KHR_lights_punctual"] = new JsonObject { ["lights"] = new JsonArray(new JsonObject { ["type"] = "area", ["size"] = 2 }) } };
            j["nodes"]![0]!["extensions"] = new JsonObject { ["KHR_lights_punctual"] = new JsonObject { ["light"] = 0 } };
        }),
        ["an unknown property in a WebP texture"] = () =>
        {
            var f = new GltfFile();
            int texture = f.Texture(BundleFiles.Png(4, 4, SkiaSharp.SKColors.Red));
            f.Json["extensionsUsed"] = Names("EXT_texture_webp");
            f.Json["textures"]![texture]!["extensions"] = new JsonObject { ["EXT_texture_webp"] = new JsonObject { ["source"] = 0, ["quality"] = "high" } };
            f.Scene(f.Node("Model", f.Box(Vector3.One, f.Material(Vector4.One, texture))));
            return f.ToGlb();
        },
        ["normals in an accessor without a buffer view"] = () => OneBoxWith(j =>
        {
            int normal = (int)j["meshes"]![0]!["primitives"]![0]!["attributes"]!["NORMAL"]!;
            j["accessors"]![normal]!.AsObject().Remove("bufferView");
        }),
        ["KTX2 used with a PNG fallback"] = () =>
        {
            var f = new GltfFile();
            int texture = f.Texture(BundleFiles.Png(4, 4, SkiaSharp.SKColors.Red));
            f.Json["extensionsUsed"] = Names("KHR_texture_basisu");
            f.Json["textures"]![texture]!["extensions"] = new JsonObject { ["KHR_texture_basisu"] = new JsonObject { ["source"] = 5 } };
            f.Scene(f.Node("Model", f.Box(Vector3.One, f.Material(Vector4.One, texture))));
            return f.ToGlb();
        },
        ["Draco used, not required, with plain attributes"] = () => OneBoxWith(j =>
        {
            j["extensionsUsed"] = Names("KHR_draco_mesh_compression");
            j["meshes"]![0]!["primitives"]![0]!["extensions"] = new JsonObject
            {
                ["KHR_draco_mesh_compression"] = new JsonObject { ["bufferView"] = 0, ["attributes"] = new JsonObject { ["POSITION"] = 0 } },
            };
        }),
    };

    public static TheoryData<string> ValidRows => new(Valid.Keys);

    [Theory]
    [MemberData(nameof(ValidRows))]
    public void A_valid_file_loads_with_its_box(string row)
    {
        var request = LoadBundle(BadBundleFiles.Write(Folder, "valid.glb", Valid[row]()));
        Assert.True(request.Error is null, $"{row}: {request.Error}");
        var renderer = request.Bundle!.LoadAllAssets()[0].GetComponent<MeshRenderer>();
        Assert.Equal(36, renderer?.Mesh?.Triangles.Length);
        Assert.Empty(request.Bundle.UnreadableTextures);
    }

    [Fact]
    public void A_texture_that_does_not_decode_is_left_out_and_named_unreadable()
    {
        var request = LoadBundle(BadBundleFiles.UndecodableTexture(Folder));
        Assert.Null(request.Error);
        Assert.Equal(["broken"], request.Bundle!.UnreadableTextures);
        var model = request.Bundle.LoadAllAssets()[0];
        Assert.NotNull(model.GetComponent<MeshRenderer>()!.SharedMaterial!.MainTexture);
        Assert.Null(model.Transform.Find("Part")!.SceneObject.GetComponent<MeshRenderer>()!.SharedMaterial!.MainTexture);
    }

    [Fact]
    public void Text_gltf_reads_its_buffer_from_beside_it()
    {
        string path = BadBundleFiles.OneBox().WriteGltf(Folder, "beside");
        var request = LoadBundle(path);
        Assert.Null(request.Error);
        Assert.Equal(["Model"], request.Bundle!.GetAllAssetNames());
        Assert.Equal(24, request.Bundle.LoadAllAssets()[0].GetComponent<MeshRenderer>()!.Mesh!.VertexCount);
    }
}
