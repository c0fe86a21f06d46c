/*
 * Loads files written by outside tools and checks either the template that comes out or the reason
 * for refusing the file.
 */
using ArView.Engine.Tests.Support;

namespace ArView.Engine.Tests.Bundles;

/// <summary>Files as the common conversion and compression tools write them (Fixtures/gltf-tools/make.sh).</summary>
public class ToolMadeFileTests() : BundleTest("arview-tool-files")
{
    [Fact]
    public void An_obj_of_eight_objects_converted_to_glb_is_one_template_drawing_all_eight_boxes_whole()
    {
        var request = LoadBundle(ToolFixtures.Path("boxes.glb"));
        Assert.True(request.Error is null, request.Error);
        var template = Assert.Single(request.Bundle!.LoadAllAssets());
        var renderers = template.GetComponentsInChildren<MeshRenderer>();
        // The order counts as well as the names: Box0 to Box7 as the search finds them.
        Assert.Equal(Enumerable.Range(0, 8).Select(i => $"Box{i}"), renderers.Select(r => r.SceneObject.Name));
        // A whole box has 6 faces of 2 triangles, so 36 indices.
        Assert.All(renderers, r => Assert.Equal(36, r.Mesh!.Triangles.Length));
    }

    [Fact]
    public void A_draco_file_is_refused_with_the_reason()
    {
        var request = LoadBundle(ToolFixtures.Path("grid-draco.glb"));
        // Only the end is compared, so text ahead of the file name does not matter.
        Assert.EndsWith("grid-draco.glb: uses Draco mesh compression, which this viewer does not read", request.Error);
        Assert.Null(request.Bundle);
    }
}
