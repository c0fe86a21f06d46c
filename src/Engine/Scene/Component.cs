using System.Collections;

namespace ArView.Engine;

/// <summary>
/// A piece of behaviour or data attached to a <see cref="SceneObject"/>.
///
/// Life of a component, in the order the engine calls it:
/// <list type="number">
/// <item><see cref="OnCreated"/>: once, when the component first lives in an active object: at once for
///   <see cref="SceneObject.AddComponent{T}"/>, after all field values are in place for a template copy,
///   and after the whole scene is built for a scene load. A component of an inactive object waits until
///   the object first becomes active.</item>
/// <item><see cref="OnEnabled"/>: right after <see cref="OnCreated"/>, and each time the component or its
///   object becomes enabled again.</item>
/// <item><see cref="OnStarted"/>: once, before the component's first <see cref="OnUpdate"/>, at the start of
///   the next update stage after it was enabled.</item>
/// <item>Each frame while enabled in an active object: <see cref="OnUpdate"/>, then (after every component's
///   update) <see cref="OnLateUpdate"/>.</item>
/// <item><see cref="OnDisabled"/>: when the component or its object is disabled, and before destruction.</item>
/// <item><see cref="OnDestroyed"/>: once, when the component or its object is destroyed. Its routines and
///   timed invocations end with it.</item>
/// </list>
/// <see cref="OnApplicationPaused"/> is called on every live component when the window loses (true) or
/// regains (false) focus. The frame itself: poll input, host commands, AR update, each-frame callbacks,
/// routines and timed invocations, render, end-of-frame routines, present; destroys and scene loads take
/// effect after that.
/// </summary>
public abstract class Component : EngineObject
{
    private bool enabled = true;
    internal SceneObject? owner;
    internal bool created;
    internal bool started;
    internal bool enabledCalled;
    internal readonly int order = Runtime.World.NextComponentOrder();

    /// <summary>
    /// The component whose callback, routine step or timed invocation the main thread is running now; null
    /// while host commands and frame hooks run. A by-name call does not change it, so the receiver of a call
    /// can tell which component made it. Main thread only: other threads see whatever it runs.
    /// </summary>
    public static Component? Running { get; private set; }

    /// <summary>Makes <paramref name="component"/> the running one; returns the one to restore afterwards.</summary>
    internal static Component? BeginRunning(Component? component)
    {
        var previous = Running;
        Running = component;
        return previous;
    }

    internal static void EndRunning(Component? previous) => Running = previous;

    /// <summary>The scene object this component is attached to.</summary>
    public SceneObject SceneObject => owner ?? throw new InvalidOperationException("component is not attached");

    public Transform Transform => SceneObject.Transform;

    public override string Name
    {
        get => owner?.Name ?? "";
        set { if (owner is not null) owner.Name = value; }
    }

    public string Tag => SceneObject.Tag;

    public bool Enabled
    {
        get => enabled;
        set
        {
            if (enabled == value) return;
            enabled = value;
            if (owner is null || !owner.ActiveInHierarchy || !created) return;
            if (value) Runtime.World.RunEnabled(this); else Runtime.World.RunDisabled(this);
        }
    }

    /// <summary>Enabled and attached to an object that is active in the hierarchy.</summary>
    public bool IsActiveAndEnabled => enabled && owner is not null && !IsDestroyed && owner.ActiveInHierarchy;

    protected internal virtual void OnCreated() { }
    protected internal virtual void OnEnabled() { }
    protected internal virtual void OnStarted() { }
    protected internal virtual void OnUpdate() { }
    protected internal virtual void OnLateUpdate() { }
    protected internal virtual void OnDisabled() { }
    protected internal virtual void OnDestroyed() { }
    protected internal virtual void OnApplicationPaused(bool paused) { }

    /// <summary>Called on the copy after a template copy has filled in its fields, before <see cref="OnCreated"/>.</summary>
    protected internal virtual void OnCopiedFrom(Component template, Func<object?, object?> remap) { }

    public T? GetComponent<T>() where T : class => SceneObject.GetComponent<T>();

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class =>
        SceneObject.GetComponentInChildren<T>(includeInactive);

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class =>
        SceneObject.GetComponentsInChildren<T>(includeInactive);

    /// <summary>Calls the operation <paramref name="method"/> by name on every component of this object.</summary>
    public void Call(string method, object? arg = null) => SceneObject.Call(method, arg);

    // Routines

    /// <summary>Starts a frame-stepped routine owned by this component. Its first step runs at once.</summary>
    public Routine StartRoutine(IEnumerator steps) => Runtime.Routines.Start(this, steps);

    public void StopRoutine(Routine? routine) => routine?.Stop();

    public void StopAllRoutines() => Runtime.Routines.StopAll(this);

    // Timed invocations of this component's parameterless operations, by name

    /// <summary>Calls <paramref name="method"/> once after <paramref name="delay"/> seconds.</summary>
    public void Schedule(string method, float delay) => Runtime.Scheduler.Add(this, method, delay, -1f);

    /// <summary>Calls <paramref name="method"/> after <paramref name="firstDelay"/> seconds, then every <paramref name="period"/> seconds.</summary>
    public void ScheduleRepeating(string method, float firstDelay, float period) =>
        Runtime.Scheduler.Add(this, method, firstDelay, period);

    /// <summary>Cancels every pending invocation of <paramref name="method"/> on this component.</summary>
    public void Unschedule(string method) => Runtime.Scheduler.Cancel(this, method);

    /// <summary>Cancels every pending invocation on this component.</summary>
    public void UnscheduleAll() => Runtime.Scheduler.Cancel(this, null);

    public bool IsScheduled(string method) => Runtime.Scheduler.IsPending(this, method);

    public bool IsAnyScheduled() => Runtime.Scheduler.IsPending(this, null);

    internal override void DestroyNow()
    {
        if (IsDestroyed) return;
        if (this is Transform) { owner?.DestroyNow(); return; }
        Runtime.World.DestroyComponent(this);
    }

    internal void SetEnabledSilently(bool value) => enabled = value;
}
