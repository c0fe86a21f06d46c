namespace ArView.Engine;

/// <summary>
/// A bundle of assets read from a glTF 2.0 file (.glb, or .gltf with its files beside it). The file is read
/// and parsed off the main thread by the bundle request; the scene-object templates (one per scene of the
/// file, the default scene first) and their meshes, materials and textures are made on the main thread
/// when they are first loaded. The engine keeps downloaded bundles in a cache that
/// <see cref="Assets.ClearBundleCache"/> empties.
/// </summary>
public sealed class AssetBundle
{
    private static readonly Dictionary<string, AssetBundle> cache = new();
    private static readonly object gate = new();

    private readonly BundleData data;
    private BundleBuilder? builder;
    private List<SceneObject>? templates;
    private bool unloaded;

    private AssetBundle(string source, BundleData data)
    {
        Source = source;
        this.data = data;
    }

    public string Source { get; }

    /// <summary>Pictures of the file that did not decode: their textures are left out.</summary>
    public IReadOnlyList<string> UnreadableTextures => data.Images.Where(i => !i.Readable).Select(i => i.Name).ToArray();

    /// <summary>The names of the templates, one per scene of the file, the default scene first.</summary>
    public string[] GetAllAssetNames() => data.Templates.Select(t => t.Name).ToArray();

    /// <summary>Makes the templates now if they are not made yet (main thread).</summary>
    public SceneObject[] LoadAllAssets()
    {
        if (unloaded) return [];
        if (templates is null)
        {
            builder = new BundleBuilder(data);
            templates = builder.BuildTemplates();
        }
        return templates.ToArray();
    }

    /// <summary>Starts loading every template; the request completes in a later frame, or at once when its result is read.</summary>
    public AssetBundleRequest LoadAllAssetsAsync() => new(this);

    public SceneObject? LoadAsset(string name) => LoadAllAssets().FirstOrDefault(t => t.Name == name);

    /// <summary>
    /// Releases the bundle: its templates go, and with <paramref name="unloadAllLoadedObjects"/> so do the meshes,
    /// materials and textures made from it (copies already placed lose them); otherwise those stay with
    /// whoever uses them.
    /// </summary>
    public void Unload(bool unloadAllLoadedObjects)
    {
        lock (gate)
            foreach (var (k, v) in cache.ToArray())
                if (v == this) cache.Remove(k);
        unloaded = true;
        foreach (var t in templates ?? []) EngineObject.DestroyImmediate(t);
        templates = [];
        if (unloadAllLoadedObjects && builder is not null)
        {
            foreach (var asset in builder.Made) EngineObject.DestroyImmediate(asset);
            builder.Made.Clear();
        }
    }

    public static int CachedCount
    {
        get { lock (gate) return cache.Count; }
    }

    /// <summary>Reads and parses a bundle file's bytes; any thread.</summary>
    internal static BundleData Parse(byte[] bytes, string? path) => GltfReader.Read(bytes, path);

    internal static AssetBundle FromData(BundleData data, string source)
    {
        var bundle = new AssetBundle(source, data);
        lock (gate) cache[source] = bundle;
        return bundle;
    }

    internal static void ClearCache()
    {
        lock (gate) cache.Clear();
    }
}
