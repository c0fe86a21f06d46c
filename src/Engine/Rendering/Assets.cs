namespace ArView.Engine;

/// <summary>
/// The registry of assets and their GPU resources. Assets are held weakly, so an asset that no live object
/// (or other managed reference) holds can be found and freed by <see cref="ReleaseUnused"/>. Assets with
/// <see cref="HideFlags.DontUnloadUnusedAsset"/> are held strongly until destroyed explicitly. An asset the
/// collector finds unreachable queues its entry from its finalizer; the main thread frees the GPU resources
/// of the queued entries once a frame, so they do not wait for the next release.
/// </summary>
public static class Assets
{
    internal sealed class Entry
    {
        public required WeakReference<Asset> Weak;
        public Asset? Strong;
        public int TextureHandle;
        public int MeshHandle;
        public int TargetHandle;
        /// <summary>Engine-internal resources (text rasters) that the live counts leave out.</summary>
        public bool Untracked;
    }

    private static readonly HashSet<Entry> entries = new();
    private static readonly object gate = new();
    // Filled by finalizers (any thread), drained on the main thread.
    private static readonly System.Collections.Concurrent.ConcurrentQueue<Entry> abandoned = new();

    /// <summary>Textures (render targets included) whose GPU resource is alive.</summary>
    public static int LiveTextures
    {
        get { lock (gate) return entries.Count(e => !e.Untracked && (e.TextureHandle != 0 || e.TargetHandle != 0)); }
    }

    /// <summary>Meshes whose GPU resource is alive.</summary>
    public static int LiveMeshes
    {
        get { lock (gate) return entries.Count(e => !e.Untracked && e.MeshHandle != 0); }
    }

    internal static void Register(Asset asset)
    {
        var entry = new Entry { Weak = new WeakReference<Asset>(asset) };
        asset.entry = entry;
        lock (gate) entries.Add(entry);
    }

    internal static void FlagsChanged(Asset asset)
    {
        if (asset.entry is { } e)
            e.Strong = asset.HideFlags.HasFlag(HideFlags.DontUnloadUnusedAsset) ? asset : null;
    }

    internal static void Forget(Asset asset)
    {
        if (asset.entry is not { } e) return;
        lock (gate) entries.Remove(e);
        asset.entry = null;
    }

    /// <summary>From an asset's finalizer: nothing can reach it any more.</summary>
    internal static void Abandoned(Entry entry) => abandoned.Enqueue(entry);

    /// <summary>
    /// A collection, its finalizers, then the freeing of what it found: afterwards the live counts are the assets
    /// something still holds, whenever the collector last ran on its own. For figures that must not depend on
    /// the collector's timing (the host's state query).
    /// </summary>
    public static void CollectUnreachable()
    {
        ThreadSafety.EnsureMainThread();
        GC.Collect();
        GC.WaitForPendingFinalizers();
        FreeAbandoned();
    }

    /// <summary>Frees the GPU resources of assets the collector found unreachable; main thread, once a frame.</summary>
    internal static int FreeAbandoned()
    {
        if (abandoned.IsEmpty) return 0;
        ThreadSafety.EnsureMainThread();
        var dead = new List<Entry>();
        lock (gate)
            while (abandoned.TryDequeue(out var e))
                if (entries.Remove(e)) dead.Add(e);
        Free(dead);
        return dead.Count;
    }

    private static void Free(IEnumerable<Entry> dead)
    {
        var device = Runtime.Graphics;
        foreach (var e in dead)
        {
            if (e.TextureHandle != 0) device.DeleteTexture(e.TextureHandle);
            if (e.MeshHandle != 0) device.DeleteMesh(e.MeshHandle);
            if (e.TargetHandle != 0) device.DeleteRenderTarget(e.TargetHandle);
        }
    }

    /// <summary>
    /// Collects garbage, then frees the GPU resources of every asset that nothing refers to any more.
    /// Returns how many assets were freed.
    /// </summary>
    public static int ReleaseUnused()
    {
        ThreadSafety.EnsureMainThread();
        Runtime.Pointer.DropDestroyed();
        FullCollection();
        // The collection ran the finalizers of what it found; anything it missed is swept here.
        int freed = FreeAbandoned();
        Entry[] dead;
        lock (gate)
        {
            dead = entries.Where(e => e.Strong is null && !e.Weak.TryGetTarget(out _)).ToArray();
            foreach (var e in dead) entries.Remove(e);
        }
        Free(dead);
        return freed + dead.Length;
    }

    /// <summary>
    /// Empties the bundle cache, then releases unreferenced assets: what the cached bundles held is freed by the
    /// same single collection. The step after a clear, a photo or a recording.
    /// </summary>
    public static int ReleaseUnusedAndBundles()
    {
        ClearBundleCache();
        return ReleaseUnused();
    }

    /// <summary>Empties the cache of downloaded asset bundles.</summary>
    public static void ClearBundleCache() => AssetBundle.ClearCache();

    /// <summary>
    /// A full, blocking, compacting garbage collection of the runtime. The last pass is the aggressive kind,
    /// which also hands the freed memory back to the system: a forced one keeps it committed for later
    /// allocations, so after a clear the process stayed hundreds of megabytes above where it started. The
    /// native heap, which finalizers have just freed into, is trimmed for the same reason.
    /// </summary>
    public static void FullCollection()
    {
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Forced, blocking: true, compacting: true);
        GC.WaitForPendingFinalizers();
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Aggressive, blocking: true, compacting: true);
        NativeHeap.Trim();
    }

    internal static void Clear()
    {
        lock (gate) entries.Clear();
        abandoned.Clear();
    }
}
