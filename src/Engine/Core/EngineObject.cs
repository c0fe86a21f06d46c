namespace ArView.Engine;

/// <summary>
/// Base of everything the engine owns: scene objects, components and assets. An engine object can be
/// destroyed while managed references to it live on; <see cref="Exists"/> tells a live one from a dead one.
/// All engine objects belong to the main thread.
/// </summary>
public abstract class EngineObject
{
    private string name = "";

    public virtual string Name
    {
        get => name;
        set => name = value ?? "";
    }

    private HideFlags hideFlags;

    public HideFlags HideFlags
    {
        get => hideFlags;
        set
        {
            hideFlags = value;
            HideFlagsChanged();
        }
    }

    private protected virtual void HideFlagsChanged() { }

    /// <summary>True once destroyed (immediately, or at the end of the frame of a deferred destroy).</summary>
    public bool IsDestroyed { get; internal set; }

    /// <summary>True while a deferred destroy waits for the end of the frame.</summary>
    public bool IsDestroyPending { get; internal set; }

    /// <summary>True when <paramref name="obj"/> is set and not destroyed.</summary>
    public static bool Exists(EngineObject? obj) => obj is not null && !obj.IsDestroyed;

    /// <summary>Destroys the object at the end of the current frame.</summary>
    public static void Destroy(EngineObject? obj)
    {
        ThreadSafety.EnsureMainThread();
        if (obj is null || obj.IsDestroyed || obj.IsDestroyPending) return;
        obj.IsDestroyPending = true;
        Runtime.World.QueueDestroy(obj);
    }

    /// <summary>Destroys the object now.</summary>
    public static void DestroyImmediate(EngineObject? obj)
    {
        if (obj is null || obj.IsDestroyed) return;
        obj.DestroyNow();
    }

    internal abstract void DestroyNow();

    public override string ToString() => $"{GetType().Name} '{Name}'";
}
