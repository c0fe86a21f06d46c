namespace ArView.Engine;

/// <summary>
/// The asynchronous load of a bundle's templates: a routine may wait for it (it finishes in the next frame)
/// or read <see cref="allAssets"/> at once, which completes the load then and there. Main thread only.
/// </summary>
public sealed class AssetBundleRequest : IWait
{
    private readonly AssetBundle bundle;
    private readonly int startFrame;
    private SceneObject[]? loaded;

    internal AssetBundleRequest(AssetBundle bundle)
    {
        this.bundle = bundle;
        startFrame = Clock.FrameCount;
    }

    public bool IsDone => loaded is not null;

    public bool KeepWaiting
    {
        get
        {
            if (loaded is not null) return false;
            if (Clock.FrameCount == startFrame) return true;
            _ = allAssets;
            return false;
        }
    }

    /// <summary>Every template of the bundle, in file order.</summary>
    public SceneObject[] allAssets => loaded ??= bundle.LoadAllAssets();

    /// <summary>The first template, or null when the bundle holds none.</summary>
    public SceneObject? asset => allAssets.FirstOrDefault();
}
