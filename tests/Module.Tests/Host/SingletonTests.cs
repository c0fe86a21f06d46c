/*
 * Checks how a component type's static Instance finds, creates, keeps and replaces its object, and
 * how the shared store holds its values. The constructor starts the runtime, registers two scenes
 * and loads the first; tests load the second to see what survives a scene change. Instance takes a
 * lone enabled component, makes a named object when there is none, and looks again once the one it
 * gave out has been destroyed.
 */
using System.Numerics;
using ArView.Engine;
using ArView.Module.Tests.Support;
using Comm;

namespace ArView.Module.Tests.Host;

public class SingletonTests : IDisposable
{
    private readonly LogCapture log = new();

    public SingletonTests()
    {
        Runtime.Initialize(new HeadlessPlatform());
        Scenes.Register("First", () => new SceneObject("Stage"));
        Scenes.Register("Second", () => new SceneObject("Stage"));
        Scenes.LoadNow(0);
    }

    public void Dispose()
    {
        Global.LOG_LEVEL = 1;
        Runtime.Shutdown();
        log.Dispose();
    }

    [Fact]
    public void Without_a_component_the_first_use_makes_a_persistent_object_and_later_uses_return_it()
    {
        var first = Recording.Instance;
        Assert.Equal("(singleton)Recording", first.SceneObject.Name);
        Assert.Same(first, Recording.Instance);

        Scenes.LoadNow(1);
        // An object belonging only to the first scene would have been destroyed by this load.
        Assert.False(first.IsDestroyed);
        Assert.Same(first, Recording.Instance);
        Assert.NotNull(SceneObject.Find("(singleton)Recording"));
    }

    [Fact]
    public void A_component_already_in_the_scene_is_used_and_kept_across_scene_loads()
    {
        var owner = new SceneObject("Recorder");
        var existing = owner.AddComponent<Recording>();
        // A flag other than None is set so the check below can tell that Instance resets it.
        existing.HideFlags = HideFlags.HideInHierarchy;

        Assert.Same(existing, Recording.Instance);
        Assert.Equal(HideFlags.None, existing.HideFlags);
        Scenes.LoadNow(1);
        Assert.False(existing.IsDestroyed);
        Assert.Null(SceneObject.Find("(singleton)Recording"));
    }

    [Fact]
    public void Duplicates_log_an_error_and_the_first_is_used_without_being_kept()
    {
        // Error lines are written only from level 4 up, so the level must be raised before
        // Instance is read.
        Global.LOG_LEVEL = 4;
        var a = new SceneObject("A").AddComponent<Recording>();
        var b = new SceneObject("B").AddComponent<Recording>();
        a.HideFlags = HideFlags.HideInHierarchy;

        var chosen = Recording.Instance;

        // Either component is accepted, so the test does not depend on the search order.
        Assert.Contains(chosen, new[] { a, b });
        // The flag stays set and the scene load below destroys the chosen component: with
        // duplicates, neither step that a lone component gets is carried out.
        Assert.Equal(HideFlags.HideInHierarchy, a.HideFlags);
        Assert.Contains(log.Lines, l => l.Severity == LogSeverity.Error && l.Text.EndsWith(":: 不应该存在多个单例！"));
        Scenes.LoadNow(1);
        Assert.True(chosen.IsDestroyed);
    }

    [Fact]
    public void A_disabled_component_does_not_count_as_the_singleton()
    {
        var disabled = new SceneObject("Recorder").AddComponent<Recording>();
        // The lookup passes over a disabled component, so Instance goes on as in an empty scene
        // and makes its own object.
        disabled.Enabled = false;

        var instance = Recording.Instance;

        Assert.NotSame(disabled, instance);
        Assert.Equal("(singleton)Recording", instance.SceneObject.Name);
        Assert.DoesNotContain(log.Lines, l => l.Text.Contains("不应该存在多个单例"));
    }

    [Fact]
    public void A_destroyed_instance_is_replaced_by_a_fresh_lookup()
    {
        var first = Recording.Instance;
        // Destroying the object destroys its component too, so Instance has to notice that the one
        // it gave out before is gone.
        EngineObject.DestroyImmediate(first.SceneObject);
        var second = Recording.Instance;
        Assert.NotSame(first, second);
        Assert.False(second.IsDestroyed);
    }

    [Fact]
    public void The_shared_store_starts_at_zero_keeps_what_is_set_and_is_one_object()
    {
        var store = new CloudCommMethod();
        Assert.Equal(Vector3.Zero, store.GetVideoIconInitScale());
        Assert.Equal(Vector3.Zero, store.GetVideoCanvasInitScale());
        Assert.Equal(Vector2.Zero, store.GetVideoCanvasInitSizeDelta());
        // Each number differs, so a setter that wrote to another value's field would show in the
        // comparison.
        store.SetVideoIconInitScale(new Vector3(1, 2, 3));
        store.SetVideoCanvasInitScale(new Vector3(4, 5, 6));
        store.SetVideoCanvasInitSizeDelta(new Vector2(7, 8));
        Assert.Equal((new Vector3(1, 2, 3), new Vector3(4, 5, 6), new Vector2(7, 8)),
            (store.GetVideoIconInitScale(), store.GetVideoCanvasInitScale(), store.GetVideoCanvasInitSizeDelta()));
        Assert.Same(CloudCommMethod.Instance, CloudCommMethod.Instance);
    }
}
