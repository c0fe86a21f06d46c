using ArView.Engine;

namespace ArView.Module;

/// <summary>The asset-bundle model's loader. Bundles come with the model loader; for now every load fails.</summary>
public class LoadDynamic3D : Component
{
    public AssetBundle? bundle;

    // Reports to "MessageCenter" whatever the active scene.
    public void load3D(string path) => StartRoutine(PlayerFailure.ReportNextFrame("MessageCenter"));
}
