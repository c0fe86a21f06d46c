/*
 * Checks when component callbacks run, when destruction takes effect, what lookups return, how one
 * scene replaces another and what an exception in a callback does. Small private components write
 * to a log or hand a value to a delegate, and the tests step frames by hand wherever a change
 * waits for one. The fresh engine, Frames and Logged come from EngineTest, whose constructor runs
 * before the one here. The traced components share one static log, so it has to be empty before a
 * test adds to it.
 */
using ArView.Engine.Tests.Support;

namespace ArView.Engine.Tests;

public class LifecycleTests : EngineTest
{
    private sealed class Traced : Component
    {
        /// <summary>
        /// Static, so entries can still be read after their component is destroyed. It also
        /// outlives the test, and entries left by an earlier one would break the exact comparisons.
        /// </summary>
        public static readonly List<string> Log = new();
        public string Id = "";
        protected internal override void OnCreated() => Log.Add(Id + " created");
        protected internal override void OnEnabled() => Log.Add(Id + " enabled");
        protected internal override void OnStarted() => Log.Add(Id + " started");
        protected internal override void OnUpdate() => Log.Add(Id + " update");
        protected internal override void OnLateUpdate() => Log.Add(Id + " late");
        protected internal override void OnDisabled() => Log.Add(Id + " disabled");
        protected internal override void OnDestroyed() => Log.Add(Id + " destroyed");
    }

    /// <summary>
    /// xUnit builds a new instance of the class for each test, so the log is cleared before each
    /// one.
    /// </summary>
    public LifecycleTests() => Traced.Log.Clear();

    [Fact]
    public void Callbacks_run_in_the_documented_order()
    {
        var o = new SceneObject("o");
        var t = o.AddComponent<Traced>();
        // AddComponent has already run OnCreated and OnEnabled with Id still empty, hence the two
        // entries without a name. OnStarted waits for the first frame, so it sees "t".
        t.Id = "t";
        Frames(2);
        o.SetActive(false);
        Frames(1);
        // Enabling again logs "t enabled" but no second "t started".
        o.SetActive(true);
        // Destroy takes effect at the end of the next frame: the object still gets its update and
        // late update, then is disabled and destroyed. That is why IsDestroyed is false until a
        // frame has run.
        EngineObject.Destroy(o);
        Assert.False(o.IsDestroyed);
        Frames(1);
        Assert.True(o.IsDestroyed);

        Assert.Equal(
        [
            " created", " enabled", // Id is set after AddComponent returned
            "t started", "t update", "t late", "t update", "t late",
            "t disabled", "t enabled", "t update", "t late", "t disabled", "t destroyed",
        ], Traced.Log);
    }

    [Fact]
    public void Immediate_destroy_takes_effect_at_once_and_ends_routines()
    {
        var o = new SceneObject("o");
        var t = o.AddComponent<Traced>();
        // This routine has no end of its own, so IsFinished can become true only through the
        // destroy.
        var routine = t.StartRoutine(Forever());
        EngineObject.DestroyImmediate(o);
        Assert.True(o.IsDestroyed);
        Assert.True(t.IsDestroyed);
        Assert.True(routine.IsFinished);
        Assert.Null(SceneObject.Find("o"));
    }

    private static System.Collections.IEnumerator Forever()
    {
        while (true) yield return null;
    }

    [Fact]
    public void Find_sees_active_objects_by_name_tag_and_path()
    {
        var canvas = new SceneObject("Canvas");
        var time = new SceneObject("CurrentTime");
        time.Transform.SetParent(canvas.Transform);
        var hidden = new SceneObject("Hidden") { Tag = "Video" };
        hidden.SetActive(false);
        var model = new SceneObject("Model") { Tag = "Model" };

        Assert.Same(time, SceneObject.Find("Canvas/CurrentTime"));
        Assert.Same(time, SceneObject.Find("CurrentTime"));
        Assert.Null(SceneObject.Find("Canvas/Missing"));
        Assert.Null(SceneObject.Find("Hidden"));
        Assert.Null(SceneObject.FindWithTag("Video"));
        Assert.Same(model, SceneObject.FindWithTag("Model"));
        // An inactive parent hides its children from SceneObject.Find, while Transform.Find still
        // reaches them from the parent.
        canvas.SetActive(false);
        Assert.Null(SceneObject.Find("Canvas/CurrentTime"));
        Assert.Same(time.Transform, canvas.Transform.Find("CurrentTime"));
    }

    [Fact]
    public void FindComponents_returns_the_enabled_ones_on_active_objects()
    {
        var a = new SceneObject("a").AddComponent<Traced>();
        var b = new SceneObject("b").AddComponent<Traced>();
        b.SceneObject.SetActive(false);
        var disabled = new SceneObject("c").AddComponent<Traced>();
        disabled.Enabled = false;
        var destroyed = new SceneObject("d").AddComponent<Traced>();
        // The argument is the component, not the object that carries it.
        EngineObject.DestroyImmediate(destroyed);
        Assert.Equal([a], SceneObject.FindComponents<Traced>());
    }

    [Fact]
    public void Scene_loads_replace_the_scene_except_kept_objects()
    {
        int built = 0;
        // The first scene registered gets index 0. Id is set after AddComponent, yet the log holds
        // "first created", because callbacks wait until the scene is built.
        Scenes.Register("First", () => { built++; new SceneObject("FromFirst").AddComponent<Traced>().Id = "first"; });
        Scenes.Register("Second", () => new SceneObject("FromSecond"));
        Scenes.LoadNow(0);
        var kept = new SceneObject("(singleton)Kept");
        SceneObject.KeepAcrossScenes(kept);
        Assert.Equal("First", Scenes.ActiveName);
        Assert.Contains("first created", Traced.Log);

        // Load only asks for the change, so the old scene is still found until a frame has run;
        // LoadNow builds at once.
        Scenes.Load("Second");
        Assert.NotNull(SceneObject.Find("FromFirst"));
        Frames(1);
        Assert.Equal("Second", Scenes.ActiveName);
        Assert.Null(SceneObject.Find("FromFirst"));
        Assert.NotNull(SceneObject.Find("FromSecond"));
        Assert.Same(kept, SceneObject.Find("(singleton)Kept"));
        Assert.Contains("first destroyed", Traced.Log);

        Scenes.Load(0);
        Frames(1);
        // One build came from LoadNow(0), the other from Load(0).
        Assert.Equal(2, built);
        Assert.Same(kept, SceneObject.Find("(singleton)Kept"));
    }

    [Fact]
    public void Scene_components_wake_only_after_the_whole_scene_is_built()
    {
        string? seen = null;
        Scenes.Register("S", () =>
        {
            var o = new SceneObject("o");
            var probe = o.AddComponent<Probe>();
            // If OnCreated ran inside AddComponent, Report would still be null here and seen would
            // stay null.
            probe.Report = v => seen = v;
            probe.Reference = "set by the scene";
        });
        Scenes.LoadNow(0);
        Assert.Equal("set by the scene", seen);
    }

    private sealed class Probe : Component
    {
        public string Reference = "";
        public Action<string>? Report;
        protected internal override void OnCreated() => Report?.Invoke(Reference);
    }

    [Fact]
    public void HideFlags_are_kept()
    {
        var o = new SceneObject("o") { HideFlags = HideFlags.HideAndDontSave };
        // HideAndDontSave is a combined value that has this flag among its bits.
        Assert.True(o.HideFlags.HasFlag(HideFlags.DontUnloadUnusedAsset));
        o.HideFlags = HideFlags.None;
        Assert.Equal(HideFlags.None, o.HideFlags);
    }

    [Fact]
    public void An_exception_in_a_callback_is_logged_and_the_frame_goes_on()
    {
        new SceneObject("bad").AddComponent<Throws>();
        var good = new SceneObject("good").AddComponent<Traced>();
        good.Id = "good";
        Frames(1);
        // The throwing component was added first, and the other one still gets its update in the
        // same frame.
        Assert.Contains("good update", Traced.Log);
        Assert.Contains(Logged, l => l.Severity == LogSeverity.Error && l.Text.Contains("boom"));
    }

    private sealed class Throws : Component
    {
        protected internal override void OnUpdate() => throw new InvalidOperationException("boom");
    }
}
