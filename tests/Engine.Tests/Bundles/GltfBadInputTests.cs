/*
 * Feeds files built by BadBundleFiles to the loader and reads the outcome from the request: an
 * error text with no bundle, or a bundle with no error. The row names are keys into its tables
 * Cases, Refused and Valid, which supply the file for each row. Single tests cover the deepest
 * hierarchy that loads, a texture that cannot be decoded and a text glTF with a separate buffer.
 */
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
        // The row text is the lookup key, so a row renamed here must be renamed in Cases too.
        var request = LoadBundle(BadBundleFiles.Cases[row](Folder));
        Assert.False(string.IsNullOrEmpty(request.Error), $"{row}: the request succeeded");
        Assert.Null(request.Bundle);
        // No release is asked for first, so anything made before the fault was found must already
        // be gone.
        Assert.Equal(textures, Assets.LiveTextures);
        Assert.Equal(meshes, Assets.LiveMeshes);
    }

    [Fact]
    public void A_hierarchy_as_deep_as_the_limit_loads()
    {
        var request = LoadBundle(BadBundleFiles.Write(Folder, "limit.glb", BadBundleFiles.Chain(GltfHierarchyCheckDepth).ToGlb()));
        Assert.Null(request.Error);
        var root = request.Bundle!.LoadAllAssets()[0];
        // Counts nodes along the first children, starting at 1 for the root, so a chain of 512
        // nodes gives 512.
        int depth = 1;
        for (var t = root.Transform; t.ChildCount > 0; t = t.GetChild(0)) depth++;
        Assert.Equal(GltfHierarchyCheckDepth, depth);
    }

    /// <summary>
    /// Both builds the chain and checks it, so the two cannot drift apart; the faulty rows above
    /// use 50,000 levels.
    /// </summary>
    private const int GltfHierarchyCheckDepth = 512;

    /// <summary>
    /// Taken from the table's keys, so a new entry there is tested without a change here.
    /// </summary>
    public static TheoryData<string> RefusedRows => new(BadBundleFiles.Refused.Keys);

    [Theory]
    [MemberData(nameof(RefusedRows))]
    public void A_file_the_viewer_cannot_show_is_refused_with_its_reason(string row)
    {
        var (file, reason) = BadBundleFiles.Refused[row];
        var request = LoadBundle(BadBundleFiles.Write(Folder, "refused.glb", file()));
        // Comparing with true makes a null error, meaning the file loaded, fail the test as well.
        Assert.True(request.Error?.Contains(reason) == true, $"{row}: {request.Error ?? "loaded"}");
        Assert.Null(request.Bundle);
    }

    public static TheoryData<string> ValidRows => new(BadBundleFiles.Valid.Keys);

    [Theory]
    [MemberData(nameof(ValidRows))]
    public void A_valid_file_loads_with_its_box(string row)
    {
        var request = LoadBundle(BadBundleFiles.Write(Folder, "valid.glb", BadBundleFiles.Valid[row]()));
        Assert.True(request.Error is null, $"{row}: {request.Error}");
        var renderer = request.Bundle!.LoadAllAssets()[0].GetComponent<MeshRenderer>();
        // A box is 6 faces of 2 triangles, so 36 indices.
        Assert.Equal(36, renderer?.Mesh?.Triangles.Length);
        Assert.Empty(request.Bundle.UnreadableTextures);
    }

    [Fact]
    public void A_texture_that_does_not_decode_is_left_out_and_named_unreadable()
    {
        var request = LoadBundle(BadBundleFiles.UndecodableTexture(Folder));
        Assert.Null(request.Error);
        // The load still succeeds; the texture is reported by name instead of as an error.
        Assert.Equal(["broken"], request.Bundle!.UnreadableTextures);
        var model = request.Bundle.LoadAllAssets()[0];
        Assert.NotNull(model.GetComponent<MeshRenderer>()!.SharedMaterial!.MainTexture);
        // The part keeps its renderer and material and lacks only the texture, while the root's
        // good texture is unaffected.
        Assert.Null(model.Transform.Find("Part")!.SceneObject.GetComponent<MeshRenderer>()!.SharedMaterial!.MainTexture);
    }

    [Fact]
    public void Text_gltf_reads_its_buffer_from_beside_it()
    {
        string path = BadBundleFiles.OneBox().WriteGltf(Folder, "beside");
        var request = LoadBundle(path);
        Assert.Null(request.Error);
        Assert.Equal(["Model"], request.Bundle!.GetAllAssetNames());
        // Each of the 6 faces has its own 4 corners, hence 24 vertices rather than 8.
        Assert.Equal(24, request.Bundle.LoadAllAssets()[0].GetComponent<MeshRenderer>()!.Mesh!.VertexCount);
    }
}
