using ArView.Ar.SceneTracking;
using ArView.Engine;

namespace ArView.Ar.Cloud;

/// <summary>
/// The AR engine's cloud recognition component, put on the "CloudRecognition" object. It owns a
/// <see cref="CloudRecognition"/> and drives it at the AR update of every frame with the AR engine's newest
/// camera frame, so its callbacks run there, before the components' each-frame callbacks.
///
/// Initialisation with the service begins once this component has started (whoever hands over the keys does
/// so when it starts) and the AR engine is initialised: a result is tracked with the engine's tracker, which
/// exists only from then on. Result targets taken off tracking through the target finder leave the AR engine
/// too; their scene objects stay.
/// </summary>
public sealed class CloudRecognizer : Component
{
    /// <summary>The service for components that have no <see cref="Connection"/> of their own; the app sets it.</summary>
    public static CloudConnection DefaultConnection { get; set; } = new();

    /// <summary>
    /// This component's service; null for <see cref="DefaultConnection"/>. Its client options count from the
    /// first use of <see cref="Recognition"/>, its service from the start of initialisation.
    /// </summary>
    public CloudConnection? Connection;

    private CloudRecognition? recognition;
    private Action? arUpdate;
    private bool started;
    private bool initializationBegun;

    /// <summary>The recognition client this component drives.</summary>
    public CloudRecognition Recognition => recognition ??= Make();

    public string AccessKey
    {
        get => Recognition.AccessKey;
        set => Recognition.AccessKey = value;
    }

    public string SecretKey
    {
        get => Recognition.SecretKey;
        set => Recognition.SecretKey = value;
    }

    /// <summary>The scanning switch; each change is reported through the state-changed callbacks at the next AR update.</summary>
    public bool ScanningEnabled
    {
        get => Recognition.ScanningEnabled;
        set => Recognition.ScanningEnabled = value;
    }

    public bool IsRequestInFlight => Recognition.IsRequestInFlight;

    public CloudInitState InitState => Recognition.InitState;

    public CloudTargetFinder? TargetFinder => Recognition.TargetFinder;

    public void RegisterOnInitialized(Action<CloudTargetFinder> callback) => Recognition.RegisterOnInitialized(callback);

    public void UnregisterOnInitialized(Action<CloudTargetFinder> callback) => Recognition.UnregisterOnInitialized(callback);

    public void RegisterOnNewSearchResult(Action<CloudSearchResult> callback) => Recognition.RegisterOnNewSearchResult(callback);

    public void UnregisterOnNewSearchResult(Action<CloudSearchResult> callback) => Recognition.UnregisterOnNewSearchResult(callback);

    public void RegisterOnStateChanged(Action<bool> callback) => Recognition.RegisterOnStateChanged(callback);

    public void UnregisterOnStateChanged(Action<bool> callback) => Recognition.UnregisterOnStateChanged(callback);

    public void RegisterOnInitError(Action<CloudInitState> callback) => Recognition.RegisterOnInitError(callback);

    public void UnregisterOnInitError(Action<CloudInitState> callback) => Recognition.UnregisterOnInitError(callback);

    public void RegisterOnUpdateError(Action<CloudUpdateError> callback) => Recognition.RegisterOnUpdateError(callback);

    public void UnregisterOnUpdateError(Action<CloudUpdateError> callback) => Recognition.UnregisterOnUpdateError(callback);

    private CloudRecognition Make()
    {
        var made = new CloudRecognition((Connection ?? DefaultConnection).ClientOptions);
        // Registered before anyone else's callbacks, so the finder is wired up when they receive it.
        made.RegisterOnInitialized(finder => finder.RegisterResultTargetRemoved(_ => ArEngine.RemoveAllTargets()));
        return made;
    }

    protected override void OnCreated()
    {
        arUpdate = ArUpdate;
        Runtime.AddHook(FrameStage.ArUpdate, arUpdate);
    }

    protected override void OnStarted() => started = true;

    private void ArUpdate()
    {
        if (!IsActiveAndEnabled) return;
        if (!initializationBegun && started && ArEngine.IsInitialized)
        {
            initializationBegun = true;
            var connection = Connection ?? DefaultConnection;
            Recognition.ServiceUrl = connection.ServiceUrl;
            Recognition.ServiceUrls = connection.ServiceUrls;
            Recognition.ShardGroups = connection.ShardGroups;
            Recognition.StartInitialization(connection.Connector);
        }
        Recognition.Update(ArEngine.LatestFrame, Clock.TimeAsDouble);
    }

    protected override void OnDestroyed()
    {
        if (arUpdate is not null) Runtime.RemoveHook(FrameStage.ArUpdate, arUpdate);
        arUpdate = null;
        recognition?.Dispose();
    }
}
