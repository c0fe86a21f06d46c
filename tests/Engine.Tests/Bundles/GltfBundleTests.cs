/*
 * Checks what a sound .glb becomes once loaded: templates, transforms, meshes, materials and
 * animation parameters. Each test describes a file with GltfFile or BundleFiles, writes it, loads
 * it through LoadBundle and reads the first template's components. Expected values are in the
 * engine's frame and conventions, so positions have x negated and texture v is flipped against the
 * numbers put in the file.
 */
using System.Numerics;
using ArView.Engine.Tests.Support;

namespace ArView.Engine.Tests.Bundles;

public class GltfBundleTests() : BundleTest("arview-gltf")
{
    [Fact]
    public void Templates_are_the_default_scene_roots_in_file_order_with_their_children_and_placement()
    {
        var request = LoadBundle(Write("two.glb", BundleFiles.TwoRoots().ToGlb()));
        Assert.Null(request.Error);
        var bundle = request.Bundle!;
        Assert.Equal(["Model", "Second"], bundle.GetAllAssetNames());
        var templates = bundle.LoadAllAssets();
        Assert.Equal(["Model", "Second"], templates.Select(t => t.Name));
        var model = templates[0];
        // With x at 0 the mirroring cannot show here; the arm's position below is what proves it.
        Assert.Equal(new Vector3(0, 0.5f, 0), model.Transform.LocalPosition);
        Assert.Equal(new Vector3(2), model.Transform.LocalScale);
        var arm = model.Transform.Find("Arm")!;
        // The file's +x is the engine's -x: the right-handed frame is mirrored.
        Assert.Equal(new Vector3(-1, 0, 0), arm.LocalPosition);
        var renderer = model.GetComponent<MeshRenderer>()!;
        Assert.Equal(24, renderer.Mesh!.VertexCount);
        // 36 indices are 12 triangles, two for each of the box's six sides.
        Assert.Equal(36, renderer.Mesh.Triangles.Length);
        var material = renderer.SharedMaterial!;
        Assert.Equal("Paint", material.Name);
        Assert.Equal(new Color(1, 0, 1, 1), material.Color);
        Assert.Equal(CullMode.Back, material.Cull);
        // Two nodes naming the same mesh must share one Mesh object; a copy per node would pass a
        // comparison of values but fail this.
        Assert.Same(renderer.Mesh, arm.SceneObject.GetComponent<MeshRenderer>()!.Mesh);
        var animator = model.GetComponentInChildren<Animator>()!;
        // The clip names serve as the animator's parameters, which is how a trigger starts a clip
        // by name.
        Assert.Equal(["Lift", "Turn"], animator.Parameters);
    }

    /// <summary>
    /// Expected state per alpha mode: _AlphaMode counts 0, 1, 2 for OPAQUE, MASK and BLEND. MASK
    /// still writes depth but draws 450 places after plain geometry; BLEND stops writing depth and
    /// moves to the transparent queue. The last row changes only the sides, so only the culling may
    /// differ from the first.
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
        // The cutoff and the half-transparent colour are given in all rows, and both must reach
        // the material even where the mode is OPAQUE.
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
        // 128, 128, 255 is the usual colour of a flat normal map, a normal pointing straight out.
        int normal = f.Texture(BundleFiles.Png(4, 4, new SkiaSharp.SKColor(128, 128, 255)), name: "bumps");
        int material = f.Material(Vector4.One, normalTexture: normal);
        f.Scene(f.Node("Model", f.Box(Vector3.One, material)));
        var renderer = LoadBundle(Write("normal.glb", f.ToGlb())).Bundle!.LoadAllAssets()[0].GetComponent<MeshRenderer>()!;
        var m = renderer.SharedMaterial!;
        Assert.Equal("bumps", m.GetTexture("_BumpMap")?.Name);
        Assert.Equal(1f, m.GetFloat("_UseBumpMap"));
        // One tangent per vertex; a shorter span would leave the bump map without a basis at some
        // vertices.
        Assert.Equal(renderer.Mesh!.VertexCount, renderer.Mesh.TangentSpan.Length);
    }

    [Fact]
    public void Texture_v_runs_up_from_the_pictures_bottom()
    {
        var f = new GltfFile();
        int mesh = f.Mesh([Vector3.Zero, Vector3.UnitX, Vector3.UnitY], [0, 1, 2], uv: [new(0, 0), new(1, 0), new(0.25f, 1)]);
        f.Scene(f.Node("Model", mesh));
        var uv = LoadBundle(Write("uv.glb", f.ToGlb())).Bundle!.LoadAllAssets()[0].GetComponent<MeshRenderer>()!.Mesh!.Uv;
        // v becomes 1 - v and u stays: (0.25, 1) turns into (0.25, 0). The uneven 0.25 would
        // reveal a flipped u or a changed vertex order.
        Assert.Equal([new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.25f, 0)], uv);
    }
}
