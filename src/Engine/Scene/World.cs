/*
 * Runs components through their lives and keeps the lists that each frame walks. New components
 * arrive through ComponentAdded or ObjectTreeCreated and reach Create at once, after EndDeferred,
 * or when ActivationChanged finds their object active. Create registers them for the callbacks
 * they override, and RunEnabled queues them for OnStarted. RunUpdates then does starts, updates
 * and late updates. Destruction runs the closing callbacks and sets IsDestroyed, while Compact
 * removes the entries from the lists only when no pass is walking them.
 */
using System.Collections.Concurrent;
using System.Reflection;

namespace ArView.Engine;

/// <summary>
/// Every live scene object and component, the lifecycle calls, and the queues of the frame (starts,
/// destroys). Main thread only (checked: see ThreadSafety).
/// </summary>
internal sealed class World
{
    private static readonly ConcurrentDictionary<(Type, string), bool> overrides = new();

    private readonly List<SceneObject> roots = new();
    private readonly List<Component> updaters = new();
    private readonly List<Component> lateUpdaters = new();
    private readonly List<Component> pausers = new();
    private readonly List<Component> startQueue = new();
    private readonly List<EngineObject> destroyQueue = new();
    private readonly List<Component> deferred = new();
    private int deferDepth;
    /// <summary>
    /// Above zero while RunEach walks a list. Compact then does nothing, since removing entries
    /// would shift the indices of the pass.
    /// </summary>
    private int iterating;
    private int componentCounter;
    private bool listsDirty;

    public World()
    {
        ActiveScene = new Scene("Untitled", -1);
    }

    public Scene ActiveScene { get; set; }

    /// <summary>
    /// UnloadScene compares scenes by reference, so roots moved here survive the unloading of the
    /// active scene. The negative index cannot match a registered scene, whose indices start at 0.
    /// </summary>
    public Scene PersistentScene { get; } = new("KeepAcrossScenes", -2);

    public IReadOnlyList<SceneObject> Roots => roots;

    public int NextComponentOrder() => Interlocked.Increment(ref componentCounter);

    public int UpdaterCount => updaters.Count;

    // Registration

    public void AddRoot(SceneObject obj)
    {
        ThreadSafety.EnsureMainThread();
        obj.scene = ActiveScene;
        roots.Add(obj);
    }

    public void ComponentAdded(Component component)
    {
        ThreadSafety.EnsureMainThread();
        if (deferDepth > 0) { deferred.Add(component); return; }
        // On an inactive object the component stays uncreated; ActivationChanged creates it when
        // the object first becomes active.
        if (component.owner!.ActiveInHierarchy) Create(component);
    }

    /// <summary>A copied tree becomes live: its components get their lifecycle now (or after the scene build).</summary>
    public void ObjectTreeCreated(SceneObject root)
    {
        ThreadSafety.EnsureMainThread();
        var components = new List<Component>();
        MarkLive(root, components);
        if (deferDepth > 0) { deferred.AddRange(components); return; }
        // The list was complete before the first callback, so each entry is checked again: an
        // earlier OnCreated may have destroyed, created or deactivated a later one.
        foreach (var c in components)
            if (!c.IsDestroyed && !c.created && c.owner!.ActiveInHierarchy) Create(c);
    }

    private static void MarkLive(SceneObject obj, List<Component> components)
    {
        obj.IsTemplate = false;
        obj.scene ??= obj.Transform.Parent?.SceneObject.scene;
        foreach (var c in obj.components)
            if (c is not Transform) components.Add(c);
        foreach (var child in obj.Transform.children) MarkLive(child.SceneObject, components);
    }

    /// <summary>Holds back lifecycle calls while a scene is built, so references are set before components wake.</summary>
    public void BeginDeferred() => deferDepth++;

    public void EndDeferred()
    {
        // Only the outermost call releases the components. The depth is zero by then, so
        // components added by their callbacks are created directly instead of joining this list.
        if (--deferDepth > 0) return;
        var pending = deferred.ToArray();
        deferred.Clear();
        foreach (var c in pending)
            if (!c.IsDestroyed && !c.created && c.owner is { IsTemplate: false } o && o.ActiveInHierarchy) Create(c);
    }

    private void Create(Component c)
    {
        // Set before OnCreated, so that a callback which switches its own object off and on does
        // not create the component twice. Disabled components are registered below as well;
        // RunEachCore filters them on each pass.
        c.created = true;
        var type = c.GetType();
        if (Overrides(type, nameof(Component.OnUpdate))) updaters.Add(c);
        if (Overrides(type, nameof(Component.OnLateUpdate))) lateUpdaters.Add(c);
        if (Overrides(type, nameof(Component.OnApplicationPaused))) pausers.Add(c);
        Runtime.Guard(c, c.OnCreated);
        if (!c.IsDestroyed && c.Enabled && c.owner!.ActiveInHierarchy) RunEnabled(c);
    }

    private static bool Overrides(Type type, string method) =>
        overrides.GetOrAdd((type, method), key =>
        {
            // An override in any class below Component counts. If the method found is still
            // declared by Component, it is the empty default and the type stays out of that list.
            var m = key.Item1.GetMethod(key.Item2, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic);
            return m is not null && m.DeclaringType != typeof(Component);
        });

    public void RunEnabled(Component c)
    {
        // The flag pairs the callbacks: OnEnabled does not run again until RunDisabled has cleared
        // it. A component enabled, disabled and enabled again before its start is queued twice,
        // and RunStarts skips the second entry because started is set.
        if (c.enabledCalled) return;
        c.enabledCalled = true;
        Runtime.Guard(c, c.OnEnabled);
        if (!c.started) startQueue.Add(c);
    }

    public void RunDisabled(Component c)
    {
        if (!c.enabledCalled) return;
        c.enabledCalled = false;
        Runtime.Guard(c, c.OnDisabled);
    }

    public void ActivationChanged(SceneObject obj, bool isActive)
    {
        var components = new List<Component>();
        CollectActiveSubtree(obj, components, isRoot: true);
        foreach (var c in components)
        {
            if (c.IsDestroyed) continue;
            if (isActive)
            {
                if (!c.created) Create(c);
                else if (c.Enabled) RunEnabled(c);
            }
            else if (c.created)
            {
                RunDisabled(c);
                // Comes after OnDisabled, so routines started there end too. Setting
                // Component.Enabled to false goes straight to RunDisabled and does not reach this
                // call. Scheduled invocations are not cancelled here.
                Runtime.Routines.StopAll(c);
            }
        }
    }

    /// <summary>The components whose activity follows <paramref name="obj"/>: its own, and those of descendants that are active themselves.</summary>
    private static void CollectActiveSubtree(SceneObject obj, List<Component> into, bool isRoot)
    {
        // The top object may already be switched off when this runs, so only descendants are
        // tested. With A above B (off) above C, switching A yields A's components alone, as B and
        // C were inactive anyway.
        if (!isRoot && !obj.ActiveSelf) return;
        foreach (var c in obj.components)
            if (c is not Transform) into.Add(c);
        foreach (var child in obj.Transform.children) CollectActiveSubtree(child.SceneObject, into, isRoot: false);
    }

    public void ParentChanged(SceneObject obj, SceneObject? wasRoot, bool wasActive)
    {
        if (obj.IsTemplate) return;
        var parent = obj.Transform.Parent;
        if (parent is null)
        {
            if (!roots.Contains(obj)) roots.Add(obj);
        }
        else
        {
            if (wasRoot is not null) roots.Remove(wasRoot);
            SetScene(obj, parent.SceneObject.scene);
        }
        bool isActive = obj.ActiveInHierarchy;
        if (isActive != wasActive) ActivationChanged(obj, isActive);
    }

    private static void SetScene(SceneObject obj, Scene? scene)
    {
        obj.scene = scene;
        foreach (var child in obj.Transform.children) SetScene(child.SceneObject, scene);
    }

    public void KeepAcrossScenes(SceneObject obj)
    {
        // UnloadScene looks at roots only, so the mark must go on the root above obj.
        var root = obj.Transform.Root.SceneObject;
        if (root.IsTemplate) return;
        SetScene(root, PersistentScene);
    }

    // The frame

    public void RunStarts()
    {
        // Loops because OnStarted may enable further components, which then start in the same
        // stage. An inactive entry is dropped, not kept: RunEnabled queues it again when it is
        // next enabled.
        while (startQueue.Count > 0)
        {
            var batch = startQueue.ToArray();
            startQueue.Clear();
            foreach (var c in batch)
            {
                if (c.started || c.IsDestroyed || !c.IsActiveAndEnabled) continue;
                c.started = true;
                Runtime.Guard(c, c.OnStarted);
            }
        }
    }

    public void RunUpdates()
    {
        // Starts come first, so a component enabled before this call gets OnStarted and OnUpdate
        // in one frame. One first enabled during the passes is not started yet, so RunEachCore
        // skips it.
        RunStarts();
        RunEach(updaters, late: false);
        RunEach(lateUpdaters, late: true);
        Compact();
    }

    private void RunEach(List<Component> list, bool late)
    {
        iterating++;
        try
        {
            RunEachCore(list, late);
        }
        finally
        {
            iterating--;
        }
    }

    private static void RunEachCore(List<Component> list, bool late)
    {
        // Components added during the pass wait for the next frame; no delegate per call keeps this allocation-free.
        int count = list.Count;
        for (int i = 0; i < count; i++)
        {
            var c = list[i];
            // Checked just before each call, because an earlier component in the same pass may
            // have destroyed, disabled or deactivated this one.
            if (!c.started || c.IsDestroyed || !c.Enabled || !c.owner!.ActiveInHierarchy) continue;
            var previous = Component.BeginRunning(c);
            try
            {
                if (late) c.OnLateUpdate(); else c.OnUpdate();
            }
            catch (Exception e)
            {
                EngineLog.Error($"Unhandled error in {c.GetType().Name} on '{c.Name}': {e}");
            }
            finally
            {
                Component.EndRunning(previous);
            }
        }
    }

    public void RunPaused(bool paused)
    {
        // Enabled is not tested, so disabled components are told too. The copy lets callbacks add
        // or destroy components.
        foreach (var c in pausers.ToArray())
            if (!c.IsDestroyed && c.created)
                Runtime.Guard(c, () => c.OnApplicationPaused(paused));
    }

    /// <summary>
    /// Drops destroyed components from the frame lists, so nothing keeps them (and what they hold) alive:
    /// at once after a destroy, or after the pass when the destroy came from inside one.
    /// </summary>
    /// <summary>Drops destroyed components from the frame's lists now, so that nothing there keeps them reachable.</summary>
    public void ForgetDestroyed()
    {
        listsDirty = true;
        Compact();
    }

    private void Compact()
    {
        if (!listsDirty || iterating > 0) return;
        startQueue.RemoveAll(c => c.IsDestroyed);
        listsDirty = false;
        updaters.RemoveAll(c => c.IsDestroyed);
        lateUpdaters.RemoveAll(c => c.IsDestroyed);
        pausers.RemoveAll(c => c.IsDestroyed);
    }

    // Destruction

    public void QueueDestroy(EngineObject obj)
    {
        ThreadSafety.EnsureMainThread();
        destroyQueue.Add(obj);
    }

    public void ProcessDestroyQueue()
    {
        // Loops so that destroys queued by the closing callbacks happen in the same call. An
        // object queued twice, or already gone with its parent, is skipped by the IsDestroyed
        // test.
        while (destroyQueue.Count > 0)
        {
            var batch = destroyQueue.ToArray();
            destroyQueue.Clear();
            foreach (var obj in batch)
                if (!obj.IsDestroyed) obj.DestroyNow();
        }
    }

    public void DestroyObject(SceneObject obj)
    {
        if (obj.IsDestroyed) return;
        var subtree = new List<SceneObject>();
        CollectSubtree(obj, subtree);
        // All OnDisabled calls in the subtree come before the first OnDestroyed, and the objects
        // are flagged only after both, so the callbacks still see undestroyed objects around them.
        foreach (var o in subtree)
            foreach (var c in o.components)
                if (c.created && !c.IsDestroyed) RunDisabled(c);
        foreach (var o in subtree)
            foreach (var c in o.components.ToArray())
            {
                if (c.IsDestroyed) continue;
                if (c.created) Runtime.Guard(c, c.OnDestroyed);
                EndComponent(c);
            }
        foreach (var o in subtree)
        {
            o.IsDestroyed = true;
            o.IsDestroyPending = false;
        }
        obj.Transform.DetachFromParentSilently();
        roots.Remove(obj);
        listsDirty = true;
        Compact();
    }

    public void DestroyComponent(Component c)
    {
        // Component.DestroyNow has already ruled out destroyed components and sent Transforms to
        // DestroyObject; this method checks neither itself.
        if (c.created) RunDisabled(c);
        if (c.created) Runtime.Guard(c, c.OnDestroyed);
        EndComponent(c);
        c.owner?.components.Remove(c);
        listsDirty = true;
        Compact();
    }

    private static void EndComponent(Component c)
    {
        // Runs after OnDestroyed, so routines and invocations started there end as well.
        Runtime.Routines.StopAll(c);
        Runtime.Scheduler.Cancel(c, null);
        c.IsDestroyed = true;
        c.IsDestroyPending = false;
    }

    private static void CollectSubtree(SceneObject obj, List<SceneObject> into)
    {
        into.Add(obj);
        foreach (var child in obj.Transform.children) CollectSubtree(child.SceneObject, into);
    }

    /// <summary>Destroys every root of <paramref name="scene"/> now, in order.</summary>
    public void UnloadScene(Scene scene)
    {
        // The copy is needed because DestroyObject removes entries from roots. The IsDestroyed
        // test covers a root that an earlier root's callbacks destroyed.
        foreach (var root in roots.ToArray())
            if (root.scene == scene && !root.IsDestroyed) DestroyObject(root);
    }

    // Finding (active objects only)

    public IEnumerable<SceneObject> ActiveObjects()
    {
        var stack = new Stack<SceneObject>();
        // Pushing in reverse makes the stack pop in list order: roots A and B, with C and D under
        // A, come out as A, C, D, B. An inactive object is not pushed, which leaves out its whole
        // subtree.
        for (int i = roots.Count - 1; i >= 0; i--)
            if (roots[i].ActiveSelf && !roots[i].IsDestroyed) stack.Push(roots[i]);
        while (stack.Count > 0)
        {
            var o = stack.Pop();
            yield return o;
            var children = o.Transform.children;
            for (int i = children.Count - 1; i >= 0; i--)
            {
                var child = children[i].SceneObject;
                if (child.ActiveSelf && !child.IsDestroyed) stack.Push(child);
            }
        }
    }

    public SceneObject? Find(string nameOrPath)
    {
        if (string.IsNullOrEmpty(nameOrPath)) return null;
        var parts = nameOrPath.Trim('/').Split('/');
        foreach (var o in ActiveObjects())
        {
            // The first name may match an active object at any depth. If the rest of the path
            // fails below it, the search goes on: with two objects named Canvas,
            // "Canvas/CurrentTime" finds the one that has the child.
            if (o.Name != parts[0]) continue;
            var current = o;
            for (int i = 1; i < parts.Length && current is not null; i++)
            {
                SceneObject? next = null;
                foreach (var child in current.Transform.children)
                    if (child.SceneObject.Name == parts[i] && child.SceneObject.ActiveSelf && !child.IsDestroyed)
                    { next = child.SceneObject; break; }
                current = next;
            }
            if (current is not null) return current;
        }
        return null;
    }

    public SceneObject? FindWithTag(string tag)
    {
        foreach (var o in ActiveObjects())
            if (o.Tag == tag) return o;
        return null;
    }

    public SceneObject[] FindAllWithTag(string tag) => ActiveObjects().Where(o => o.Tag == tag).ToArray();

    public T[] FindComponents<T>() where T : class
    {
        var found = new List<T>();
        foreach (var o in ActiveObjects())
            foreach (var c in o.components)
                if (c is T t && !c.IsDestroyed && c.Enabled) found.Add(t);
        return found.ToArray();
    }

    /// <summary>Forgets everything; for tests that start a fresh world.</summary>
    public void Clear()
    {
        // Destroying first lets the closing callbacks run and ends routines and invocations; the
        // lists are cleared afterwards, so whatever those callbacks queued goes too.
        foreach (var root in roots.ToArray()) DestroyObject(root);
        roots.Clear();
        updaters.Clear();
        lateUpdaters.Clear();
        pausers.Clear();
        startQueue.Clear();
        destroyQueue.Clear();
        deferred.Clear();
        deferDepth = 0;
    }
}
