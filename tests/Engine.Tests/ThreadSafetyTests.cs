using System.Numerics;
using ArView.Engine.Tests.Support;

namespace ArView.Engine.Tests;

/// <summary>The test projects turn the main-thread checks on; an engine call from a worker then fails loudly.</summary>
public class ThreadSafetyTests : EngineTest
{
    public static TheoryData<string, Action<SceneObject>> WorkerCalls() => new()
    {
        { "a transform change", o => o.Transform.LocalPosition = Vector3.One },
        { "a new scene object", _ => _ = new SceneObject("made on a worker") },
        { "a component added", o => o.AddComponent<Camera>() },
        { "a destroy", o => EngineObject.Destroy(o) },
        { "an asset release", _ => Assets.ReleaseUnused() },
        { "a texture made", _ => GC.KeepAlive(new Texture2D(4, 4)) },
        { "a mesh made", _ => GC.KeepAlive(new Mesh()) },
    };

    [Theory]
    [MemberData(nameof(WorkerCalls))]
    public void An_engine_call_from_a_worker_thread_throws_and_names_the_thread(string what, Action<SceneObject> call)
    {
        Assert.True(ThreadSafety.Checking, "the test projects run with the main-thread checks on");
        var target = new SceneObject("made on the main thread");
        int textures = Assets.LiveTextures, meshes = Assets.LiveMeshes;
        Exception? thrown = null;
        var worker = new Thread(() =>
        {
            try { call(target); }
            catch (Exception e) { thrown = e; }
        }) { Name = "test worker" };
        worker.Start();
        worker.Join();

        var refused = Assert.IsType<InvalidOperationException>(thrown);
        Assert.Contains("'test worker'", refused.Message);
        Assert.Contains("main thread", refused.Message);
        Assert.Equal(Vector3.Zero, target.Transform.LocalPosition);
        Assert.False(target.IsDestroyed, what);
        // Refused before any device resource was made: nothing is left for the finalizers to find.
        Assert.Equal((textures, meshes), (Assets.LiveTextures, Assets.LiveMeshes));
        // The same call on the main thread is fine.
        call(target);
    }
}
