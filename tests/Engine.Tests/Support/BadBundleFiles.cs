/*
 * Builds glTF files in memory for loader tests and sorts them into three tables keyed by a
 * readable case name: models to be refused with a stated reason, unusual but valid models, and
 * damaged files. Refused and Valid hold functions that return GLB bytes, while Cases holds
 * functions that take a folder, write into it and return the path to load. Many entries start from
 * the one-box model, change its JSON tree and only then serialise it. Because the tables store
 * functions, no model is built until a test calls an entry, and each call builds a new one.
 */
using System.Numerics;
using System.Text.Json.Nodes;

namespace ArView.Engine.Tests.Support;

/// <summary>glTF files with one fault each, shared by the bundle tests and the whole-program model tests.</summary>
public static class BadBundleFiles
{
    /// <summary>
    /// Each call returns a new model, so the caller may edit it freely. The build order fixes the
    /// numbers: material 0, mesh 0, node 0, and accessors 0 to 3 for positions, normals, texture
    /// coordinates and indices, each over the buffer view of the same number. The edits in the
    /// tables that address item 0 rely on this.
    /// </summary>
    public static GltfFile OneBox()
    {
        var f = new GltfFile();
        int box = f.Box(Vector3.One, f.Material(BundleFiles.Magenta));
        f.Scene(f.Node("Model", box));
        return f;
    }

    /// <summary>
    /// The edit runs between building and ToGlb because ToGlb serialises the tree as it stands
    /// then. An edit to "buffers" would be lost, since ToGlb sets that entry itself.
    /// </summary>
    private static byte[] Edited(Action<JsonObject> edit)
    {
        var f = OneBox();
        edit(f.Json);
        return f.ToGlb();
    }

    /// <summary>
    /// Makes a separate node for each string, and a new array on each call, because a JsonNode can
    /// have only one parent. The same array could not be put under two properties.
    /// </summary>
    private static JsonArray Names(params string[] names) => new(names.Select(n => (JsonNode?)JsonValue.Create(n)).ToArray());

    /// <summary>
    /// The edit receives the root object after the binary data has been stored, so it changes only
    /// what the JSON says about that data, not the bytes.
    /// </summary>
    private static byte[] OneBoxWith(Action<JsonObject> edit)
    {
        var f = BadBundleFiles.OneBox();
        edit(f.Json);
        return f.ToGlb();
    }

    /// <summary>
    /// glTF wants a required extension listed as used too, so the name goes into both lists. The
    /// box itself stays plain: these lists are the only difference from the one-box file.
    /// </summary>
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
            // This texture has no source beside its extensions, which is what leaves it without a
            // fallback. The valid KTX2 case keeps a plain source and lists the extension as used
            // only.
            j["textures"] = new JsonArray(new JsonObject { ["extensions"] = new JsonObject { ["KHR_texture_basisu"] = new JsonObject { ["source"] = 0 } } });
        }), "uses KTX2 (Basis Universal) textures without a fallback picture"),
        ["an unknown extension required"] = (() => Requiring("VENDOR_teleport"), "requires the glTF extension VENDOR_teleport, which this viewer does not read"),
        ["no nodes and no scene"] = (() => { var f = new GltfFile(); f.Box(Vector3.One); return f.ToGlb(); }, "the file holds no scene to show"),
        ["a scene of nodes without meshes"] = (() => { var f = new GltfFile(); f.AddScene("Empty", f.Node("A"), f.Node("B")); return f.ToGlb(); },
            "its scene 'Empty' has no triangle mesh to draw"),
    };

    /// <summary>Valid files that a strict reading refused, and extensions a file uses without requiring them.</summary>
    public static readonly Dictionary<string, Func<byte[]>> Valid = new()
    {
        ["a count written 24.0"] = () => OneBoxWith(j => j["accessors"]![0]!["count"] = 24.0),
        ["a material with several extensions"] = () => OneBoxWith(j =>
        {
            // Listed as used but not as required, so a reader may ignore those it does not know
            // and still show the box.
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
            // The extension defines directional, point and spot lights, so "area" is a type a
            // reader has no rule for. Node 0 refers to this light below, so it belongs to the
            // scene and is not just an idle entry.
            j["extensions"] = new JsonObject { ["KHR_lights_punctual"] = new JsonObject { ["lights"] = new JsonArray(new JsonObject { ["type"] = "area", ["size"] = 2 }) } };
            j["nodes"]![0]!["extensions"] = new JsonObject { ["KHR_lights_punctual"] = new JsonObject { ["light"] = 0 } };
        }),
        ["an unknown property in a WebP texture"] = () =>
        {
            var f = new GltfFile();
            int texture = f.Texture(BundleFiles.Png(4, 4, SkiaSharp.SKColors.Red));
            f.Json["extensionsUsed"] = Names("EXT_texture_webp");
            // Texture has already given this entry a plain source, image 0, and the extension
            // names the same PNG, so both routes lead to one picture. The extra property is the
            // only oddity.
            f.Json["textures"]![texture]!["extensions"] = new JsonObject { ["EXT_texture_webp"] = new JsonObject { ["source"] = 0, ["quality"] = "high" } };
            f.Scene(f.Node("Model", f.Box(Vector3.One, f.Material(Vector4.One, texture))));
            return f.ToGlb();
        },
        ["normals in an accessor without a buffer view"] = () => OneBoxWith(j =>
        {
            // Looks the accessor number up through the primitive, which gives 1 for this box, so
            // the edit follows the normals even if the order of accessors changes.
            int normal = (int)j["meshes"]![0]!["primitives"]![0]!["attributes"]!["NORMAL"]!;
            // glTF reads an accessor without a buffer view as zeros, so the file still declares 24
            // normals, each of them (0, 0, 0).
            j["accessors"]![normal]!.AsObject().Remove("bufferView");
        }),
        ["KTX2 used with a PNG fallback"] = () =>
        {
            var f = new GltfFile();
            int texture = f.Texture(BundleFiles.Png(4, 4, SkiaSharp.SKColors.Red));
            f.Json["extensionsUsed"] = Names("KHR_texture_basisu");
            // The file holds only image 0, so source 5 cannot be followed. The model's picture can
            // come only from the plain source that Texture wrote.
            f.Json["textures"]![texture]!["extensions"] = new JsonObject { ["KHR_texture_basisu"] = new JsonObject { ["source"] = 5 } };
            f.Scene(f.Node("Model", f.Box(Vector3.One, f.Material(Vector4.One, texture))));
            return f.ToGlb();
        },
        ["Draco used, not required, with plain attributes"] = () => OneBoxWith(j =>
        {
            j["extensionsUsed"] = Names("KHR_draco_mesh_compression");
            // Buffer view 0 holds the plain positions, not Draco data, so decoding it would fail.
            // The primitive's ordinary attributes and indices are complete and are what a reader
            // should use.
            j["meshes"]![0]!["primitives"]![0]!["extensions"] = new JsonObject
            {
                ["KHR_draco_mesh_compression"] = new JsonObject { ["bufferView"] = 0, ["attributes"] = new JsonObject { ["POSITION"] = 0 } },
            };
        }),
    };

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
            // Three vertices allow indices 0 to 2, so 7 points past them. The index accessor
            // itself is well formed, which leaves the index value as the only fault.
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
            // The link back has to be made by editing the JSON: Node takes the numbers of children
            // that exist already, and b did not exist when a was made.
            f.Json["nodes"]![a]!["children"] = new JsonArray(b);
            // The root stands outside the loop and leads into it, so a walk from the scene reaches
            // the cycle.
            f.Scene(f.Node("Root", children: [a]));
            return Write(d, "cycle.glb", f.ToGlb());
        },
        ["node that is its own child"] = d =>
        {
            var f = new GltfFile();
            int a = f.Node("A");
            f.Json["nodes"]![a]!["children"] = new JsonArray(a);
            // Here the looping node is the scene's root itself, with no node above it.
            f.Scene(a);
            return Write(d, "self.glb", f.ToGlb());
        },
        ["node hierarchy 50,000 levels deep"] = d => Write(d, "deep.glb", Chain(50_000).ToGlb()),
        ["gltf whose buffer file is missing"] = d =>
        {
            string path = OneBox().WriteGltf(d, "lost");
            // The .gltf still names lost.bin, so only the buffer is missing and the JSON is sound.
            File.Delete(Path.Combine(d, "lost.bin"));
            return path;
        },
        ["gltf whose buffer lies outside its folder"] = d =>
        {
            var inner = Directory.CreateDirectory(Path.Combine(d, "inner")).FullName;
            string path = OneBox().WriteGltf(d, "outside");
            // Only the .gltf moves. The buffer stays one level above and really exists there, so a
            // failure to load comes from where it lies and not from its absence.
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
            // The path names a buffer that exists, beside the .gltf. It is absolute only if the
            // folder passed in is.
            json["buffers"]![0]!["uri"] = Path.Combine(d, "absolute.bin");
            File.WriteAllText(path, json.ToJsonString());
            return path;
        },
    };

    /// <summary>
    /// The folder must exist; a file of the same name is overwritten. Returning the path lets a
    /// case be one expression.
    /// </summary>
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
        // Built from the bottom up, since a parent needs its child's number. The bottom node
        // counts as the first level, so the loop starts at 1: Chain(3) gives Level2 over Level1
        // over Bottom. Nodes are a flat list linked by number, so the JSON itself does not nest
        // deeper with more levels.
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
        // The PNG signature takes 8 bytes and the header chunk 25, so both end before byte 40 and
        // the data is still recognised as a PNG. The XOR changes each byte after that.
        for (int i = 40; i < bad.Length; i++) bad[i] ^= 0x5A;
        int good = f.Texture(BundleFiles.Png(4, 4, SkiaSharp.SKColors.Blue), name: "good");
        int broken = f.Texture(bad, name: "broken");
        int a = f.Box(Vector3.One, f.Material(Vector4.One, texture: good));
        int b = f.Box(Vector3.One, f.Material(Vector4.One, texture: broken));
        // Both boxes hang in the default scene, so loading it meets the good texture and the
        // broken one.
        f.Scene(f.Node("Model", a, children: [f.Node("Part", b)]));
        return Write(folder, "texture.glb", f.ToGlb());
    }
}
