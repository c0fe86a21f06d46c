/*
 * Checks when textures and meshes that nothing refers to stop counting as live: on
 * Assets.ReleaseUnused, or at the next frame once the collector has found them. Each test takes
 * the live counts first and compares against them, so assets that were there before do not matter.
 * The helpers that create assets are kept out of line, so no forgotten reference stays in the
 * test's own stack frame.
 */
using System.Runtime.CompilerServices;
using ArView.Engine.Tests.Support;

namespace ArView.Engine.Tests;

public class AssetTests : EngineTest
{
    private sealed class Holder : Component
    {
        /// <summary>
        /// The reference that keeps HoldOne's texture in use for as long as the holder itself is
        /// reachable.
        /// </summary>
        public Texture2D? Kept;
    }

    /// <summary>
    /// Inlined, the temporaries could stay reachable from the caller's frame and the collector
    /// would leave them.
    /// </summary>
    [MethodImplAttribute(MethodImplOptions.NoInlining)]
    private static void MakeGarbage(int textures, int meshes)
    {
        for (int i = 0; i < textures; i++) _ = new Texture2D(4, 4);
        for (int i = 0; i < meshes; i++) _ = Mesh.Cube();
    }

    /// <summary>
    /// Callers may drop the result: the object is in the scene, which is expected to keep the
    /// holder and its texture reachable.
    /// </summary>
    [MethodImplAttribute(MethodImplOptions.NoInlining)]
    private static Holder HoldOne()
    {
        var holder = new SceneObject("holder").AddComponent<Holder>();
        holder.Kept = new Texture2D(8, 8);
        return holder;
    }

    [MethodImplAttribute(MethodImplOptions.NoInlining)]
    private static void DestroyAHolder() => EngineObject.Destroy(HoldOne().SceneObject);

    /// <summary>
    /// Hands back only a weak reference, so the hide flag, not the test, is what keeps the texture.
    /// </summary>
    [MethodImplAttribute(MethodImplOptions.NoInlining)]
    private static WeakReference MakeKeptAlive()
    {
        var t = new Texture2D(2, 2) { HideFlags = HideFlags.DontUnloadUnusedAsset };
        return new WeakReference(t);
    }

    [Fact]
    public void Releasing_unused_assets_gives_back_everything_nothing_refers_to()
    {
        int textures = Assets.LiveTextures, meshes = Assets.LiveMeshes;
        HoldOne();
        MakeGarbage(3, 2);
        // Three garbage textures and the held one make 4; unreachable assets count until they are
        // released.
        Assert.Equal((textures + 4, meshes + 2), (Assets.LiveTextures, Assets.LiveMeshes));

        Assets.ReleaseUnused();

        Assert.Equal((textures + 1, meshes), (Assets.LiveTextures, Assets.LiveMeshes));
        var device = (HeadlessGraphicsDevice)Runtime.Graphics;
        Assert.Equal(Assets.LiveTextures, device.LiveTextures);
    }

    [Fact]
    public void Unreachable_assets_give_their_gpu_resources_back_at_the_next_frame_without_a_release()
    {
        int textures = Assets.LiveTextures, meshes = Assets.LiveMeshes;
        HoldOne();
        MakeGarbage(3, 2);
        // An ordinary collection, as the runtime makes on its own: no release is asked for.
        GC.Collect();
        // Even with the finalizers finished the counts must stand still; the frame below is what
        // brings them down.
        GC.WaitForPendingFinalizers();
        Assert.Equal((textures + 4, meshes + 2), (Assets.LiveTextures, Assets.LiveMeshes));

        Frames(1);

        Assert.Equal((textures + 1, meshes), (Assets.LiveTextures, Assets.LiveMeshes));
        var device = (HeadlessGraphicsDevice)Runtime.Graphics;
        Assert.Equal(Assets.LiveTextures, device.LiveTextures);
        Assert.Equal(Assets.LiveMeshes, device.LiveMeshes);
    }

    [Fact]
    public void A_texture_held_by_a_destroyed_object_is_released()
    {
        int textures = Assets.LiveTextures;
        DestroyAHolder();
        // Destroy gets a frame to take effect before the release; DestroyImmediate in the next
        // test needs none.
        Frames(1);
        Assets.ReleaseUnused();
        Assert.Equal(textures, Assets.LiveTextures);
    }

    [Fact]
    public void Textures_marked_to_survive_do_until_destroyed()
    {
        int textures = Assets.LiveTextures;
        var weak = MakeKeptAlive();
        Assets.ReleaseUnused();
        Assert.Equal(textures + 1, Assets.LiveTextures);
        EngineObject.DestroyImmediate((Texture2D)weak.Target!);
        Assert.Equal(textures, Assets.LiveTextures);
    }
}
