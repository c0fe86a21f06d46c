/*
 * Turns glTF bytes into engine data in two stages: the node depth is checked and SharpGLTF parses
 * the file, then Extract converts the parsed model. Extract walks one scene from its roots and
 * reads a mesh or skin when a node first refers to it, so those lists follow the walk. Images,
 * textures and materials keep the file's order, so their logical indices serve as list positions.
 * Animations come last because they are filtered by the nodes the walk found. Positions, node
 * transforms, bind matrices and animation keys must all be mirrored alike, or skins and motion no
 * longer fit the meshes.
 */
using System.Numerics;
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
        // This has to come before the library sees the bytes, because a stack overflow cannot be
        // caught by the handlers below. It stands outside the try, so its own message reaches the
        // caller unwrapped.
        GltfHierarchyCheck.Check(bytes);
        G.ModelRoot model;
        try
        {
            // The library calls back here for the files a .gltf names. What SiblingFile throws,
            // FileNotFoundException included, leaves through the catch below as an
            // InvalidDataException.
            var context = G.ReadContext.Create(name => SiblingFile(path, name));
            context.Validation = SharpGLTF.Validation.ValidationMode.Strict;
            using var stream = new MemoryStream(bytes, writable: false);
            model = context.ReadSchema2(stream);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            throw new InvalidDataException($"not a readable glTF file: {e.Message}", e);
        }
        try
        {
            return Extract(model);
        }
        catch (Exception e) when (e is not (OutOfMemoryException or InvalidDataException))
        {
            // InvalidDataException is let past the filter so that messages naming a node, mesh or
            // skin arrive as written; other failures while reading accessors are wrapped here.
            throw new InvalidDataException($"the glTF file's data is out of range: {e.Message}", e);
        }
    }

    /// <summary>
    /// A file the glTF names: only a relative name inside the glTF's own folder, so a file cannot make the
    /// viewer read other places (absolute paths, "..", other schemes).
    /// </summary>
    private static ArraySegment<byte> SiblingFile(string? gltfPath, string name)
    {
        if (gltfPath is null) throw new FileNotFoundException($"'{name}': the bundle names no folder for its files");
        // Unescaping comes before the tests, so "%2e%2e/x.bin" is judged as "../x.bin", the same
        // name that is later opened.
        string relative = Uri.UnescapeDataString(name);
        // The colon test refuses URIs with a scheme as well as drive letters.
        if (relative.Length == 0 || relative.Contains(':') || Path.IsPathRooted(relative))
            throw new InvalidDataException($"'{name}' is not a file beside the glTF file");
        string folder = Path.GetFullPath(Path.GetDirectoryName(Path.GetFullPath(gltfPath)) ?? ".");
        string full = Path.GetFullPath(Path.Combine(folder, relative));
        // The separator at the end matters: for the folder /a/model, the name "../model2/x.bin"
        // resolves to /a/model2/x.bin, which starts with /a/model but not with /a/model/. Trimming
        // first keeps a root folder from ending in two separators.
        if (!full.StartsWith(folder.TrimEnd(Path.DirectorySeparatorChar) + Path.DirectorySeparatorChar, StringComparison.Ordinal))
            throw new InvalidDataException($"'{name}' lies outside the glTF file's folder");
        if (!File.Exists(full)) throw new FileNotFoundException($"{full}: no such file (named by the glTF file)");
        var data = Request.ReadFileAtMost(full, Request.MaxFileBytes)
                   ?? throw new InvalidDataException($"{full} is too large (over {Request.MaxFileBytes} bytes)");
        return new ArraySegment<byte>(data);
    }

    private static BundleData Extract(G.ModelRoot model)
    {
        // With no default scene the first one is taken. With no scene at all, roots, nodes, meshes
        // and skins stay empty, while images, textures and materials are still read.
        var scene = model.DefaultScene ?? model.LogicalScenes.FirstOrDefault();
        var nodes = new Dictionary<int, BundleNode>();
        var roots = new List<int>();
        // Maps a mesh's index in the file to its position in the meshes list. If the first mesh
        // reached is the file's number 5, it gets position 0, and later nodes using 5 share it.
        // skinIndex works the same way.
        var meshIndex = new Dictionary<int, int>();
        var meshes = new List<BundleMesh>();
        var skinIndex = new Dictionary<int, int>();
        var skins = new List<BundleSkin>();
        // Holds the nodes whose children are still being visited. The nodes dictionary cannot
        // reveal a cycle, since a node enters it only after its children are done.
        var onPath = new HashSet<int>();

        int Visit(G.Node node)
        {
            int index = node.LogicalIndex;
            if (!onPath.Add(index)) throw new InvalidDataException($"node {index} is its own ancestor: the node hierarchy has a cycle");
            // A finished node reached again hangs under a second parent, or is both a root and a
            // child.
            if (nodes.ContainsKey(index)) throw new InvalidDataException($"node {index} has more than one parent");
            // ToArray makes the visits happen now, while this node is still on the path; a lazy
            // Select would run them after the removal below. The recursion is bounded by the depth
            // check made in Read.
            var children = node.VisualChildren.Select(Visit).ToArray();
            onPath.Remove(index);
            // -1 means none. A skin is looked up only on a node that has a mesh, so a skin on a
            // node without one is left out.
            int mesh = -1, skin = -1;
            if (node.Mesh is { } m)
            {
                if (!meshIndex.TryGetValue(m.LogicalIndex, out mesh))
                {
                    mesh = meshes.Count;
                    meshes.Add(ReadMesh(m));
                    meshIndex[m.LogicalIndex] = mesh;
                }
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

        if (scene is not null)
            foreach (var root in scene.VisualChildren)
                roots.Add(Visit(root));

        // Each image is kept, even one that failed to decode, because textures refer to images by
        // position; dropping one would shift those after it.
        var images = model.LogicalImages.Select(ReadImage).ToList();
        var textures = model.LogicalTextures.Select(t => new BundleTexture(t.PrimaryImage?.LogicalIndex ?? -1,
            t.Sampler is { } s && s.WrapS != G.TextureWrapMode.REPEAT ? WrapMode.Clamp : WrapMode.Repeat)).ToList();
        var materials = model.LogicalMaterials.Select(ReadMaterial).ToList();
        var animations = model.LogicalAnimations.Select((a, i) => ReadAnimation(a, i, nodes)).ToList();
        return new BundleData(roots, nodes, meshes, materials, textures, images, skins, animations);
    }

    private static (Vector3, Quaternion, Vector3) Decompose(Matrix4x4 local)
    {
        // A matrix that is not a rotation and scale (shear, zero scale) keeps its translation only.
        if (!Matrix4x4.Decompose(local, out var scale, out var rotation, out var translation))
            return (Mirror(local.Translation), Quaternion.Identity, Vector3.One);
        // Scale is not mirrored: negating x before and after a scale along the axes cancels out.
        return (Mirror(translation), Mirror(Quaternion.Normalize(rotation)), scale);
    }

    internal static Vector3 Mirror(Vector3 v) => new(-v.X, v.Y, v.Z);

    /// <summary>
    /// A mirror turns the sense of rotation over, except about the mirrored axis. A quarter turn
    /// about y, (0, 0.707, 0, 0.707), becomes (0, -0.707, 0, 0.707), while one about x stays as it
    /// is.
    /// </summary>
    internal static Quaternion Mirror(Quaternion q) => new(q.X, -q.Y, -q.Z, q.W);

    /// <summary>
    /// The mirror is its own inverse, so this is a change of basis: the product of two mirrored
    /// matrices equals the mirrored product, and bind matrices still match the mirrored nodes.
    /// </summary>
    internal static Matrix4x4 Mirror(Matrix4x4 m)
    {
        var s = Matrix4x4.CreateScale(-1f, 1f, 1f);
        return s * m * s;
    }

    /// <summary>
    /// Joins the primitives into one set of vertex arrays with one submesh each. Every attribute
    /// list grows by the primitive's vertex count, with filler where the attribute is missing or
    /// its count differs, so one index fits them all.
    /// </summary>
    private static BundleMesh ReadMesh(G.Mesh mesh)
    {
        var positions = new List<Vector3>();
        var normals = new List<Vector3>();
        var uv = new List<Vector2>();
        var tangents = new List<Vector4>();
        var colors = new List<Vector4>();
        var joints = new List<Vector4>();
        var weights = new List<Vector4>();
        // Normals and tangents are kept only if each primitive read supplies them; one gap makes
        // the whole array null. For uv, colours and skinning one supplier is enough, and the
        // others keep their filler.
        bool allNormals = true, anyUv = false, allTangents = true, anyColor = false, anySkin = false;
        var subMeshes = new List<int[]>();
        var materials = new List<int>();
        foreach (var primitive in mesh.Primitives)
        {
            var triangles = Triangles(primitive);
            // Skipping happens before any list is touched, so subMeshes and materials stay paired
            // by position.
            if (triangles is null) continue;
            var position = primitive.GetVertexAccessor("POSITION");
            if (position is null) continue;
            var p = position.AsVector3Array();
            int n = p.Count;
            int first = positions.Count;
            foreach (var v in p) positions.Add(Mirror(v));

            var normal = primitive.GetVertexAccessor("NORMAL")?.AsVector3Array();
            if (normal is { } nv && nv.Count == n) foreach (var v in nv) normals.Add(Mirror(v));
            else { allNormals = false; for (int i = 0; i < n; i++) normals.Add(Vector3.Zero); }

            var texcoord = primitive.GetVertexAccessor("TEXCOORD_0")?.AsVector2Array();
            // Flips v to run upwards: 0.25 becomes 0.75.
            if (texcoord is { } tv && tv.Count == n) { anyUv = true; foreach (var v in tv) uv.Add(new Vector2(v.X, 1f - v.Y)); }
            else for (int i = 0; i < n; i++) uv.Add(Vector2.Zero);

            // Mirroring x and flipping v each turn the bitangent over: together they keep w.
            var tangent = primitive.GetVertexAccessor("TANGENT")?.AsVector4Array();
            if (tangent is { } gv && gv.Count == n) foreach (var v in gv) tangents.Add(new Vector4(-v.X, v.Y, v.Z, v.W));
            else { allTangents = false; for (int i = 0; i < n; i++) tangents.Add(new Vector4(1, 0, 0, 1)); }

            var color = primitive.GetVertexAccessor("COLOR_0")?.AsColorArray(1f);
            if (color is { } cv && cv.Count == n) { anyColor = true; foreach (var v in cv) colors.Add(v); }
            else for (int i = 0; i < n; i++) colors.Add(Vector4.One);

            var joint = primitive.GetVertexAccessor("JOINTS_0")?.AsVector4Array();
            var weight = primitive.GetVertexAccessor("WEIGHTS_0")?.AsVector4Array();
            if (joint is { } jv && weight is { } wv && jv.Count == n && wv.Count == n)
            {
                anySkin = true;
                for (int i = 0; i < n; i++)
                {
                    joints.Add(jv[i]);
                    var w = wv[i];
                    float sum = w.X + w.Y + w.Z + w.W;
                    // Scales the four weights to a sum of 1, so (2, 1, 1, 0) becomes (0.5, 0.25,
                    // 0.25, 0). A sum near zero gives zero weights instead of a division by zero.
                    weights.Add(sum > 1e-6f ? w / sum : Vector4.Zero);
                }
            }
            else for (int i = 0; i < n; i++) { joints.Add(Vector4.Zero); weights.Add(Vector4.Zero); }

            // Checked against this primitive's own count before the offset is added; otherwise a
            // bad index could land unnoticed on another primitive's vertices. The cast to uint
            // makes negative indices fail the same test.
            foreach (int index in triangles)
                if ((uint)index >= (uint)n)
                    throw new InvalidDataException($"mesh '{mesh.Name}' has the index {index} beyond its {n} vertices");
            // Mirrored back, the model looks as it does in its own frame, counter-clockwise fronts included;
            // this engine's fronts are clockwise, so each triangle turns round.
            var turned = new int[triangles.Count];
            for (int t = 0; t + 2 < turned.Length; t += 3)
            {
                // With first = 100, the triangle (0, 1, 2) becomes (100, 102, 101): moved to its
                // place in the joined arrays, with its last two corners swapped.
                turned[t] = triangles[t] + first;
                turned[t + 1] = triangles[t + 2] + first;
                turned[t + 2] = triangles[t + 1] + first;
            }
            subMeshes.Add(turned);
            materials.Add(primitive.Material?.LogicalIndex ?? -1);
        }
        return new BundleMesh
        {
            Name = string.IsNullOrEmpty(mesh.Name) ? $"Mesh{mesh.LogicalIndex}" : mesh.Name,
            Positions = positions.ToArray(),
            Normals = allNormals ? normals.ToArray() : null,
            Uv = anyUv ? uv.ToArray() : null,
            Tangents = allTangents ? tangents.ToArray() : null,
            Colors = anyColor ? colors.ToArray() : null,
            Joints = anySkin ? joints.ToArray() : null,
            Weights = anySkin ? weights.ToArray() : null,
            SubMeshes = subMeshes,
            Materials = materials,
        };
    }

    /// <summary>Triangle indices of a triangle primitive (lists, strips and fans); null for points and lines.</summary>
    private static List<int>? Triangles(G.MeshPrimitive primitive)
    {
        if (primitive.DrawPrimitiveType is not (G.PrimitiveType.TRIANGLES or G.PrimitiveType.TRIANGLE_STRIP or G.PrimitiveType.TRIANGLE_FAN))
            return null;
        var result = new List<int>();
        // Strips and fans come out of the library as separate triangles too, so the count is a
        // multiple of three.
        foreach (var (a, b, c) in primitive.GetTriangleIndices()) { result.Add(a); result.Add(b); result.Add(c); }
        return result;
    }

    private static BundleSkin ReadSkin(G.Skin skin)
    {
        if (skin.JointsCount > SkinnedMeshRenderer.MaxBones)
            throw new InvalidDataException($"skin {skin.LogicalIndex} has {skin.JointsCount} joints; at most {SkinnedMeshRenderer.MaxBones} are drawn");
        var joints = new int[skin.JointsCount];
        var binds = new Matrix4x4[skin.JointsCount];
        for (int i = 0; i < joints.Length; i++)
        {
            var (node, inverseBind) = skin.GetJoint(i);
            // The order must stay as in the skin, because the vertices' joint numbers are
            // positions in this array. The values are logical node indices, the keys the nodes
            // dictionary uses.
            joints[i] = node.LogicalIndex;
            binds[i] = Mirror(inverseBind);
        }
        return new BundleSkin(joints, binds);
    }

    private static BundleImage ReadImage(G.Image image)
    {
        string name = !string.IsNullOrEmpty(image.Name) ? image.Name
            : !string.IsNullOrEmpty(image.Content.SourcePath) ? Path.GetFileName(image.Content.SourcePath) : $"Image{image.LogicalIndex}";
        var bytes = image.Content.Content.ToArray();
        // A failed decode gives an image of size 0 without pixels that carries the reason, so the
        // load goes on.
        if (ImageCodec.Decode(bytes, out var error) is not { } picture) return new BundleImage(name, 0, 0, null, error);
        if (picture.Width > Texture2D.MaxSide || picture.Height > Texture2D.MaxSide)
            return new BundleImage(name, picture.Width, picture.Height, null, $"{picture.Width} × {picture.Height} is over the {Texture2D.MaxSide}-pixel side");
        return new BundleImage(name, picture.Width, picture.Height, picture.Rgba, null);
    }

    private static BundleMaterial ReadMaterial(G.Material material)
    {
        var baseColor = material.FindChannel("BaseColor");
        var normal = material.FindChannel("Normal");
        var alpha = material.Alpha switch
        {
            G.AlphaMode.MASK => BundleAlpha.Mask,
            G.AlphaMode.BLEND => BundleAlpha.Blend,
            _ => BundleAlpha.Opaque,
        };
        // A missing channel falls back to neutral values: white, no texture (-1) and a normal
        // scale of 1.
        return new BundleMaterial(
            string.IsNullOrEmpty(material.Name) ? $"Material{material.LogicalIndex}" : material.Name,
            baseColor?.Color ?? Vector4.One,
            baseColor?.Texture?.LogicalIndex ?? -1,
            normal?.Texture?.LogicalIndex ?? -1,
            normal is { } nc ? NormalScale(nc) : 1f,
            alpha,
            material.AlphaCutoff,
            material.DoubleSided);
    }

    private static float NormalScale(G.MaterialChannel channel)
    {
        foreach (var p in channel.Parameters)
            if (p.Name == "NormalScale" && p.Value is float f) return f;
        return 1f;
    }

    private static BundleAnimation ReadAnimation(G.Animation animation, int index, Dictionary<int, BundleNode> nodes)
    {
        var channels = new List<AnimationChannel>();
        foreach (var channel in animation.Channels)
        {
            // Channels without a target, or aimed at a node outside the scene that was walked, are
            // dropped. An animation that loses them all is still listed, with no channels.
            if (channel.TargetNode is not { } node || !nodes.ContainsKey(node.LogicalIndex)) continue;
            switch (channel.TargetNodePath)
            {
                case G.PropertyPath.translation:
                    channels.Add(Vectors(node.LogicalIndex, AnimationPath.Translation, channel.GetTranslationSampler(), Mirror));
                    break;
                case G.PropertyPath.scale:
                    // Scale keys pass unchanged, for the same reason that Decompose leaves scale
                    // alone.
                    channels.Add(Vectors(node.LogicalIndex, AnimationPath.Scale, channel.GetScaleSampler(), v => v));
                    break;
                case G.PropertyPath.rotation:
                    channels.Add(Rotations(node.LogicalIndex, channel.GetRotationSampler()));
                    break;
                // Morph weights are not animated: morphed meshes show their base pose.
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
    /// Flattens the keys into floats: three per key, or nine for cubic splines in the order
    /// in-tangent, value, out-tangent. Two cubic keys give 2 times and 18 values, so a reader needs
    /// the mode to find its stride.
    /// </summary>
    private static AnimationChannel Vectors(int target, AnimationPath path, G.IAnimationSampler<Vector3> sampler, Func<Vector3, Vector3> convert)
    {
        var mode = Mode(sampler.InterpolationMode);
        var times = new List<float>();
        var values = new List<float>();
        // Tangents go through the same conversion as values, which holds because mirroring is
        // linear.
        void Add(Vector3 v) { v = convert(v); values.Add(v.X); values.Add(v.Y); values.Add(v.Z); }
        if (mode == AnimationInterpolation.CubicSpline)
            foreach (var (t, (inTangent, value, outTangent)) in sampler.GetCubicKeys()) { times.Add(t); Add(inTangent); Add(value); Add(outTangent); }
        else
            foreach (var (t, value) in sampler.GetLinearKeys()) { times.Add(t); Add(value); }
        return new AnimationChannel(target, path, mode, times.ToArray(), values.ToArray());
    }

    /// <summary>
    /// Laid out as in Vectors but with four floats per quaternion, so twelve per cubic key.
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
