namespace ArView.Engine;

/// <summary>
/// A bundle of assets read from a file. The format reader is registered by the layer that knows it; the
/// engine keeps downloaded bundles in a cache that <see cref="Assets.ClearBundleCache"/> empties.
/// </summary>
public sealed class AssetBundle
{
    private static readonly Dictionary<string, AssetBundle> cache = new();
    private static readonly object gate = new();

    /// <summary>Reads bundle bytes into the bundle's named template objects; set by the bundle format's layer.</summary>
    public static Func<byte[], IReadOnlyDictionary<string, SceneObject>>? Reader { get; set; }

    private AssetBundle(string source, IReadOnlyDictionary<string, SceneObject> templates)
    {
        Source = source;
        Templates = templates;
    }

    public string Source { get; }

    public IReadOnlyDictionary<string, SceneObject> Templates { get; }

    public string[] GetAllAssetNames() => Templates.Keys.ToArray();

    public SceneObject? LoadAsset(string name) => Templates.GetValueOrDefault(name);

    public static int CachedCount
    {
        get { lock (gate) return cache.Count; }
    }

    internal static AssetBundle FromBytes(byte[] bytes, string source)
    {
        var reader = Reader ?? throw new NotSupportedException("no asset bundle reader is registered");
        var bundle = new AssetBundle(source, reader(bytes));
        lock (gate) cache[source] = bundle;
        return bundle;
    }

    /// <summary>Forgets the bundle's templates; the objects copied from them live on.</summary>
    public void Unload(bool unloadAllLoadedObjects)
    {
        lock (gate)
            foreach (var (k, v) in cache.ToArray())
                if (v == this) cache.Remove(k);
        foreach (var t in Templates.Values) EngineObject.DestroyImmediate(t);
    }

    internal static void ClearCache()
    {
        lock (gate) cache.Clear();
    }
}
