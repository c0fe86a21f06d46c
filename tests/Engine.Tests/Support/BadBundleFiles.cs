using System.Numerics;
using System.Text.Json.Nodes;

namespace ArView.Engine.Tests.Support;

/// <summary>glTF files with one fault each, shared by the bundle tests and the whole-program model tests.</summary>
public static class BadBundleFiles
{
    public static GltfFile OneBox()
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

    /// <summary>Faulty files: what each case writes into the folder given; the path to load.</summary>
    public static readonly Dictionary<string, Func<string, string>> Cases = new()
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
        ["node hierarchy 50,000 levels deep"] = d => Write(d, "deep.glb", Chain(50_000).ToGlb()),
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

    public static string Write(string folder, string name, byte[] bytes)
    {
        string path = Path.Combine(folder, name);
        File.WriteAllBytes(path, bytes);
        return path;
    }


    /// <summary>A root with a chain of <paramref name="levels"/> nodes below it, each the only child of the one before.</summary>
    /// <summary>A chain of nodes, each the only child of the one above; the bottom one holds a box.</summary>
    public static GltfFile Chain(int levels)
    {
        var f = new GltfFile();
        int below = f.Node("Bottom", f.Box(Vector3.One));
        for (int i = 1; i < levels; i++) below = f.Node($"Level{i}", children: [below]);
        f.Scene(below);
        return f;
    }

    /// <summary>A model whose second texture's picture is a PNG signature over scrambled data.</summary>
    public static string UndecodableTexture(string folder)
    {
        var f = new GltfFile();
        var bad = BundleFiles.Png(8, 8, SkiaSharp.SKColors.Red);
        for (int i = 40; i < bad.Length; i++) bad[i] ^= 0x5A;
        int good = f.Texture(BundleFiles.Png(4, 4, SkiaSharp.SKColors.Blue), name: "good");
        int broken = f.Texture(bad, name: "broken");
        int a = f.Box(Vector3.One, f.Material(Vector4.One, texture: good));
        int b = f.Box(Vector3.One, f.Material(Vector4.One, texture: broken));
        f.Scene(f.Node("Model", a, children: [f.Node("Part", b)]));
        return Write(folder, "texture.glb", f.ToGlb());
    }
}
