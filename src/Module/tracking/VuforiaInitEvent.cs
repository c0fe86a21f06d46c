using System.Globalization;
using ArView.Ar.SceneTracking;
using ArView.Engine;

namespace ArView.Module;

/// <summary>
/// Tells the host how the AR engine's start went, and when the camera picture is really on screen: that is
/// no event of the AR engine, so it is seen by polling the background plane's renderer after each
/// background change.
/// </summary>
public class VuforiaInitEvent : Component
{
    private const string BackgroundPlaneName = "BackgroundPlane";

    public MeshRenderer? meshRenderer;

    private Action<ArInitResult>? initErrorCallback;
    private Action? initializedCallback;
    private Action? backgroundCallback;

    // Registered on creation, before any component of the scene starts (and so before the engine does).
    protected override void OnCreated()
    {
        initErrorCallback = OnVuforiaInitializationError;
        initializedCallback = VuforiaInitialized;
        backgroundCallback = BackgroundTextureChanged;
        ArEngine.RegisterInitErrorCallback(initErrorCallback);
        ArEngine.RegisterInitializedCallback(initializedCallback);
        ArEngine.RegisterBackgroundTextureChangedCallback(backgroundCallback);
    }

    protected override void OnDestroyed()
    {
        if (initErrorCallback is not null) ArEngine.UnregisterInitErrorCallback(initErrorCallback);
        if (initializedCallback is not null) ArEngine.UnregisterInitializedCallback(initializedCallback);
        if (backgroundCallback is not null) ArEngine.UnregisterBackgroundTextureChangedCallback(backgroundCallback);
    }

    public void VuforiaInitialized() => MessageHandler.sendMessageToAndroid("onUnityInitVuforiaDone");

    public void OnVuforiaInitializationError(ArInitResult initError)
    {
        if (initError == ArInitResult.INIT_SUCCESS) return;
        string name = Enum.IsDefined(initError) ? initError.ToString() : ((int)initError).ToString(CultureInfo.InvariantCulture);
        // The result's name reads as a permission problem for a machine with no camera at all: the cause goes beside it.
        Comm.CommSendMsg.SendWithDetail("onUnityInitVuforiaError", ArEngine.LastInitFailure, name);
    }

    public void BackgroundTextureChanged()
    {
        var plane = Camera.Main?.Transform.Find(BackgroundPlaneName);
        if (plane is null) return;
        meshRenderer = plane.SceneObject.GetComponent<MeshRenderer>();
        // Each change adds its own poll; the first check that sees the picture cancels them all.
        ScheduleRepeating(nameof(CheckCameraStatus), 0.05f, 0.02f);
    }

    public void CheckCameraStatus()
    {
        if (meshRenderer is not { Enabled: true }) return;
        Unschedule(nameof(CheckCameraStatus));
        MessageHandler.sendMessageToAndroid("onARCameraStarted");
    }
}
