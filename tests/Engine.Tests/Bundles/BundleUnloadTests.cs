/*
 * Checks what becomes of a bundle's texture and mesh when it is unloaded while a copy of its model
 * is alive. Unload(true) destroys them at once, copy or not; Unload(false) leaves them to the
 * copy, and they go once it is destroyed and unused assets are released. Live counts are compared
 * with those taken before loading.
 */
using SkiaSharp;
using ArView.Engine.Tests.Support;

namespace ArView.Engine.Tests.Bundles;

public class BundleUnloadTests() : BundleTest("arview-gltf-unload")
{
    /// <summary>
    /// Removes the "host" object and disposes the request, so that neither can keep the assets in
    /// use after the unload.
    /// </summary>
    private AssetBundle Load()
    {
        var f = BundleFiles.TwoScenes();
        int texture = f.Texture(BundleFiles.Png(4, 4, SKColors.Green));
        // Gives the first mesh a textured material, so there is one texture to count.
        f.Json["meshes"]![0]!["primitives"]![0]!["material"] = f.Material(BundleFiles.Magenta, texture);
        string path = Write("model.glb", f.ToGlb());
        var request = LoadBundle(path);
        EngineObject.DestroyImmediate(SceneObject.Find("host")!);
        var bundle = request.Bundle!;
        request.Dispose();
        return bundle;
    }

    /// <summary>Draws a frame so that textures reach the GPU.</summary>
    private static void Draw(SceneObject model)
    {
        foreach (var r in model.GetComponentsInChildren<MeshRenderer>()) r.SharedMaterial?.MainTexture?.Bind();
    }

    [Fact]
    public void Unloading_with_the_objects_frees_every_gpu_object_at_once()
    {
        int textures = Assets.LiveTextures, meshes = Assets.LiveMeshes;
        var bundle = Load();
        var copy = SceneObject.Copy(bundle.LoadAllAssets()[0]);
        Draw(copy);
        // One of each, although template and copy both exist: the copy shares the template's
        // assets.
        Assert.Equal((textures + 1, meshes + 1), (Assets.LiveTextures, Assets.LiveMeshes));
        bundle.Unload(true);
        Assert.Equal((textures, meshes), (Assets.LiveTextures, Assets.LiveMeshes));
        Assert.True(copy.GetComponent<MeshRenderer>()!.Mesh!.IsDestroyed);
    }

    /// <summary>
    /// Carries the copy between the two helpers; as a field it can be cleared, where a local might
    /// linger in the test's frame.
    /// </summary>
    private SceneObject? held;

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private void LoadAndUnloadKeepingACopy()
    {
        var bundle = Load();
        held = SceneObject.Copy(bundle.LoadAllAssets()[0]);
        Draw(held);
        bundle.Unload(false);
        // The bundle lists nothing any more, though the copy still uses its assets.
        Assert.Empty(bundle.LoadAllAssets());
    }

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private void DestroyTheCopy()
    {
        EngineObject.DestroyImmediate(held);
        held = null;
    }

    [Fact]
    public void Unloading_without_the_objects_keeps_what_a_copy_uses_until_the_copy_goes()
    {
        int textures = Assets.LiveTextures, meshes = Assets.LiveMeshes;
        LoadAndUnloadKeepingACopy();
        Assets.ReleaseUnused();
        Assert.False(held!.GetComponent<MeshRenderer>()!.Mesh!.IsDestroyed);
        Assert.Equal((textures + 1, meshes + 1), (Assets.LiveTextures, Assets.LiveMeshes));

        DestroyTheCopy();
        Frames(1);
        // Emptied before the release, so the cache cannot be what keeps the texture and mesh.
        Assets.ClearBundleCache();
        Assets.ReleaseUnused();
        Assert.Equal((textures, meshes), (Assets.LiveTextures, Assets.LiveMeshes));
    }
}
