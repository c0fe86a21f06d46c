/*
 * Builds a glTF model through calls that each append an item to the JSON tree and return its
 * index, which later calls use to refer to it. Bulk data goes through View into one growing byte
 * stream, and Accessor lays a typed description over it for vertices, indices, matrices and
 * animation keys. An item must therefore exist before another can name it, unless a test edits the
 * tree by hand. ToGlb and WriteGltf come last: they pad the stream, describe it in the tree and
 * serialise both. References are not checked, so a test can make a broken one on purpose.
 */
using System.Numerics;
using System.Text;
using System.Text.Json.Nodes;

namespace ArView.Engine.Tests.Support;

/// <summary>
/// Writes small glTF 2.0 files for tests, byte by byte: one binary buffer, accessors over it, nodes, meshes,
/// materials, images, skins and animations. <see cref="Json"/> can be edited before writing, so a test can
/// make exactly the fault it needs.
/// </summary>
public sealed class GltfFile
{
    /// <summary>
    /// Only appended to, so the offsets already written into buffer views stay right.
    /// </summary>
    private readonly MemoryStream bin = new();

    /// <summary>
    /// The live tree, not a copy: later calls append to what a test has edited. glTF requires the
    /// asset version; the other top-level entries appear as they are needed.
    /// </summary>
    public JsonObject Json { get; } = new()
    {
        ["asset"] = new JsonObject { ["version"] = "2.0", ["generator"] = "ArView tests" },
    };

    /// <summary>
    /// Creates the array on first use and returns the same one afterwards. A file without skins
    /// thus has no "skins" entry at all, as glTF does not allow empty lists there.
    /// </summary>
    private JsonArray List(string name) => (Json[name] ??= new JsonArray()).AsArray();

    private static JsonArray Numbers(params float[] values) => new(values.Select(v => (JsonNode?)JsonValue.Create(v)).ToArray());

    /// <summary>Appends raw bytes as a buffer view (4-byte aligned); returns its index.</summary>
    public int View(byte[] bytes, int? target = null)
    {
        while (bin.Length % 4 != 0) bin.WriteByte(0);
        // Taken after the padding, so it is a multiple of 4: with 10 bytes in the stream, two
        // zeros are added and the view starts at 12. byteLength leaves the padding out.
        long offset = bin.Length;
        bin.Write(bytes);
        var view = new JsonObject { ["buffer"] = 0, ["byteOffset"] = offset, ["byteLength"] = bytes.Length };
        if (target is { } t) view["target"] = t;
        List("bufferViews").Add(view);
        return List("bufferViews").Count - 1;
    }

    /// <summary>
    /// The component types are glTF's codes: 5126 float, 5125 unsigned int, 5121 unsigned byte. The
    /// count is in elements, not bytes, so 24 positions are 288 bytes with a count of 24. The
    /// caller must keep the two in step. Target 34962 marks vertex data and 34963 indices; other
    /// data has none.
    /// </summary>
    private int Accessor(byte[] bytes, int componentType, string type, int count, JsonArray? min = null, JsonArray? max = null, int? target = null)
    {
        var accessor = new JsonObject { ["bufferView"] = View(bytes, target), ["componentType"] = componentType, ["count"] = count, ["type"] = type };
        if (min is not null) accessor["min"] = min;
        if (max is not null) accessor["max"] = max;
        List("accessors").Add(accessor);
        return List("accessors").Count - 1;
    }

    /// <summary>
    /// Packs the values without gaps, four bytes each, so the views over them need no byteStride.
    /// </summary>
    private static byte[] Floats(IEnumerable<float> values) => values.SelectMany(BitConverter.GetBytes).ToArray();

    /// <summary>
    /// The bounds are taken per component, so they need not be a point in the list. glTF requires
    /// them for positions, and Mesh asks for them only there. With bounds, an empty list throws, as
    /// it has no minimum.
    /// </summary>
    public int Vec3(IReadOnlyList<Vector3> v, bool bounds = false) => Accessor(Floats(v.SelectMany(p => new[] { p.X, p.Y, p.Z })), 5126, "VEC3", v.Count,
        bounds ? Numbers(v.Min(p => p.X), v.Min(p => p.Y), v.Min(p => p.Z)) : null,
        bounds ? Numbers(v.Max(p => p.X), v.Max(p => p.Y), v.Max(p => p.Z)) : null, 34962);

    public int Vec2(IReadOnlyList<Vector2> v) => Accessor(Floats(v.SelectMany(p => new[] { p.X, p.Y })), 5126, "VEC2", v.Count, target: 34962);

    /// <summary>
    /// Pass false for data that is not a vertex attribute, such as the rotation keys in Animation;
    /// the view then carries no target.
    /// </summary>
    public int Vec4(IReadOnlyList<Vector4> v, bool vertex = true) =>
        Accessor(Floats(v.SelectMany(p => new[] { p.X, p.Y, p.Z, p.W })), 5126, "VEC4", v.Count, target: vertex ? 34962 : null);

    /// <summary>
    /// One byte per joint allows numbers up to 255. They are places in the skin's joint list, not
    /// node indices.
    /// </summary>
    public int Joints(IReadOnlyList<(byte, byte, byte, byte)> j) =>
        Accessor(j.SelectMany(x => new[] { x.Item1, x.Item2, x.Item3, x.Item4 }).ToArray(), 5121, "VEC4", j.Count, target: 34962);

    /// <summary>
    /// Always writes the bounds, which glTF requires for the key times of an animation. An empty
    /// list throws.
    /// </summary>
    public int Scalars(IReadOnlyList<float> v) => Accessor(Floats(v), 5126, "SCALAR", v.Count, Numbers(v.Min()), Numbers(v.Max()));

    /// <summary>
    /// Row order is right here although glTF stores columns: System.Numerics multiplies row vectors
    /// and glTF column vectors, so the two transpositions cancel out. The translation, M41 to M43,
    /// lands at places 12 to 14, where glTF expects it.
    /// </summary>
    public int Matrices(IReadOnlyList<Matrix4x4> m) =>
        Accessor(Floats(m.SelectMany(x => new[] { x.M11, x.M12, x.M13, x.M14, x.M21, x.M22, x.M23, x.M24, x.M31, x.M32, x.M33, x.M34, x.M41, x.M42, x.M43, x.M44 })),
            5126, "MAT4", m.Count);

    /// <summary>
    /// Written as 32-bit numbers whatever their size, and not compared with the vertex count; the
    /// test file with an index beyond its vertices depends on that.
    /// </summary>
    public int Indices(IReadOnlyList<int> indices) =>
        Accessor(indices.SelectMany(i => BitConverter.GetBytes((uint)i)).ToArray(), 5125, "SCALAR", indices.Count, target: 34963);

    /// <summary>A material: base colour factor, optional base colour and normal textures, alpha mode, sides.</summary>
    public int Material(Vector4 color, int? texture = null, string alphaMode = "OPAQUE", float? cutoff = null, bool doubleSided = false,
        int? normalTexture = null, string name = "")
    {
        // The metallic factor is written out because glTF takes a missing one as 1, fully
        // metallic.
        var pbr = new JsonObject { ["baseColorFactor"] = Numbers(color.X, color.Y, color.Z, color.W), ["metallicFactor"] = 0f };
        if (texture is { } t) pbr["baseColorTexture"] = new JsonObject { ["index"] = t };
        var m = new JsonObject { ["pbrMetallicRoughness"] = pbr, ["alphaMode"] = alphaMode, ["doubleSided"] = doubleSided };
        if (name.Length > 0) m["name"] = name;
        // glTF gives the cutoff a meaning only with alpha mode MASK, where a missing one counts as
        // 0.5.
        if (cutoff is { } c) m["alphaCutoff"] = c;
        if (normalTexture is { } n) m["normalTexture"] = new JsonObject { ["index"] = n };
        List("materials").Add(m);
        return List("materials").Count - 1;
    }

    /// <summary>A texture over an image stored in the binary buffer (PNG or JPEG bytes, or any bytes at all).</summary>
    public int Texture(byte[] encoded, string mime = "image/png", string name = "")
    {
        // The bytes are stored unread and the type is only what the caller claims, so a damaged
        // picture can be stored as well.
        var image = new JsonObject { ["bufferView"] = View(encoded), ["mimeType"] = mime };
        if (name.Length > 0) image["name"] = name;
        List("images").Add(image);
        // The image is added first, so its index is the last in the list. The caller gets the
        // texture's index, which is what Material expects.
        List("textures").Add(new JsonObject { ["source"] = List("images").Count - 1 });
        return List("textures").Count - 1;
    }

    /// <summary>A mesh of one triangle primitive over the given vertices; extra attributes by name.</summary>
    public int Mesh(IReadOnlyList<Vector3> positions, IReadOnlyList<int> indices, int? material = null, IReadOnlyList<Vector3>? normals = null,
        IReadOnlyList<Vector2>? uv = null, Dictionary<string, int>? extra = null, string name = "")
    {
        // Positions get the first accessor made here and indices the last, and tests that address
        // accessors by number rely on this order. Normals and uv need one entry per position,
        // which is not checked.
        var attributes = new JsonObject { ["POSITION"] = Vec3(positions, bounds: true) };
        if (normals is not null) attributes["NORMAL"] = Vec3(normals);
        if (uv is not null) attributes["TEXCOORD_0"] = Vec2(uv);
        // The values are accessor indices made beforehand, for example by Joints or Vec4. A name
        // already set above is replaced.
        foreach (var (k, v) in extra ?? new()) attributes[k] = v;
        // No mode is written, and glTF then reads the indices as separate triangles.
        var primitive = new JsonObject { ["attributes"] = attributes, ["indices"] = Indices(indices) };
        if (material is { } m) primitive["material"] = m;
        var mesh = new JsonObject { ["primitives"] = new JsonArray(primitive) };
        if (name.Length > 0) mesh["name"] = name;
        List("meshes").Add(mesh);
        return List("meshes").Count - 1;
    }

    /// <summary>An axis-aligned box of the given size centred on the origin, outward faces counter-clockwise (glTF's front), uv per face.</summary>
    public int Box(Vector3 size, int? material = null, string name = "")
    {
        var (p, n, uv, idx) = BoxGeometry(size);
        return Mesh(p, idx, material, n, uv, name: name);
    }

    /// <summary>
    /// Gives 24 vertices and not 8, because a corner shared by three faces needs its own normal and
    /// uv in each. Six faces of two triangles make 36 indices.
    /// </summary>
    public static (List<Vector3>, List<Vector3>, List<Vector2>, List<int>) BoxGeometry(Vector3 size)
    {
        var h = size / 2;
        var p = new List<Vector3>();
        var n = new List<Vector3>();
        var uv = new List<Vector2>();
        var idx = new List<int>();
        void Face(Vector3 normal, Vector3 u, Vector3 v)
        {
            // Read before the corners are added, so it is the number of this face's first vertex:
            // 0, 4, 8 and so on.
            int b = p.Count;
            // The products are per component. For size (2, 4, 6), h is (1, 2, 3); the first face
            // has its centre at (1, 0, 0), du (0, 0, -3) and dv (0, 2, 0), so its first corner is
            // (1, -2, 3).
            var c = normal * h;
            var du = u * h;
            var dv = v * h;
            p.AddRange([c - du - dv, c + du - dv, c + du + dv, c - du + dv]);
            for (int i = 0; i < 4; i++) n.Add(normal);
            // glTF counts v downwards from the top of the picture, so the lower corners get 1 and
            // the picture stands upright on the side faces.
            uv.AddRange([new(0, 1), new(1, 1), new(1, 0), new(0, 0)]);
            // u × v = normal, so this order is counter-clockwise seen from outside.
            idx.AddRange([b, b + 1, b + 2, b, b + 2, b + 3]);
        }
        // Each call must keep u × v equal to the normal, here -Z × Y = X; otherwise the face would
        // be wound inwards.
        Face(Vector3.UnitX, -Vector3.UnitZ, Vector3.UnitY);
        Face(-Vector3.UnitX, Vector3.UnitZ, Vector3.UnitY);
        Face(Vector3.UnitY, Vector3.UnitX, -Vector3.UnitZ);
        Face(-Vector3.UnitY, Vector3.UnitX, Vector3.UnitZ);
        Face(Vector3.UnitZ, Vector3.UnitX, Vector3.UnitY);
        Face(-Vector3.UnitZ, -Vector3.UnitX, Vector3.UnitY);
        return (p, n, uv, idx);
    }

    /// <summary>
    /// Children are given by number, so a tree is built from the leaves up. Parts left null are not
    /// written and take glTF's defaults: no translation or rotation, scale 1.
    /// </summary>
    public int Node(string name, int? mesh = null, Vector3? translation = null, Quaternion? rotation = null, Vector3? scale = null,
        int[]? children = null, int? skin = null)
    {
        var node = new JsonObject { ["name"] = name };
        if (mesh is { } m) node["mesh"] = m;
        if (skin is { } s) node["skin"] = s;
        if (translation is { } t) node["translation"] = Numbers(t.X, t.Y, t.Z);
        if (rotation is { } r) node["rotation"] = Numbers(r.X, r.Y, r.Z, r.W);
        if (scale is { } sc) node["scale"] = Numbers(sc.X, sc.Y, sc.Z);
        if (children is { Length: > 0 }) node["children"] = new JsonArray(children.Select(c => (JsonNode?)JsonValue.Create(c)).ToArray());
        List("nodes").Add(node);
        return List("nodes").Count - 1;
    }

    /// <summary>Adds a scene of these roots and makes it the default one.</summary>
    public void Scene(params int[] roots) => Json["scene"] = AddScene("", roots);

    /// <summary>Adds a scene, named or not, leaving the default scene as it is; returns its index.</summary>
    public int AddScene(string name, params int[] roots)
    {
        var scene = new JsonObject { ["nodes"] = new JsonArray(roots.Select(r => (JsonNode?)JsonValue.Create(r)).ToArray()) };
        if (name.Length > 0) scene["name"] = name;
        List("scenes").Add(scene);
        return List("scenes").Count - 1;
    }

    /// <summary>
    /// Matrices belong to joints by position in the list, so both need the same length and order.
    /// The joints are node indices.
    /// </summary>
    public int Skin(int[] joints, IReadOnlyList<Matrix4x4> inverseBinds)
    {
        List("skins").Add(new JsonObject
        {
            ["joints"] = new JsonArray(joints.Select(j => (JsonNode?)JsonValue.Create(j)).ToArray()),
            ["inverseBindMatrices"] = Matrices(inverseBinds),
        });
        return List("skins").Count - 1;
    }

    /// <summary>One channel of an animation: target node, "translation"/"rotation"/"scale"/"weights", interpolation, times and flat values.</summary>
    public sealed record Channel(int Node, string Path, string Interpolation, float[] Times, float[] Values);

    public int Animation(string name, params Channel[] channels)
    {
        var samplers = new JsonArray();
        var list = new JsonArray();
        foreach (var c in channels)
        {
            // Numbers per element, used to turn the flat list into a count: six translation values
            // make 2 elements, matching two key times. For CUBICSPLINE the caller supplies both
            // tangents with each value, so the count comes out three times the keys.
            int width = c.Path == "rotation" ? 4 : 3;
            int per = c.Interpolation == "CUBICSPLINE" ? 3 : 1;
            // Weights are counted one by one, since each key holds one number per morph target.
            // Rotations are regrouped into fours, x, y, z, w.
            int output = c.Path == "weights"
                ? Accessor(Floats(c.Values), 5126, "SCALAR", c.Values.Length)
                : c.Path == "rotation"
                ? Vec4(Enumerable.Range(0, c.Values.Length / 4).Select(i => new Vector4(c.Values[i * 4], c.Values[i * 4 + 1], c.Values[i * 4 + 2], c.Values[i * 4 + 3])).ToList(), vertex: false)
                : Accessor(Floats(c.Values), 5126, "VEC3", c.Values.Length / width);
            _ = per;
            // Each channel gets a sampler of its own, so both have the same index.
            samplers.Add(new JsonObject { ["input"] = Scalars(c.Times), ["output"] = output, ["interpolation"] = c.Interpolation });
            list.Add(new JsonObject { ["sampler"] = samplers.Count - 1, ["target"] = new JsonObject { ["node"] = c.Node, ["path"] = c.Path } });
        }
        List("animations").Add(new JsonObject { ["name"] = name, ["samplers"] = samplers, ["channels"] = list });
        return List("animations").Count - 1;
    }

    /// <summary>
    /// Works on a copy, so a model can be written more than once. The length is rounded up to a
    /// multiple of 4, as a GLB chunk needs: 10 becomes 12, while 12 stays 12.
    /// </summary>
    private byte[] Buffer()
    {
        var bytes = bin.ToArray();
        int padded = (bytes.Length + 3) / 4 * 4;
        return bytes.Concat(new byte[padded - bytes.Length]).ToArray();
    }

    /// <summary>The binary .glb: header, JSON chunk, binary chunk.</summary>
    public byte[] ToGlb(string? jsonOverride = null)
    {
        var buffer = Buffer();
        // Must come before serialising. Without a uri, the entry refers to the binary chunk; a
        // model with no binary data gets neither entry nor chunk. An override text is written as
        // given and does not receive this entry.
        if (buffer.Length > 0) Json["buffers"] = new JsonArray(new JsonObject { ["byteLength"] = buffer.Length });
        var json = Encoding.UTF8.GetBytes(jsonOverride ?? Json.ToJsonString());
        int jsonLength = (json.Length + 3) / 4 * 4;
        // Padded with spaces, which JSON ignores at its end, where zero bytes would not parse.
        var jsonChunk = json.Concat(Enumerable.Repeat((byte)' ', jsonLength - json.Length)).ToArray();
        using var o = new MemoryStream();
        using var w = new BinaryWriter(o);
        // The file header takes 12 bytes and each chunk header 8. JSON of 301 bytes, padded to
        // 304, with a 12-byte buffer gives 12 + 8 + 304 + 8 + 12 = 344.
        int total = 12 + 8 + jsonLength + (buffer.Length > 0 ? 8 + buffer.Length : 0);
        w.Write(0x46546C67u);
        w.Write(2u);
        w.Write((uint)total);
        w.Write((uint)jsonLength);
        w.Write(0x4E4F534Au);
        w.Write(jsonChunk);
        if (buffer.Length > 0)
        {
            w.Write((uint)buffer.Length);
            w.Write(0x004E4942u);
            w.Write(buffer);
        }
        w.Flush();
        return o.ToArray();
    }

    /// <summary>Writes FOLDER/NAME.gltf with its buffer as FOLDER/NAME.bin beside it; returns the .gltf path.</summary>
    public string WriteGltf(string folder, string name)
    {
        var buffer = Buffer();
        // The uri is relative to the .gltf, so the two files must stay together. Unlike ToGlb,
        // this writes the entry and the .bin even when the buffer is empty.
        Json["buffers"] = new JsonArray(new JsonObject { ["byteLength"] = buffer.Length, ["uri"] = name + ".bin" });
        File.WriteAllBytes(Path.Combine(folder, name + ".bin"), buffer);
        string path = Path.Combine(folder, name + ".gltf");
        File.WriteAllText(path, Json.ToJsonString());
        return path;
    }
}
