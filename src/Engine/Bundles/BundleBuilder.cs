using System.Numerics;

namespace ArView.Engine;

/// <summary>
/// Turns read glTF data into scene-object templates, one per scene of the file (the default scene first): a
/// scene's single root node is its template; several roots go under one object named after the scene.
/// child nodes become child objects, meshes mesh renderers (one material per primitive), skinned meshes
/// skinned renderers whose bones are the joint nodes' objects, and animations an <see cref="Animator"/>
/// with one clip per animation. Main thread only (meshes and textures are GPU assets).
/// </summary>
internal sealed class BundleBuilder
{
    /// <summary>The shader every glTF material is drawn with.</summary>
    public const string ShaderName = "Custom/GltfStandard";

    /// <summary>
    /// The name of the object under a template's root that carries its animation controller. It is a part of
    /// its own, so a copy's root (named "...(Clone)") does not hide the controller from those who skip copies.
    /// </summary>
    public const string AnimatorObjectName = "Animations";

    private readonly BundleData data;
    /// <summary>
    /// The three caches are keyed by the file's own index, not by name, so assets with equal names
    /// stay separate.
    /// </summary>
    private readonly Dictionary<int, Mesh> meshes = new();
    private readonly Dictionary<int, Material> materials = new();
    private readonly Dictionary<int, Texture2D?> textures = new();
    private Material? defaultMaterial;
    private Shader? shader;

    public BundleBuilder(BundleData data) => this.data = data;

    /// <summary>Every asset made so far, so that a full unload can destroy them.</summary>
    public List<Asset> Made { get; } = new();

    public List<SceneObject> BuildTemplates()
    {
        shader = Shader.Find(ShaderName);
        var result = new List<SceneObject>();
        foreach (var scene in data.Templates)
        {
            var objects = new Dictionary<int, SceneObject>();
            SceneObject template;
            if (scene.Roots.Length == 1) template = BuildNode(data.Nodes[scene.Roots[0]], null, objects);
            else
            {
                template = SceneObject.CreateTemplate(scene.Name);
                foreach (int root in scene.Roots) BuildNode(data.Nodes[root], template, objects);
            }
            AddSkins(objects);
            AddAnimator(template, objects);
            result.Add(template);
        }
        return result;
    }

    private SceneObject BuildNode(BundleNode node, SceneObject? parent, Dictionary<int, SceneObject> objects)
    {
        var o = SceneObject.CreateTemplate(node.Name);
        if (parent is not null) o.Transform.SetParent(parent.Transform, false);
        o.Transform.LocalPosition = node.Position;
        o.Transform.LocalRotation = node.Rotation;
        o.Transform.LocalScale = node.Scale;
        objects[node.Index] = o;
        if (node.Mesh >= 0 && MeshOf(node.Mesh) is { } mesh)
        {
            var source = data.Meshes[node.Mesh];
            var shared = source.Materials.Select(MaterialOf).ToArray();
            if (node.Skin >= 0 && source.Joints is not null)
            {
                var skinned = o.AddComponent<SkinnedMeshRenderer>();
                skinned.Mesh = mesh;
                skinned.SharedMaterials = shared;
            }
            else
            {
                var renderer = o.AddComponent<MeshRenderer>();
                renderer.Mesh = mesh;
                renderer.SharedMaterials = shared;
            }
        }
        if (node.Mesh >= 0 && data.Meshes[node.Mesh].Morph is { } shape && MeshOf(node.Mesh) is { } morphed)
        {
            var targets = o.AddComponent<MorphTargets>();
            targets.Mesh = morphed;
            targets.SetShape(shape, data.Meshes[node.Mesh].MorphWeights);
        }
        foreach (int child in node.Children) BuildNode(data.Nodes[child], o, objects);
        return o;
    }

    /// <summary>Bones are objects of the same template (any root of its scene); a skin whose joints lie in no root of it is drawn unskinned.</summary>
    private void AddSkins(Dictionary<int, SceneObject> objects)
    {
        foreach (var (index, o) in objects)
        {
            if (o.GetComponent<SkinnedMeshRenderer>() is not { } renderer) continue;
            // The skin index is valid to use here because a skinned renderer is added only to
            // nodes whose skin is not negative.
            var skin = data.Skins[data.Nodes[index].Skin];
            if (skin.Joints.All(objects.ContainsKey))
            {
                renderer.Bones = skin.Joints.Select(j => (Transform?)objects[j].Transform).ToArray();
                renderer.BindPoses = skin.InverseBinds;
                continue;
            }
            EngineLog.Warning($"'{o.Name}': its skin's joints are outside its model; it is drawn unskinned");
            // Mesh and materials are read before the renderer is destroyed, then handed to its
            // rigid replacement.
            var mesh = renderer.Mesh;
            var shared = renderer.SharedMaterials;
            EngineObject.DestroyImmediate(renderer);
            var rigid = o.AddComponent<MeshRenderer>();
            rigid.Mesh = mesh;
            rigid.SharedMaterials = shared;
        }
    }

    private void AddAnimator(SceneObject template, Dictionary<int, SceneObject> objects)
    {
        if (data.Animations.Count == 0) return;
        var slots = new Dictionary<int, int>();
        var targets = new List<Transform?>();
        var clips = new List<AnimationClip>();
        bool drivesAny = false;
        foreach (var animation in data.Animations)
        {
            var channels = new List<AnimationChannel>();
            foreach (var c in animation.Channels)
            {
                if (!objects.TryGetValue(c.Target, out var target)) continue;
                if (!slots.TryGetValue(c.Target, out int slot))
                {
                    slot = targets.Count;
                    slots[c.Target] = slot;
                    targets.Add(target.Transform);
                }
                channels.Add(new AnimationChannel(slot, c.Path, c.Interpolation, c.Times.ToArray(), c.Values, c.Path == AnimationPath.Weights ? c.Width : 0));
                drivesAny = true;
            }
            clips.Add(new AnimationClip(animation.Name, channels));
        }
        if (!drivesAny) return;
        var holder = SceneObject.CreateTemplate(AnimatorObjectName);
        holder.Transform.SetParent(template.Transform, false);
        var animator = holder.AddComponent<Animator>();
        animator.Targets = targets.ToArray();
        animator.SetClips(clips);
    }

    private Mesh? MeshOf(int index)
    {
        if (meshes.TryGetValue(index, out var known)) return known;
        var source = data.Meshes[index];
        if (source.SubMeshes.Count == 0) return null;
        var mesh = new Mesh
        {
            Name = source.Name,
            IndexFormat = source.Positions.Length > 65535 ? IndexFormat.UInt32 : IndexFormat.UInt16,
        };
        mesh.Vertices = source.Positions;
        if (source.Normals is { } normals) mesh.Normals = normals;
        if (source.Uv is { } uv) mesh.Uv = uv;
        if (source.Uv2 is { } uv2) mesh.Uv2 = uv2;
        if (source.Colors is { } colors) mesh.Colors = colors.Select(c => new Color(c.X, c.Y, c.Z, c.W)).ToArray();
        if (source.Joints is { } joints && source.Weights is { } weights)
        {
            mesh.BoneIndices = joints;
            mesh.BoneWeights = weights;
        }
        mesh.SubMeshCount = source.SubMeshes.Count;
        for (int s = 0; s < source.SubMeshes.Count; s++) mesh.SetTriangles(source.SubMeshes[s], s);
        if (source.Normals is null) mesh.RecalculateNormals();
        if (source.Tangents is { } tangents) mesh.Tangents = tangents;
        else if (source.Materials.Any(m => m >= 0 && data.Materials[m].NormalTexture is not null)) mesh.RecalculateTangents();
        mesh.RecalculateBounds();
        meshes[index] = mesh;
        Made.Add(mesh);
        return mesh;
    }

    private Material MaterialOf(int index)
    {
        if (index < 0)
        {
            if (defaultMaterial is null)
            {
                defaultMaterial = Make(new BundleMaterial("Default", Vector4.One, null, null, 1f, BundleAlpha.Opaque, 0.5f, false, Vector3.Zero, null, false));
                Made.Add(defaultMaterial);
            }
            return defaultMaterial;
        }
        if (materials.TryGetValue(index, out var known)) return known;
        var material = Make(data.Materials[index]);
        materials[index] = material;
        Made.Add(material);
        return material;
    }

    private Material Make(BundleMaterial source)
    {
        var material = new Material(shader) { Name = source.Name };
        var c = source.BaseColor;
        material.SetColor(Material.ColorProperty, new Color(c.X, c.Y, c.Z, c.W));
        if (Bind(material, "_MainTex", source.BaseTexture) is { } baseTexture) material.MainTexture = baseTexture;
        if (Bind(material, "_BumpMap", source.NormalTexture) is not null)
        {
            material.SetFloat("_UseBumpMap", 1f);
            material.SetFloat("_BumpScale", source.NormalScale);
        }
        material.SetColor("_EmissionColor", new Color(source.Emissive.X, source.Emissive.Y, source.Emissive.Z, 1f));
        Bind(material, "_EmissionMap", source.EmissiveTexture);
        material.SetFloat("_Unlit", source.Unlit ? 1f : 0f);
        material.SetFloat("_AlphaMode", (float)source.Alpha);
        material.SetFloat("_Cutoff", source.Cutoff);
        material.Cull = source.DoubleSided ? CullMode.Off : CullMode.Back;
        if (source.Alpha == BundleAlpha.Blend)
        {
            material.Blend = BlendMode.Alpha;
            material.ZWrite = false;
            material.RenderQueue = RenderQueue.Transparent;
        }
        else
        {
            material.Blend = BlendMode.Off;
            material.ZWrite = true;
            material.RenderQueue = source.Alpha == BundleAlpha.Mask ? RenderQueue.Geometry + 450 : RenderQueue.Geometry;
        }
        return material;
    }

    /// <summary>
    /// Sets a texture slot with its uv set and transform (as two rows of the affine map in this engine's uv,
    /// whose v runs up: glTF's transform works on v running down); null when the texture is missing.
    /// </summary>
    private Texture2D? Bind(Material material, string slot, BundleTextureRef? use)
    {
        if (use is null || TextureOf(use.Texture) is not { } texture) return null;
        material.SetTexture(slot, texture);
        material.SetFloat(slot + "Set", use.TexCoord == 1 ? 1f : 0f);
        float c = MathF.Cos(use.Rotation), s = MathF.Sin(use.Rotation);
        float a = c * use.Scale.X, b = s * use.Scale.Y, cc = -s * use.Scale.X, d = c * use.Scale.Y;
        material.SetVector(slot + "Row0", new Vector4(a, -b, b + use.Offset.X, 0f));
        material.SetVector(slot + "Row1", new Vector4(-cc, d, 1f - d - use.Offset.Y, 0f));
        return texture;
    }

    /// <summary>The texture for a glTF texture index; null when there is none or its picture did not decode.</summary>
    private Texture2D? TextureOf(int index)
    {
        if (index < 0 || index >= data.Textures.Count) return null;
        if (textures.TryGetValue(index, out var known)) return known;
        var source = data.Textures[index];
        Texture2D? texture = null;
        if (source.Image >= 0 && source.Image < data.Images.Count && data.Images[source.Image] is { Rgba: { } rgba } image)
        {
            texture = Texture2D.FromPixels(image.Width, image.Height, rgba, source.Sampling);
            texture.Name = image.Name;
            Made.Add(texture);
        }
        textures[index] = texture;
        return texture;
    }
}
