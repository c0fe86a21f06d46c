/*
 * Builds small glTF files in memory, loads them as bundles and compares the resulting templates
 * with what the file said. The tests follow the data from scenes and nodes through meshes, skins
 * and clips to materials, samplers and texture coordinates. Two conversions run through them: the
 * file's z is negated, and its v, which runs down, is turned to run up. Expected GPU state is read
 * from the headless device, so no real graphics card is needed.
 */
using System.Numerics;
using ArView.Engine.Tests.Support;

namespace ArView.Engine.Tests.Bundles;

public class GltfBundleTests() : BundleTest("arview-gltf")
{
    [Fact]
    public void Templates_are_the_files_scenes_default_first_each_one_root_kept_as_it_is_placed()
    {
        var request = LoadBundle(Write("two.glb", BundleFiles.TwoScenes().ToGlb()));
        Assert.Null(request.Error);
        var bundle = request.Bundle!;
        Assert.Equal(["Model", "Second"], bundle.GetAllAssetNames());
        var templates = bundle.LoadAllAssets();
        Assert.Equal(["Model", "Second"], templates.Select(t => t.Name));
        var model = templates[0];
        // The template's root keeps the placement from its node instead of being reset to the
        // origin at scale 1.
        Assert.Equal(new Vector3(0, 0.5f, 0), model.Transform.LocalPosition);
        Assert.Equal(new Vector3(2), model.Transform.LocalScale);
        var arm = model.Transform.Find("Arm")!;
        // The file's +z is the engine's -z (its front faces the viewer); x and y stay.
        Assert.Equal(new Vector3(1, 0, 0), arm.LocalPosition);
        var renderer = model.GetComponent<MeshRenderer>()!;
        Assert.Equal(24, renderer.Mesh!.VertexCount);
        Assert.Equal(36, renderer.Mesh.Triangles.Length);
        var material = renderer.SharedMaterial!;
        Assert.Equal("Paint", material.Name);
        Assert.Equal(new Color(1, 0, 1, 1), material.Color);
        Assert.Equal(CullMode.Back, material.Cull);
        // Two nodes that use the same glTF mesh share one Mesh object, so its geometry is held
        // once.
        Assert.Same(renderer.Mesh, arm.SceneObject.GetComponent<MeshRenderer>()!.Mesh);
        var animator = model.GetComponentInChildren<Animator>()!;
        // The parameters are the clip names, in the file's order; SetTrigger takes these names.
        Assert.Equal(["Lift", "Turn"], animator.Parameters);
    }

    [Fact]
    public void A_scene_of_several_roots_is_one_template_holding_them_all_with_every_clip_and_skins_across_roots()
    {
        var f = new GltfFile();
        int paint = f.Material(BundleFiles.Magenta);
        var (p, n, uv, idx) = GltfFile.BoxGeometry(new Vector3(0.25f));
        // Binds each vertex to joint 0, and the weights below give that joint full influence, so
        // one bone is enough for the skin.
        int joints = f.Joints(p.Select(_ => ((byte)0, (byte)0, (byte)0, (byte)0)).ToList());
        int weights = f.Vec4(p.Select(_ => new Vector4(1, 0, 0, 0)).ToList());
        int skinned = f.Mesh(p, idx, paint, n, uv, new() { ["JOINTS_0"] = joints, ["WEIGHTS_0"] = weights });
        int frame = f.Node("Frame", f.Box(Vector3.One, paint));
        int inner = f.Node("Inner", f.Box(new Vector3(0.5f), paint), translation: new Vector3(0, 0, 2));
        int bone = f.Node("Bone", translation: new Vector3(0.6f, 0, 0));
        // Bone and body are separate roots of the scene, so the skin has to find its joint outside
        // its own node's subtree.
        int body = f.Node("Body", skinned, skin: f.Skin([bone], [Matrix4x4.Identity]));
        f.Json["scene"] = f.AddScene("Room", frame, inner, bone, body);
        // The values are x, y, z triples, one per key: (0, 0, 2) at 0 s and (0, 1, 2) at 1 s.
        f.Animation("Spin", new GltfFile.Channel(inner, "translation", "LINEAR", [0f, 1f], [0, 0, 2, 0, 1, 2]));
        f.Animation("Rise", new GltfFile.Channel(bone, "translation", "LINEAR", [0f, 1f], [0.6f, 0, 0, 0.6f, 1, 0]));
        var bundle = LoadBundle(Write("room.glb", f.ToGlb())).Bundle!;
        // With several roots the template takes the scene's name.
        Assert.Equal(["Room"], bundle.GetAllAssetNames());
        var room = bundle.LoadAllAssets()[0];
        // The four roots stay in the file's order under the new root; "Animations" is not in the
        // file but is added to carry the animator.
        Assert.Equal(["Frame", "Inner", "Bone", "Body", "Animations"], room.Transform.Children.Select(c => c.SceneObject.Name));
        Assert.Equal(new Vector3(0, 0, -2), room.Transform.Find("Inner")!.LocalPosition);
        var animator = room.GetComponentInChildren<Animator>()!;
        Assert.Equal(["Spin", "Rise"], animator.Parameters);
        // Each animated node appears once, in the order of the clips that move it.
        Assert.Equal(["Inner", "Bone"], animator.Targets.Select(t => t!.SceneObject.Name));
        var skin = room.Transform.Find("Body")!.SceneObject.GetComponent<SkinnedMeshRenderer>();
        Assert.NotNull(skin);
        // The bone must be the template's own transform, so that moving it, as the clip Rise does,
        // moves the skin.
        Assert.Same(room.Transform.Find("Bone"), Assert.Single(skin.Bones));
    }

    /// <summary>
    /// The rows pair glTF's sampler codes with engine modes: 10497 is Repeat, 33648 Mirror and
    /// 33071 Clamp; 9728 is Point, 9729 Bilinear and 9987 Trilinear. Wrap codes go to u and v
    /// separately, filter codes to min and mag.
    /// </summary>
    [Theory]
    [InlineData("no sampler: glTF's defaults", null, null, null, null, FilterMode.Trilinear, FilterMode.Bilinear, WrapMode.Repeat, WrapMode.Repeat)]
    [InlineData("repeat and mirror, nearest", 10497, 33648, 9728, 9728, FilterMode.Point, FilterMode.Point, WrapMode.Repeat, WrapMode.Mirror)]
    [InlineData("clamp both, linear without mipmaps", 33071, 33071, 9729, 9729, FilterMode.Bilinear, FilterMode.Bilinear, WrapMode.Clamp, WrapMode.Clamp)]
    [InlineData("a mipmapped minification", 33648, 33071, 9987, 9729, FilterMode.Trilinear, FilterMode.Bilinear, WrapMode.Mirror, WrapMode.Clamp)]
    public void A_textures_sampler_goes_to_the_gpu_with_its_first_upload(string row, int? wrapS, int? wrapT, int? minFilter, int? magFilter,
        FilterMode min, FilterMode mag, WrapMode u, WrapMode v)
    {
        var f = new GltfFile();
        int texture = f.Texture(BundleFiles.Png(4, 4, SkiaSharp.SKColors.Green));
        // The first row writes no sampler at all, which is what puts the defaults to the test.
        if (wrapS is not null)
        {
            f.Json["samplers"] = new System.Text.Json.Nodes.JsonArray(new System.Text.Json.Nodes.JsonObject
            {
                ["wrapS"] = wrapS, ["wrapT"] = wrapT, ["minFilter"] = minFilter, ["magFilter"] = magFilter,
            });
            f.Json["textures"]![texture]!["sampler"] = 0;
        }
        f.Scene(f.Node("Model", f.Box(Vector3.One, f.Material(Vector4.One, texture))));
        var main = LoadBundle(Write("sampler.glb", f.ToGlb())).Bundle!.LoadAllAssets()[0].GetComponent<MeshRenderer>()!.SharedMaterial!.MainTexture!;
        var expected = new TextureSampling(min, mag, u, v);
        Assert.True(expected == main.Sampling, $"{row}: {main.Sampling}");
        var device = (HeadlessGraphicsDevice)Runtime.Graphics;
        // The test itself never binds the texture, so the sampling must have reached the device
        // during the load. The search is by value because the texture's key on the device is not
        // known here.
        Assert.True(device.Samplings.ContainsValue(expected), $"{row}: the GPU was given {string.Join(", ", device.Samplings.Values)}");
    }

    [Fact]
    public void A_sampling_set_after_the_upload_reaches_the_gpu_at_the_next_bind()
    {
        // 2 x 2 pixels of 4 bytes each make the 16.
        var texture = Texture2D.FromPixels(2, 2, new byte[16]);
        texture.WrapMode = WrapMode.Repeat;
        texture.FilterMode = FilterMode.Trilinear;
        texture.Bind();
        var device = (HeadlessGraphicsDevice)Runtime.Graphics;
        // Trilinear applies to minification only; magnification uses no mipmaps, so it becomes
        // Bilinear.
        Assert.Equal(new TextureSampling(FilterMode.Trilinear, FilterMode.Bilinear, WrapMode.Repeat, WrapMode.Repeat), device.Samplings.Values.Last());
        // No bundle owns this texture, so the test destroys it to leave the live counts as they
        // were.
        EngineObject.DestroyImmediate(texture);
    }

    [Theory]
    [InlineData("plain", false, null, 1f, 0, 0f, 0f, 0f, 1f, 1f)]
    [InlineData("unlit, emissive at strength 2", true, new[] { 0.5f, 0.25f, 0f }, 2f, 0, 0f, 0f, 0f, 1f, 1f)]
    [InlineData("uv set 1, offset, quarter turn, scale", false, null, 1f, 1, 0.25f, 0.5f, 1.5707964f, 2f, 3f)]
    public void Material_extensions_become_the_shaders_properties(string row, bool unlit, float[]? emissive, float strength, int texCoord,
        float offsetU, float offsetV, float rotation, float scaleU, float scaleV)
    {
        var f = new GltfFile();
        int texture = f.Texture(BundleFiles.Png(4, 4, SkiaSharp.SKColors.Green));
        int material = f.Material(Vector4.One, texture);
        var m = f.Json["materials"]![material]!.AsObject();
        var extensions = new System.Text.Json.Nodes.JsonObject();
        // The extension has no fields; its presence alone makes the material unlit.
        if (unlit) extensions["KHR_materials_unlit"] = new System.Text.Json.Nodes.JsonObject();
        if (emissive is not null)
        {
            m["emissiveFactor"] = new System.Text.Json.Nodes.JsonArray(emissive.Select(x => (System.Text.Json.Nodes.JsonNode?)x).ToArray());
            extensions["KHR_materials_emissive_strength"] = new System.Text.Json.Nodes.JsonObject { ["emissiveStrength"] = strength };
        }
        // Added only when something is in it, so the plain row tests a material without any
        // extensions.
        if (extensions.Count > 0) m["extensions"] = extensions;
        var info = m["pbrMetallicRoughness"]!["baseColorTexture"]!.AsObject();
        info["texCoord"] = texCoord;
        // The rotation alone decides whether the transform is written, so a row that sets an
        // offset or scale must give a rotation too.
        if (rotation != 0f)
            info["extensions"] = new System.Text.Json.Nodes.JsonObject
            {
                ["KHR_texture_transform"] = new System.Text.Json.Nodes.JsonObject
                {
                    ["offset"] = new System.Text.Json.Nodes.JsonArray(offsetU, offsetV), ["rotation"] = rotation,
                    ["scale"] = new System.Text.Json.Nodes.JsonArray(scaleU, scaleV),
                },
            };
        var uv = new List<Vector2> { new(0, 0), new(1, 0), new(0, 1) };
        // Both uv sets hold the same values; the second must exist for the row that selects set 1,
        // and its length is checked below.
        int mesh = f.Mesh([Vector3.Zero, Vector3.UnitX, new Vector3(0, 1, 0)], [0, 1, 2], material, uv: uv,
            extra: new() { ["TEXCOORD_1"] = f.Vec2(uv) });
        f.Scene(f.Node("Model", mesh));
        var renderer = LoadBundle(Write("extensions.glb", f.ToGlb())).Bundle!.LoadAllAssets()[0].GetComponent<MeshRenderer>()!;
        var shader = renderer.SharedMaterial!;
        Assert.Equal(unlit ? 1f : 0f, shader.GetFloat("_Unlit"));
        // Strength multiplies the factor: (0.5, 0.25, 0) at strength 2 becomes (1, 0.5, 0).
        // Without a factor the emission is black.
        var e = (emissive ?? [0f, 0f, 0f]).Select(x => x * strength).ToArray();
        Assert.Equal(new Color(e[0], e[1], e[2], 1f), shader.GetColor("_EmissionColor"));
        Assert.Equal(texCoord, (int)shader.GetFloat("_MainTexSet"));
        Assert.Equal(3, renderer.Mesh!.Uv2Span.Length);

        // The map, in this engine's uv (v up), agrees with glTF's transform applied to glTF's uv (v down).
        var row0 = shader.GetVector("_MainTexRow0");
        // Each row is one line of an affine map: x and y weigh u and v, and z is the offset.
        var row1 = shader.GetVector("_MainTexRow1");
        float c = MathF.Cos(rotation), s = MathF.Sin(rotation);
        // Three points not on one line fix an affine map completely, so agreement here means
        // agreement everywhere.
        foreach (var g in new[] { new Vector2(0, 0), new Vector2(1, 0), new Vector2(0.3f, 0.7f) })
        {
            // Scales first, then rotates, then offsets. In the last row g = (1, 0) is scaled to
            // (2, 0), turned to (0, -2) and moved to (0.25, -1.5).
            var gt = new Vector2(c * scaleU * g.X + s * scaleV * g.Y + offsetU, -s * scaleU * g.X + c * scaleV * g.Y + offsetV);
            // Turns v over on the way in, and the check below turns it over on the way out: for
            // that example (1, 1) must map to (0.25, 2.5).
            var e0 = new Vector2(g.X, 1 - g.Y);
            var mapped = new Vector2(row0.X * e0.X + row0.Y * e0.Y + row0.Z, row1.X * e0.X + row1.Y * e0.Y + row1.Z);
            Assert.True(Vector2.Distance(new Vector2(gt.X, 1 - gt.Y), mapped) < 1e-5f, $"{row}: {g} maps to {mapped}, not {gt}");
        }
    }

    /// <summary>
    /// MASK still writes depth but is drawn 450 places after plain geometry; BLEND writes no depth
    /// and goes to the transparent queue. Being double-sided changes only the culling.
    /// </summary>
    [Theory]
    [InlineData("OPAQUE", false, 0f, BlendMode.Off, true, RenderQueue.Geometry, CullMode.Back)]
    [InlineData("MASK", false, 1f, BlendMode.Off, true, RenderQueue.Geometry + 450, CullMode.Back)]
    [InlineData("BLEND", false, 2f, BlendMode.Alpha, false, RenderQueue.Transparent, CullMode.Back)]
    [InlineData("OPAQUE", true, 0f, BlendMode.Off, true, RenderQueue.Geometry, CullMode.Off)]
    public void Alpha_modes_and_sides_become_the_materials_render_state(string alphaMode, bool doubleSided, float mode, BlendMode blend,
        bool zWrite, int queue, CullMode cull)
    {
        var f = new GltfFile();
        // Alpha 0.5 and cutoff 0.3 are the same in each row, and both must reach the material even
        // where the mode is OPAQUE.
        int material = f.Material(new Vector4(0.2f, 0.4f, 0.6f, 0.5f), alphaMode: alphaMode, cutoff: 0.3f, doubleSided: doubleSided);
        f.Scene(f.Node("Model", f.Box(Vector3.One, material)));
        var m = LoadBundle(Write("alpha.glb", f.ToGlb())).Bundle!.LoadAllAssets()[0].GetComponent<MeshRenderer>()!.SharedMaterial!;
        Assert.Equal("Custom/GltfStandard", m.Shader?.Name);
        Assert.Equal(mode, m.GetFloat("_AlphaMode"));
        Assert.Equal(0.3f, m.GetFloat("_Cutoff"), 5);
        Assert.Equal((blend, zWrite, queue, cull), (m.Blend, m.ZWrite, m.RenderQueue, m.Cull));
        Assert.Equal(new Color(0.2f, 0.4f, 0.6f, 0.5f), m.Color);
    }

    [Fact]
    public void A_normal_map_is_bound_with_tangents_made_for_a_mesh_that_has_none()
    {
        var f = new GltfFile();
        // This colour encodes a normal pointing straight out of the surface, the usual flat normal
        // map.
        int normal = f.Texture(BundleFiles.Png(4, 4, new SkiaSharp.SKColor(128, 128, 255)), name: "bumps");
        int material = f.Material(Vector4.One, normalTexture: normal);
        f.Scene(f.Node("Model", f.Box(Vector3.One, material)));
        var renderer = LoadBundle(Write("normal.glb", f.ToGlb())).Bundle!.LoadAllAssets()[0].GetComponent<MeshRenderer>()!;
        var m = renderer.SharedMaterial!;
        Assert.Equal("bumps", m.GetTexture("_BumpMap")?.Name);
        Assert.Equal(1f, m.GetFloat("_UseBumpMap"));
        // The file supplies no tangents, so one for each vertex must have been made during
        // loading.
        Assert.Equal(renderer.Mesh!.VertexCount, renderer.Mesh.TangentSpan.Length);
    }

    [Fact]
    public void Texture_v_runs_up_from_the_pictures_bottom()
    {
        var f = new GltfFile();
        int mesh = f.Mesh([Vector3.Zero, Vector3.UnitX, Vector3.UnitY], [0, 1, 2], uv: [new(0, 0), new(1, 0), new(0.25f, 1)]);
        f.Scene(f.Node("Model", mesh));
        var uv = LoadBundle(Write("uv.glb", f.ToGlb())).Bundle!.LoadAllAssets()[0].GetComponent<MeshRenderer>()!.Mesh!.Uv;
        // Each v becomes 1 - v: (0.25, 1), the bottom of the picture in the file, is (0.25, 0)
        // here. u is unchanged.
        Assert.Equal([new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.25f, 0)], uv);
    }
}
