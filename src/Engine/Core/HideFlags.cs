namespace ArView.Engine;

/// <summary>How an object or asset is treated beyond the scene: listed or not, saved or not, released or not.</summary>
[Flags]
public enum HideFlags
{
    None = 0,
    /// <summary>Left out of object listings (the state snapshot, debugging dumps).</summary>
    HideInHierarchy = 1,
    /// <summary>Never written out with a scene.</summary>
    DontSave = 2,
    NotEditable = 4,
    /// <summary>An asset with this flag survives <see cref="Assets.ReleaseUnused"/>; only an explicit destroy frees it.</summary>
    DontUnloadUnusedAsset = 8,
    HideAndDontSave = HideInHierarchy | DontSave | NotEditable | DontUnloadUnusedAsset,
}
