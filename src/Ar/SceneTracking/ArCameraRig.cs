using ArView.Engine;

namespace ArView.Ar.SceneTracking;

/// <summary>
/// Put on the AR camera of the recognition scene: the AR engine lives as long as it does. It starts the
/// engine when the scene starts and stops the camera when the scene is unloaded, so a scene without a rig
/// has no camera and coming back initialises the engine again (its start-up callbacks run again).
/// </summary>
public sealed class ArCameraRig : Component
{
    /// <summary>Options for this rig; null for <see cref="ArEngine.Options"/>.</summary>
    public ArEngineOptions? Options;

    private bool owns;

    protected override void OnStarted()
    {
        if (ArEngine.IsInitialized || ArEngine.IsInitializing)
        {
            EngineLog.Warning("A second AR camera rig: the AR engine is already started");
            return;
        }
        owns = true;
        ArEngine.Initialize(Options ?? ArEngine.Options, Transform);
    }

    protected override void OnDestroyed()
    {
        if (owns) ArEngine.Deinitialize();
        owns = false;
    }
}
