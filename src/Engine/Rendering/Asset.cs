namespace ArView.Engine;

/// <summary>
/// An engine asset (texture, mesh, material). Assets are shared by reference; <see cref="Assets.ReleaseUnused"/>
/// frees the GPU side of those that nothing live refers to any more.
/// </summary>
public abstract class Asset : EngineObject
{
    internal Assets.Entry? entry;

    protected Asset()
    {
        Assets.Register(this);
    }

    // Unreachable and not destroyed: the main thread frees what it held on the GPU at the next frame.
    ~Asset()
    {
        if (entry is { } e) Assets.Abandoned(e);
    }

    private protected override void HideFlagsChanged() => Assets.FlagsChanged(this);

    internal override void DestroyNow()
    {
        if (IsDestroyed) return;
        IsDestroyed = true;
        IsDestroyPending = false;
        ReleaseGpu();
        Assets.Forget(this);
    }

    /// <summary>Frees whatever the asset holds on the GPU; the asset may upload again later.</summary>
    internal virtual void ReleaseGpu() { }
}
