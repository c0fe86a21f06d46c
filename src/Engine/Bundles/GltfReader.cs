/*
 * Loading goes through fixed stages: the hierarchy check, GltfJson's preparation, the library's
 * parse, extraction, and a last check that there is something to draw. Nodes, geometry, skins,
 * pictures and animations come from the library's model, while textures and materials are read
 * from GltfJson.Root, because the library's copy has its extensions removed. Extract walks the
 * scenes first and fills the node, mesh and skin tables that its later steps refer to by index.
 * The change of frame negates z through the Mirror overloads; the tangents and the triangle order
 * in ReadMesh and Triangles follow the same convention, so these have to change together.
 */
using System.Numerics;
using System.Text.Json.Nodes;
using G = SharpGLTF.Schema2;

namespace ArView.Engine;

/// <summary>
/// Reads a glTF 2.0 file (binary .glb, or .gltf text with its buffers and images beside it) into plain
/// <see cref="BundleData"/>. Runs on any thread; touches no GPU. The file's right-handed frame becomes the
/// engine's left-handed one by mirroring x, and texture v runs up from the picture's bottom. A picture that
/// does not decode leaves its texture out (the model loads without it); everything else that is wrong with
/// the file is an <see cref="InvalidDataException"/>.
/// </summary>
internal static class GltfReader
{
    /// <param name="bytes">The file's contents.</param>
    /// <param name="path">The file's path, whose folder holds the files a .gltf names; null allows none.</param>
    public static BundleData Read(byte[] bytes, string? path)
    {
        // Comes before the library is called, since a stack overflow there could not be caught by
        // the handlers below.
        GltfHierarchyCheck.Check(bytes);
        GltfJson json;
        try
        {
            // The callback is needed here for compressed buffers that a .gltf keeps in files of
            // their own; the library gets the same rule through its context.
            json = GltfJson.Prepare(bytes, name => SiblingFile(path, name));
        }
        catch (Exception e) when (e is not (OutOfMemoryException or InvalidDataException))
        {
            // InvalidDataException passes the filter with its own wording, and running out of
            // memory is not reported as a bad file. Anything else, such as a missing sibling file
            // or broken base64, is wrapped here.
            throw new InvalidDataException($"not a readable glTF file: {FirstLine(e.Message)}", e);
        }
        G.ModelRoot model;
        try
        {
            var context = G.ReadContext.Create(name => SiblingFile(path, name));
            // The file's own rules are checked here and by the reading below; the library's strict checks
            // refuse valid files (zero-filled accessors, for one).
            context.Validation = SharpGLTF.Validation.ValidationMode.Skip;
            using var stream = json.OpenForLibrary();
            model = context.ReadSchema2(stream);
        }
        catch (Exception e) when (e is not (OutOfMemoryException or InvalidDataException))
        {
            throw new InvalidDataException($"not a readable glTF file: {FirstLine(e.Message)}", e);
        }
        BundleData data;
        try
        {
            // With the library's validation skipped, inconsistent data may first show up here as
            // an index or overflow exception, which the handler below turns into a refusal.
            data = Extract(model, json.Root);
        }
        catch (Exception e) when (e is not (OutOfMemoryException or InvalidDataException))
        {
            throw new InvalidDataException($"the glTF file's data is out of range: {FirstLine(e.Message)}", e);
        }
        CheckDrawable(data);
        return data;
    }

    /// <summary>The library's messages run on with links and hints; the reason is their first line.</summary>
    private static string FirstLine(string message)
    {
        // Without a line break IndexOfAny gives -1 and the whole message is kept; "bad\r\nsee
        // more" becomes "bad".
        int end = message.IndexOfAny(['\r', '\n']);
        return (end < 0 ? message : message[..end]).Trim();
    }

    /// <summary>A file is shown by its first template: without one, or with nothing in it to draw, it is refused.</summary>
    private static void CheckDrawable(BundleData data)
    {
        if (data.Templates.Count == 0) throw new InvalidDataException("the file holds no scene to show");
        var first = data.Templates[0];
        // An explicit stack replaces recursion, and the visiting order does not matter because one
        // mesh with triangles is enough. The walk ends because Visit has already refused a node
        // reached twice within a scene.
        var stack = new Stack<int>(first.Roots);
        while (stack.Count > 0)
        {
            var node = data.Nodes[stack.Pop()];
            // A mesh made of points or lines has a triangle count of 0, so it does not count as
            // drawable.
            if (node.Mesh >= 0 && data.Meshes[node.Mesh].TriangleCount > 0) return;
            foreach (int c in node.Children) stack.Push(c);
        }
        throw new InvalidDataException($"its scene '{first.Name}' has no triangle mesh to draw");
    }

    /// <summary>
    /// A file the glTF names: only a relative name inside the glTF's own folder, so a file cannot make the
    /// viewer read other places (absolute paths, "..", other schemes).
    /// </summary>
    private static ArraySegment<byte> SiblingFile(string? gltfPath, string name)
    {
        // Read's handlers turn this FileNotFoundException, and the one below, into an
        // InvalidDataException.
        if (gltfPath is null) throw new FileNotFoundException($"'{name}': the bundle names no folder for its files");
        // Unescaped before the tests, so that "%2E%2E/x.bin" is judged as "../x.bin".
        string relative = Uri.UnescapeDataString(name);
        // The colon test covers both schemes such as "file:" and drive letters.
        if (relative.Length == 0 || relative.Contains(':') || Path.IsPathRooted(relative))
            throw new InvalidDataException($"'{name}' is not a file beside the glTF file");
        string folder = Path.GetFullPath(Path.GetDirectoryName(Path.GetFullPath(gltfPath)) ?? ".");
        // GetFullPath collapses ".." segments, which the prefix comparison below depends on.
        string full = Path.GetFullPath(Path.Combine(folder, relative));
        // The separator at the end of the prefix matters: without it the folder "/m/car" would
        // also accept "/m/car2/x.bin". Trimming first avoids a doubled separator when the folder
        // is a root.
        if (!full.StartsWith(folder.TrimEnd(Path.DirectorySeparatorChar) + Path.DirectorySeparatorChar, StringComparison.Ordinal))
            throw new InvalidDataException($"'{name}' lies outside the glTF file's folder");
        if (!File.Exists(full)) throw new FileNotFoundException($"{full}: no such file (named by the glTF file)");
        var data = Request.ReadFileAtMost(full, Request.MaxFileBytes)
                   ?? throw new InvalidDataException($"{full} is too large (over {Request.MaxFileBytes} bytes)");
        return new ArraySegment<byte>(data);
    }

    /// <summary>
    /// Builds the tables in dependency order. Nodes are keyed by their index in the file, as
    /// children, skin joints and animation targets refer to them that way; meshes and skins are
    /// numbered by first use; pictures, textures and materials keep the file's order.
    /// </summary>
    private static BundleData Extract(G.ModelRoot model, JsonObject json)
    {
        var nodes = new Dictionary<int, BundleNode>();
        // Keyed by mesh and weights together, because ReadMesh bakes the weights into the
        // positions. A mesh used by two nodes at weight 0 and by a third at weight 1 gives two
        // entries.
        var meshIndex = new Dictionary<(int, string), int>();
        var meshes = new List<BundleMesh>();
        var skinIndex = new Dictionary<int, int>();
        var skins = new List<BundleSkin>();

        // Stores a node after its children and returns its file index. The inScene set refuses a
        // node met twice in one scene, while nodes lets several scenes share it.
        int Visit(G.Node node, HashSet<int> inScene)
        {
            int index = node.LogicalIndex;
            if (!inScene.Add(index)) throw new InvalidDataException($"node {index} has more than one parent");
            // The children are visited even when another scene has already stored this node, so
            // that inScene covers the whole subtree; the test below only saves reading the node
            // again.
            var children = node.VisualChildren.Select(c => Visit(c, inScene)).ToArray();
            if (nodes.ContainsKey(index)) return index;
            // -1 stands for no mesh or no skin. A skin on a node without a mesh is not read.
            int mesh = -1, skin = -1;
            if (node.Mesh is { } m)
            {
                // A node's own weights override its mesh's: they give the shape drawn until a clip sets others.
                var weights = node.MorphWeights is { Count: > 0 } w ? w : m.MorphWeights ?? [];
                var key = (m.LogicalIndex, string.Join(",", weights));
                if (!meshIndex.TryGetValue(key, out mesh))
                {
                    // The index is taken before Add, so it is the position the new mesh will get.
                    mesh = meshes.Count;
                    meshes.Add(ReadMesh(m, weights));
                    meshIndex[key] = mesh;
                }
                // TryGetValue sets skin to 0 on a miss, so the branch has to assign it. A node
                // without a skin never reaches that call and keeps -1.
                if (node.Skin is { } s && !skinIndex.TryGetValue(s.LogicalIndex, out skin))
                {
                    skin = skins.Count;
                    skins.Add(ReadSkin(s));
                    skinIndex[s.LogicalIndex] = skin;
                }
            }
            var (t, r, sc) = Decompose(node.LocalMatrix);
            nodes[index] = new BundleNode(index, string.IsNullOrEmpty(node.Name) ? $"Node{index}" : node.Name, t, r, sc, children, mesh, skin);
            return index;
        }

        // The default scene first, then the others in file order; each is a template.
        var scenes = model.LogicalScenes.ToList();
        // The front place counts, since CheckDrawable judges the file by its first template alone.
        if (model.DefaultScene is { } preferred && scenes.Remove(preferred)) scenes.Insert(0, preferred);
        var templates = new List<BundleTemplate>();
        foreach (var scene in scenes)
        {
            // A fresh set per scene: a node may appear in several scenes but once within each.
            var inScene = new HashSet<int>();
            var roots = scene.VisualChildren.Select(r => Visit(r, inScene)).ToArray();
            // An empty scene makes no template, so when the default scene is empty the next one
            // with roots becomes the first.
            if (roots.Length == 0) continue;
            string name = roots.Length == 1 ? nodes[roots[0]].Name
                : string.IsNullOrEmpty(scene.Name) ? $"Scene{scene.LogicalIndex}" : scene.Name;
            templates.Add(new BundleTemplate(name, roots));
        }

        var images = model.LogicalImages.Select(ReadImage).ToList();
        // Read from the prepared JSON, whose extensions are intact; positions in these lists are
        // the indices that materials and sub-meshes refer to.
        var textures = JsonList(json, "textures").Select(t => ReadTexture(t, json)).ToList();
        var materials = JsonList(json, "materials").Select(ReadMaterial).ToList();
        // Has to follow the scene walk, because channels are kept or dropped by whether their node
        // is in the table.
        var animations = model.LogicalAnimations.Select((a, i) => ReadAnimation(a, i, nodes)).ToList();
        return new BundleData(templates, nodes, meshes, materials, textures, images, skins, animations);
    }

    /// <summary>
    /// Entries that are not objects stay in the list as null, so that later ones keep their file
    /// index; the readers give a null entry default values. A missing list is an empty one.
    /// </summary>
    private static IEnumerable<JsonObject?> JsonList(JsonObject json, string name) =>
        json[name] is JsonArray a ? a.Select(x => x as JsonObject) : [];

    /// <summary>
    /// A missing, non-numeric or non-finite value gives the fallback, so an odd number does not
    /// refuse the file.
    /// </summary>
    private static float Number(JsonNode? node, float fallback) =>
        node is JsonValue v && v.TryGetValue(out double d) && double.IsFinite(d) ? (float)d : fallback;

    /// <summary>
    /// A fraction such as 2.5, or a value outside int's range, gives the fallback. Callers pass -1
    /// where they need to tell that no index was given.
    /// </summary>
    private static int Integer(JsonNode? node, int fallback) =>
        node is JsonValue v && v.TryGetValue(out double d) && d == Math.Floor(d) && d is >= int.MinValue and <= int.MaxValue ? (int)d : fallback;

    /// <summary>
    /// Serves colours of three or four numbers: with three, W comes from the fallback. Fewer than
    /// three drop the whole value, while a bad component is replaced on its own.
    /// </summary>
    private static Vector4 Vector(JsonNode? node, Vector4 fallback)
    {
        if (node is not JsonArray a || a.Count < 3) return fallback;
        return new Vector4(Number(a[0], fallback.X), Number(a[1], fallback.Y), Number(a[2], fallback.Z), a.Count > 3 ? Number(a[3], fallback.W) : fallback.W);
    }

    /// <summary>A texture's picture and sampler; without a sampler, glTF's defaults: repeat, mipmapped.</summary>
    private static BundleTexture ReadTexture(JsonObject? texture, JsonObject json)
    {
        int image = Integer(texture?["source"], -1);
        // The plain source wins and the WebP one fills in, the same choice GltfJson makes for the
        // library's copy. A texture with neither keeps the picture index -1.
        if (image < 0 && texture?["extensions"]?["EXT_texture_webp"]?["source"] is { } webp) image = Integer(webp, -1);
        int samplerIndex = Integer(texture?["sampler"], -1);
        var sampler = json["samplers"] is JsonArray list && samplerIndex >= 0 && samplerIndex < list.Count ? list[samplerIndex] as JsonObject : null;
        // The codes are glTF's own. Any code other than these two, the default 10497 included,
        // repeats.
        static WrapMode Wrap(int mode) => mode switch { 33071 => WrapMode.Clamp, 33648 => WrapMode.Mirror, _ => WrapMode.Repeat };
        // Only the two filters without mipmaps are told apart; a missing filter and the mipmapped
        // codes all become trilinear.
        var min = Integer(sampler?["minFilter"], -1) switch
        {
            9728 => FilterMode.Point,
            9729 => FilterMode.Bilinear,
            _ => FilterMode.Trilinear,
        };
        // Magnification uses no mipmaps, so the choice is between point and bilinear, with
        // bilinear for anything but 9728.
        var mag = Integer(sampler?["magFilter"], -1) == 9728 ? FilterMode.Point : FilterMode.Bilinear;
        return new BundleTexture(image, new TextureSampling(min, mag, Wrap(Integer(sampler?["wrapS"], 10497)), Wrap(Integer(sampler?["wrapT"], 10497))));
    }

    /// <summary>A material's use of a texture: which one, which uv set, and its transform (KHR_texture_transform).</summary>
    private static BundleTextureRef? TextureRef(JsonNode? info)
    {
        // The var pattern matches any value and serves to name the index; a reference without a
        // usable index counts as no texture.
        if (info is not JsonObject o || Integer(o["index"], -1) is var index && index < 0) return null;
        int texCoord = Integer(o["texCoord"], 0);
        var offset = Vector2.Zero;
        float rotation = 0f;
        var scale = Vector2.One;
        if (o["extensions"]?["KHR_texture_transform"] is JsonObject transform)
        {
            // An offset or scale that is not an array of exactly two keeps its neutral value, 0 or
            // 1.
            if (transform["offset"] is JsonArray { Count: 2 } off) offset = new Vector2(Number(off[0], 0), Number(off[1], 0));
            rotation = Number(transform["rotation"], 0f);
            if (transform["scale"] is JsonArray { Count: 2 } sc) scale = new Vector2(Number(sc[0], 1), Number(sc[1], 1));
            // A uv set given inside the transform overrides the one on the reference itself.
            texCoord = Integer(transform["texCoord"], texCoord);
        }
        return new BundleTextureRef(index, texCoord, offset, rotation, scale);
    }

    /// <summary>
    /// A null entry still makes a material, from the defaults: opaque, white, one-sided, cutoff 0.5
    /// and named after its index, so the indices of the others hold.
    /// </summary>
    private static BundleMaterial ReadMaterial(JsonObject? material, int index)
    {
        var pbr = material?["pbrMetallicRoughness"] as JsonObject;
        // A missing or unknown mode is drawn opaque.
        var alpha = (material?["alphaMode"] is JsonValue am && am.TryGetValue(out string? mode) ? mode : null) switch
        {
            "MASK" => BundleAlpha.Mask,
            "BLEND" => BundleAlpha.Blend,
            _ => BundleAlpha.Opaque,
        };
        var extensions = material?["extensions"] as JsonObject;
        var emissive = Vector(material?["emissiveFactor"], Vector4.Zero);
        // Multiplied into the factor below: (1, 0.5, 0) at strength 4 gives (4, 2, 0), so emissive
        // values may exceed 1. Without a factor the colour is black whatever the strength.
        float strength = Number(extensions?["KHR_materials_emissive_strength"]?["emissiveStrength"], 1f);
        string? name = material?["name"] is JsonValue n && n.TryGetValue(out string? text) ? text : null;
        return new BundleMaterial(
            string.IsNullOrEmpty(name) ? $"Material{index}" : name,
            Vector(pbr?["baseColorFactor"], Vector4.One),
            TextureRef(pbr?["baseColorTexture"]),
            TextureRef(material?["normalTexture"]),
            Number(material?["normalTexture"]?["scale"], 1f),
            alpha,
            Number(material?["alphaCutoff"], 0.5f),
            material?["doubleSided"] is JsonValue d && d.TryGetValue(out bool sided) && sided,
            new Vector3(emissive.X, emissive.Y, emissive.Z) * strength,
            TextureRef(material?["emissiveTexture"]),
            extensions?["KHR_materials_unlit"] is JsonObject);
    }

    /// <summary>
    /// Splits a node's local matrix into parts in the engine's frame. The scale passes through
    /// unmirrored, since negating z before and after a scale along the axes cancels out.
    /// </summary>
    private static (Vector3, Quaternion, Vector3) Decompose(Matrix4x4 local)
    {
        // A matrix that is not a rotation and scale (shear, zero scale) keeps its translation only.
        if (!Matrix4x4.Decompose(local, out var scale, out var rotation, out var translation))
            return (Mirror(local.Translation), Quaternion.Identity, Vector3.One);
        return (Mirror(translation), Mirror(Quaternion.Normalize(rotation)), scale);
    }

    // glTF's +z is its front: mirroring z (rather than x) turns the right-handed frame into the engine's
    // left-handed one with that front towards -z, the side from which the poster reads upright.
    internal static Vector3 Mirror(Vector3 v) => new(v.X, v.Y, -v.Z);

    /// <summary>
    /// Mirroring z reverses turns about x and y but not about z. A quarter turn about z, (0, 0,
    /// 0.707, 0.707), stays as it is, while one about x, (0.707, 0, 0, 0.707), becomes (-0.707, 0,
    /// 0, 0.707).
    /// </summary>
    internal static Quaternion Mirror(Quaternion q) => new(-q.X, -q.Y, q.Z, q.W);

    /// <summary>
    /// The z flip is its own inverse, so applying it on both sides expresses the same transform in
    /// the mirrored frame. Entries in either the third row or the third column change sign; M33 is
    /// in both and keeps its own.
    /// </summary>
    internal static Matrix4x4 Mirror(Matrix4x4 m)
    {
        var s = Matrix4x4.CreateScale(1f, 1f, -1f);
        return s * m * s;
    }

    /// <summary>An accessor's values; one without a buffer view holds zeros (its sparse values, where it has them, on top).</summary>
    private static IList<T> Values<T>(G.Accessor accessor, Func<G.Accessor, IList<T>> read) where T : struct =>
        accessor.SourceBufferView is null && !accessor.IsSparse ? new T[accessor.Count] : read(accessor);

    /// <summary>
    /// Null means that the primitive lacks the attribute, which is different from the zeros Values
    /// gives for an accessor without data. The two helpers below work alike.
    /// </summary>
    private static IList<Vector3>? Vec3(G.MeshPrimitive primitive, string name) =>
        primitive.GetVertexAccessor(name) is { } a ? Values(a, x => x.AsVector3Array()) : null;

    private static IList<Vector2>? Vec2(G.MeshPrimitive primitive, string name) =>
        primitive.GetVertexAccessor(name) is { } a ? Values(a, x => x.AsVector2Array()) : null;

    private static IList<Vector4>? Vec4(G.MeshPrimitive primitive, string name) =>
        primitive.GetVertexAccessor(name) is { } a ? Values(a, x => x.AsVector4Array()) : null;

    /// <summary>
    /// A primitive's positions or normals with the morph targets' deltas added at their weights, mirrored,
    /// written into <paramref name="into"/> (normals normalised).
    /// </summary>
    private static void Morphed(G.MeshPrimitive primitive, string name, IList<Vector3> baseValues, IReadOnlyList<float> weights, Span<Vector3> into, bool normalise)
    {
        // The span's length is the vertex count, so the caller has to pass exactly the primitive's
        // slice.
        int n = into.Length;
        for (int i = 0; i < n; i++) into[i] = baseValues[i];
        // Stops at the shorter of the two lists: targets without a weight add nothing, and surplus
        // weights are ignored.
        for (int t = 0; t < primitive.MorphTargetsCount && t < weights.Count; t++)
        {
            float w = weights[t];
            // A target at weight 0, or without this attribute, is skipped before its data is read
            // or its count checked.
            if (w == 0f || !primitive.GetMorphTargetAccessors(t).TryGetValue(name, out var accessor)) continue;
            var deltas = Values(accessor, x => x.AsVector3Array());
            if (deltas.Count != n) throw new InvalidDataException($"morph target {t} of '{primitive.LogicalParent.Name}' has {deltas.Count} {name} values for {n} vertices");
            // For example, a base x of 1 with a delta of 2 at weight 0.5 gives 2.
            for (int i = 0; i < n; i++) into[i] += deltas[i] * w;
        }
        // Mirroring waits until the sums are done, because base values and deltas are both in the
        // file's frame. Normals are normalised after the sum, which changes their length; one
        // shorter than about 1e-6 is left alone, as it has no usable direction.
        for (int i = 0; i < n; i++)
        {
            var v = into[i];
            if (normalise && v.LengthSquared() > 1e-12f) v = Vector3.Normalize(v);
            into[i] = Mirror(v);
        }
    }

    /// <summary>A morph target's offsets of one attribute for a primitive's vertices (zeros where it has none), mirrored.</summary>
    private static void Offsets(G.MeshPrimitive primitive, int target, string name, Span<Vector3> into)
    {
        // Returning early leaves the span as it was, so the zeros come from the caller's newly
        // allocated array. A wrong count is passed over here too, whereas Morphed refuses it for a
        // target with a nonzero weight.
        if (target >= primitive.MorphTargetsCount || !primitive.GetMorphTargetAccessors(target).TryGetValue(name, out var accessor)) return;
        var d = Values(accessor, x => x.AsVector3Array());
        if (d.Count != into.Length) return;
        for (int i = 0; i < into.Length; i++) into[i] = Mirror(d[i]);
    }

    /// <summary>
    /// Points, lines and primitives without positions are left out; a mesh of nothing else comes
    /// out with no vertices or sub-meshes.
    /// </summary>
    private static bool Drawn(G.MeshPrimitive p) =>
        p.DrawPrimitiveType is G.PrimitiveType.TRIANGLES or G.PrimitiveType.TRIANGLE_STRIP or G.PrimitiveType.TRIANGLE_FAN
        && p.GetVertexAccessor("POSITION") is not null;

    /// <summary>
    /// -1 for a missing attribute cannot equal a vertex count, not even 0.
    /// </summary>
    private static int CountOf(G.MeshPrimitive p, string name) => p.GetVertexAccessor(name)?.Count ?? -1;

    /// <summary>
    /// The mesh's triangle primitives as one vertex list with a sub-mesh each. Attributes are kept when every
    /// primitive has them (normals, tangents) or any does (uv sets, colours, skins; defaults fill the rest);
    /// arrays are sized once from the primitives' counts, so a large model is not held twice while it is read.
    /// </summary>
    private static BundleMesh ReadMesh(G.Mesh mesh, IReadOnlyList<float> weights)
    {
        var drawn = mesh.Primitives.Where(Drawn).ToList();
        // The position count is the primitive's vertex count, against which the other attributes
        // are measured.
        var counts = drawn.Select(p => p.GetVertexAccessor("POSITION")!.Count).ToArray();
        // Too many vertices for an int throws here, and Read reports it as data out of range.
        int total = checked(counts.Sum());
        // The count test is needed because All is true for an empty list. An attribute whose
        // length differs from the positions counts as missing, so one short normal list drops the
        // normals of the whole mesh.
        bool Every(string name) => drawn.Count > 0 && drawn.Select((p, i) => CountOf(p, name) == counts[i]).All(x => x);
        bool Any(string name) => drawn.Select((p, i) => CountOf(p, name) == counts[i]).Any(x => x);
        bool allNormals = Every("NORMAL"), allTangents = Every("TANGENT");
        bool anyUv = Any("TEXCOORD_0"), anyUv2 = Any("TEXCOORD_1"), anyColor = Any("COLOR_0");
        // Tested together per primitive: joints in one primitive and weights in another would not
        // make either of them skinned.
        bool anySkin = drawn.Select((p, i) => CountOf(p, "JOINTS_0") == counts[i] && CountOf(p, "WEIGHTS_0") == counts[i]).Any(x => x);
        // The largest count among the primitives; those with fewer targets keep zero offsets for
        // the rest.
        int targets = drawn.Count == 0 ? 0 : drawn.Max(p => p.MorphTargetsCount);

        var positions = new Vector3[total];
        var normals = allNormals ? new Vector3[total] : null;
        var uv = anyUv ? new Vector2[total] : null;
        var uv2 = anyUv2 ? new Vector2[total] : null;
        var tangents = allTangents ? new Vector4[total] : null;
        var colors = anyColor ? new Vector4[total] : null;
        var joints = anySkin ? new Vector4[total] : null;
        var skinWeights = anySkin ? new Vector4[total] : null;
        var unmorphed = targets > 0 ? new Vector3[total] : null;
        var unmorphedNormals = targets > 0 && allNormals ? new Vector3[total] : null;
        // One full-length array per target, so memory grows with targets times vertices.
        var positionOffsets = Enumerable.Range(0, targets).Select(_ => new Vector3[total]).ToArray();
        var normalOffsets = Enumerable.Range(0, allNormals ? targets : 0).Select(_ => new Vector3[total]).ToArray();
        var subMeshes = new List<int[]>();
        var materials = new List<int>();
        int first = 0;
        // The step adds counts[k] before k moves on, so it is the finished primitive's count.
        // Counts of 4, 3 and 5 put the primitives at 0, 4 and 7.
        for (int k = 0; k < drawn.Count; first += counts[k], k++)
        {
            var primitive = drawn[k];
            int n = counts[k];
            var range = new Range(first, first + n);
            var basePositions = Values(primitive.GetVertexAccessor("POSITION")!, x => x.AsVector3Array());
            Morphed(primitive, "POSITION", basePositions, weights, positions.AsSpan(range), normalise: false);
            if (normals is not null)
                Morphed(primitive, "NORMAL", Vec3(primitive, "NORMAL")!, weights, normals.AsSpan(range), normalise: true);

            void Uv(string name, Vector2[]? into)
            {
                if (into is null || Vec2(primitive, name) is not { } tv || tv.Count != n) return;
                // Flips v to run up from the picture's bottom, so 0.25 becomes 0.75. A primitive
                // without a matching uv set leaves zeros.
                for (int i = 0; i < n; i++) into[first + i] = new Vector2(tv[i].X, 1f - tv[i].Y);
            }
            Uv("TEXCOORD_0", uv);
            Uv("TEXCOORD_1", uv2);

            // Mirroring one axis and flipping v each turn the bitangent over: together they keep w.
            if (tangents is not null && Vec4(primitive, "TANGENT") is { } gv)
                for (int i = 0; i < n; i++) tangents[first + i] = new Vector4(gv[i].X, gv[i].Y, -gv[i].Z, gv[i].W);

            if (colors is not null)
            {
                // The argument is the alpha for colours stored without one. Primitives with no
                // colours, or with a wrong count, become white.
                var color = primitive.GetVertexAccessor("COLOR_0") is { } ca ? Values(ca, x => x.AsColorArray(1f)) : null;
                for (int i = 0; i < n; i++) colors[first + i] = color is { } cv && cv.Count == n ? cv[i] : Vector4.One;
            }

            if (joints is not null && Vec4(primitive, "JOINTS_0") is { } jv && Vec4(primitive, "WEIGHTS_0") is { } wv && jv.Count == n && wv.Count == n)
                for (int i = 0; i < n; i++)
                {
                    joints[first + i] = jv[i];
                    var w = wv[i];
                    float sum = w.X + w.Y + w.Z + w.W;
                    // Weights are scaled to sum to 1: four of 0.5 become 0.25 each. A sum near
                    // zero gives zero weights instead of a division by almost nothing. The array
                    // exists whenever joints does.
                    skinWeights![first + i] = sum > 1e-6f ? w / sum : Vector4.Zero;
                }

            if (unmorphed is not null)
            {
                // Taken from the base values, since positions already has the morph weights
                // applied.
                for (int i = 0; i < n; i++) unmorphed[first + i] = Mirror(basePositions[i]);
                if (unmorphedNormals is not null && Vec3(primitive, "NORMAL") is { } un)
                    for (int i = 0; i < n; i++) unmorphedNormals[first + i] = Mirror(un[i]);
                for (int t = 0; t < targets; t++)
                {
                    // The loop runs to the mesh's largest target count; Offsets leaves zeros where
                    // this primitive has fewer.
                    Offsets(primitive, t, "POSITION", positionOffsets[t].AsSpan(range));
                    if (normalOffsets.Length > 0) Offsets(primitive, t, "NORMAL", normalOffsets[t].AsSpan(range));
                }
            }

            // Added together with the material once per primitive, which keeps the two lists
            // parallel.
            subMeshes.Add(Triangles(primitive, mesh, n, first));
            materials.Add(primitive.Material?.LogicalIndex ?? -1);
        }
        // The morph weights are cut or padded with zeros to one per target, so they line up with
        // the offset arrays.
        return new BundleMesh
        {
            Name = string.IsNullOrEmpty(mesh.Name) ? $"Mesh{mesh.LogicalIndex}" : mesh.Name,
            Positions = positions,
            Normals = normals,
            Uv = uv,
            Uv2 = uv2,
            Tangents = tangents,
            Colors = colors,
            Joints = joints,
            Weights = skinWeights,
            SubMeshes = subMeshes,
            Materials = materials,
            Morph = unmorphed is null ? null : new MorphTargets.Shape(unmorphed, unmorphedNormals, positionOffsets, unmorphedNormals is null ? null : normalOffsets),
            MorphWeights = Enumerable.Range(0, targets).Select(t => t < weights.Count ? weights[t] : 0f).ToArray(),
        };
    }

    /// <summary>
    /// A triangle primitive's indices (lists, strips and fans), checked against its vertex count and offset
    /// by <paramref name="first"/>. Mirrored back, the model looks as it does in its own frame, counter-clockwise
    /// fronts included; this engine's fronts are clockwise, so each triangle turns round.
    /// </summary>
    private static int[] Triangles(G.MeshPrimitive primitive, G.Mesh mesh, int n, int first)
    {
        int[] turned;
        if (primitive.DrawPrimitiveType == G.PrimitiveType.TRIANGLES && primitive.IndexAccessor is { } indices)
        {
            // An index accessor without data is a run of zeros, as in Values.
            var list = indices.SourceBufferView is null && !indices.IsSparse ? new uint[indices.Count] : (IList<uint>)indices.AsIndicesArray();
            // Leftover indices that do not fill a triangle are dropped: 7 indices make 6.
            turned = new int[list.Count / 3 * 3];
            for (int t = 0; t < turned.Length; t += 3)
            {
                uint a = list[t], b = list[t + 1], c = list[t + 2];
                // Checked against the primitive's own vertex count before the offset is added;
                // afterwards a bad index could point into the next primitive's vertices unnoticed.
                if (a >= (uint)n || b >= (uint)n || c >= (uint)n)
                    throw new InvalidDataException($"mesh '{mesh.Name}' has the index {Math.Max(a, Math.Max(b, c))} beyond its {n} vertices");
                // The last two corners swap places: (0, 1, 2) with first 4 becomes (4, 6, 5).
                turned[t] = (int)a + first;
                turned[t + 1] = (int)c + first;
                turned[t + 2] = (int)b + first;
            }
            return turned;
        }
        // Strips, fans and lists without indices go through the library, which yields them as
        // separate triangles; the corners are then checked and swapped as above.
        var result = new List<int>();
        foreach (var (a, b, c) in primitive.GetTriangleIndices())
        {
            // The cast makes a negative index very large, so one comparison covers both ends.
            if ((uint)a >= (uint)n || (uint)b >= (uint)n || (uint)c >= (uint)n)
                throw new InvalidDataException($"mesh '{mesh.Name}' has the index {Math.Max(a, Math.Max(b, c))} beyond its {n} vertices");
            result.Add(a + first);
            result.Add(c + first);
            result.Add(b + first);
        }
        return result.ToArray();
    }

    /// <summary>
    /// Keeps the joints in the skin's order, because the vertices' joint numbers are positions in
    /// this list. Joints and bind matrices run in parallel.
    /// </summary>
    private static BundleSkin ReadSkin(G.Skin skin)
    {
        if (skin.JointsCount > SkinnedMeshRenderer.MaxBones)
            throw new InvalidDataException($"skin {skin.LogicalIndex} has {skin.JointsCount} joints; at most {SkinnedMeshRenderer.MaxBones} are drawn");
        var joints = new int[skin.JointsCount];
        var binds = new Matrix4x4[skin.JointsCount];
        for (int i = 0; i < joints.Length; i++)
        {
            var (node, inverseBind) = skin.GetJoint(i);
            joints[i] = node.LogicalIndex;
            // Mirrored like the vertices and node transforms it is combined with; leaving it in
            // the file's frame would distort the skinned mesh.
            binds[i] = Mirror(inverseBind);
        }
        return new BundleSkin(joints, binds);
    }

    /// <summary>
    /// A picture that fails to decode still gives an entry, with no pixels and the reason, so that
    /// the picture indices held by textures stay right.
    /// </summary>
    private static BundleImage ReadImage(G.Image image)
    {
        string name = !string.IsNullOrEmpty(image.Name) ? image.Name
            : !string.IsNullOrEmpty(image.Content.SourcePath) ? Path.GetFileName(image.Content.SourcePath) : $"Image{image.LogicalIndex}";
        var bytes = image.Content.Content.ToArray();
        if (ImageCodec.Decode(bytes, out var error) is not { } picture) return new BundleImage(name, 0, 0, null, error);
        // An oversized picture keeps its dimensions for the report but not its pixels, so it
        // counts as unreadable.
        if (picture.Width > Texture2D.MaxSide || picture.Height > Texture2D.MaxSide)
            return new BundleImage(name, picture.Width, picture.Height, null, $"{picture.Width} × {picture.Height} is over the {Texture2D.MaxSide}-pixel side");
        return new BundleImage(name, picture.Width, picture.Height, picture.Rgba, null);
    }

    /// <summary>
    /// Turns the channels into flat arrays of numbers. An animation left without channels is still
    /// returned, under its own name or one made from its index.
    /// </summary>
    private static BundleAnimation ReadAnimation(G.Animation animation, int index, Dictionary<int, BundleNode> nodes)
    {
        var channels = new List<AnimationChannel>();
        foreach (var channel in animation.Channels)
        {
            // Channels without a target node, or whose node no scene reaches, are dropped because
            // there would be nothing to move.
            if (channel.TargetNode is not { } node || !nodes.ContainsKey(node.LogicalIndex)) continue;
            switch (channel.TargetNodePath)
            {
                case G.PropertyPath.translation:
                    channels.Add(Vectors(node.LogicalIndex, AnimationPath.Translation, channel.GetTranslationSampler(), Mirror));
                    break;
                case G.PropertyPath.scale:
                    // Scale is unaffected by the mirroring, as in Decompose, so it passes
                    // unchanged.
                    channels.Add(Vectors(node.LogicalIndex, AnimationPath.Scale, channel.GetScaleSampler(), v => v));
                    break;
                case G.PropertyPath.rotation:
                    channels.Add(Rotations(node.LogicalIndex, channel.GetRotationSampler()));
                    break;
                case G.PropertyPath.weights:
                    if (Weights(node.LogicalIndex, channel.GetMorphSampler()) is { } weights) channels.Add(weights);
                    break;
            }
        }
        string name = string.IsNullOrEmpty(animation.Name) ? $"Animation{index}" : animation.Name;
        return new BundleAnimation(name, channels.ToArray());
    }

    private static AnimationInterpolation Mode(G.AnimationInterpolationMode mode) => mode switch
    {
        G.AnimationInterpolationMode.STEP => AnimationInterpolation.Step,
        G.AnimationInterpolationMode.CUBICSPLINE => AnimationInterpolation.CubicSpline,
        _ => AnimationInterpolation.Linear,
    };

    /// <summary>
    /// Stores three floats per key, or nine for a cubic spline: in-tangent, value, out-tangent. Two
    /// cubic keys give 2 times and 18 values. The conversion is applied to tangents as well, which
    /// holds for a mirror or an unchanged value because both are linear.
    /// </summary>
    private static AnimationChannel Vectors(int target, AnimationPath path, G.IAnimationSampler<Vector3> sampler, Func<Vector3, Vector3> convert)
    {
        var mode = Mode(sampler.InterpolationMode);
        var times = new List<float>();
        var values = new List<float>();
        void Add(Vector3 v) { v = convert(v); values.Add(v.X); values.Add(v.Y); values.Add(v.Z); }
        // Step keys are read by the linear branch too; the mode stored in the channel is what
        // tells them apart.
        if (mode == AnimationInterpolation.CubicSpline)
            foreach (var (t, (inTangent, value, outTangent)) in sampler.GetCubicKeys()) { times.Add(t); Add(inTangent); Add(value); Add(outTangent); }
        else
            foreach (var (t, value) in sampler.GetLinearKeys()) { times.Add(t); Add(value); }
        return new AnimationChannel(target, path, mode, times.ToArray(), values.ToArray());
    }

    /// <summary>
    /// The number of weights per key is found from the data and passed on as the width, by which
    /// the flat values are divided: three linear keys of two weights give 6 values. Null when there
    /// are no keys or no weights.
    /// </summary>
    private static AnimationChannel? Weights(int target, G.IAnimationSampler<float[]> sampler)
    {
        var mode = Mode(sampler.InterpolationMode);
        var times = new List<float>();
        var values = new List<float>();
        int width = 0;
        void Add(float[] w)
        {
            if (width == 0) width = w.Length;
            // Spline tangents are held to the same length, since one odd entry would shift the
            // values after it.
            if (w.Length != width) throw new InvalidDataException("a morph weights channel's keys differ in length");
            values.AddRange(w);
        }
        if (mode == AnimationInterpolation.CubicSpline)
            foreach (var (t, (inTangent, value, outTangent)) in sampler.GetCubicKeys()) { times.Add(t); Add(inTangent); Add(value); Add(outTangent); }
        else
            foreach (var (t, value) in sampler.GetLinearKeys()) { times.Add(t); Add(value); }
        return width == 0 || times.Count == 0 ? null : new AnimationChannel(target, AnimationPath.Weights, mode, times.ToArray(), values.ToArray(), width);
    }

    /// <summary>
    /// Four floats per key in x, y, z, w order, or twelve for a cubic spline. Values are mirrored
    /// but not normalised here.
    /// </summary>
    private static AnimationChannel Rotations(int target, G.IAnimationSampler<Quaternion> sampler)
    {
        var mode = Mode(sampler.InterpolationMode);
        var times = new List<float>();
        var values = new List<float>();
        // Tangents are not unit quaternions but mirror the same way.
        void Add(Quaternion q) { q = Mirror(q); values.Add(q.X); values.Add(q.Y); values.Add(q.Z); values.Add(q.W); }
        if (mode == AnimationInterpolation.CubicSpline)
            foreach (var (t, (inTangent, value, outTangent)) in sampler.GetCubicKeys()) { times.Add(t); Add(inTangent); Add(value); Add(outTangent); }
        else
            foreach (var (t, value) in sampler.GetLinearKeys()) { times.Add(t); Add(value); }
        return new AnimationChannel(target, AnimationPath.Rotation, mode, times.ToArray(), values.ToArray());
    }
}
