using System.Numerics;
using ArView.Ar.Cameras;
using ArView.Ar.Cloud;
using ArView.Ar.SceneTracking;
using ArView.Engine;

namespace ArView.Module;

/// <summary>
/// Scanning for targets on the host's request: the cloud recognition component's callbacks become host
/// notifications, a recognised target becomes the tracked image target, and the scan-line commands go on to
/// the scan line. "Scanning enabled" is the cloud recognition component's switch; <see cref="mIsScanning"/> is
/// what that component last reported.
/// </summary>
public class CloudRecoHandler : Component
{
    public CloudRecognizer? mCloudRecoBehaviour;
    public bool mIsScanning;
    public bool isRequesting;
    public bool isStartCloudReco;
    public SceneObject? messageCenter;
    public SceneObject? scanLine;
    /// <summary>The scene's image target object the recognised targets are tracked on; it carries the tracking controller.</summary>
    public SceneObject? ImageTargetTemplate;
    public SceneObject? arCamera;

    /// <summary>Size of the recognised target in scene units (x width, y height); zero while none is recognised.</summary>
    public Vector3 targetSize { get; internal set; }

    public CloudTargetFinder? mTargetFinder;
    public ObjectTracker? mObjectTracker;

    protected override void OnStarted()
    {
        mCloudRecoBehaviour = GetComponent<CloudRecognizer>();
        if (mCloudRecoBehaviour is { } cloud)
        {
            cloud.RegisterOnInitialized(OnInitialized);
            cloud.RegisterOnNewSearchResult(OnNewSearchResult);
            cloud.RegisterOnStateChanged(OnStateChanged);
            cloud.RegisterOnInitError(OnInitError);
            cloud.RegisterOnUpdateError(OnUpdateError);
            cloud.AccessKey = CloudRecoSettings.AccessKey;
            cloud.SecretKey = CloudRecoSettings.SecretKey;
        }
        Screen.FullScreen = false;
        targetSize = Vector3.Zero;
    }

    protected override void OnDestroyed()
    {
        if (mCloudRecoBehaviour is not { } cloud || !EngineObject.Exists(cloud)) return;
        cloud.UnregisterOnInitialized(OnInitialized);
        cloud.UnregisterOnNewSearchResult(OnNewSearchResult);
        cloud.UnregisterOnStateChanged(OnStateChanged);
        cloud.UnregisterOnInitError(OnInitError);
        cloud.UnregisterOnUpdateError(OnUpdateError);
    }

    // Cloud recognition callbacks

    public void OnInitialized(CloudTargetFinder targetFinder)
    {
        mTargetFinder = targetFinder;
        mObjectTracker = ArEngine.ObjectTracker;
        MessageHandler.sendMessageToAndroid("onUnityInitCloudRecoDone");
    }

    public void OnInitError(CloudInitState initError) =>
        Comm.CommSendMsg.SendWithDetail("onUnityInitCloudRecoError", InitFailureCause(), initError.ToString());

    public void OnUpdateError(CloudUpdateError updateError) =>
        Comm.CommSendMsg.SendWithDetail("onUnityUpdateCloudRecoError", UpdateErrorCause(updateError), updateError.ToString());

    // The state names keep their meaning for hosts; the cause in words goes beside them.
    private string? InitFailureCause() => mCloudRecoBehaviour?.Recognition.InitFailure;

    private static string? UpdateErrorCause(CloudUpdateError error) => error switch
    {
        CloudUpdateError.UPDATE_ERROR_AUTHORIZATION_FAILED => "the recognition service refused the request's signature: check the access and secret keys",
        CloudUpdateError.UPDATE_ERROR_TIMESTAMP_OUT_OF_RANGE => "the recognition service refused the request's date: check this machine's clock",
        _ => null,
    };

    public void OnStateChanged(bool scanning)
    {
        mIsScanning = scanning;
        if (!scanning)
        {
            EndRequestState();
            return;
        }
        mTargetFinder?.RemoveResultTargets();
        if (mCloudRecoBehaviour is { ScanningEnabled: true } cloud && !isStartCloudReco)
            cloud.ScanningEnabled = false;
        if (Camera.Main is not { } camera) return;
        float h = 2f * MathF.Tan(camera.FieldOfView * MathF.PI / 180f * 0.5f);
        float w = h * camera.Aspect;
        if (ImageTargetTemplate?.GetComponent<TrackingStateController>() is { } tracking)
        {
            tracking.screenHeight = MathF.Max(h, w);
            tracking.screenWidth = MathF.Min(h, w);
        }
    }

    public void OnNewSearchResult(CloudSearchResult searchResult)
    {
        if (searchResult.MetaData is null) return;
        if (mCloudRecoBehaviour is { } cloud) cloud.ScanningEnabled = false;
        if (ImageTargetTemplate is null) return;
        if (mTargetFinder?.TrackResult(searchResult, ImageTargetTemplate) is { } target)
            targetSize = target.Size;
        if (messageCenter?.GetComponent<MessageHandler>() is { } handler) handler.isCameraOn = false;
        MessageHandler.sendMessageToAndroid("onUnityTargetFound", searchResult.MetaData, searchResult.UniqueTargetId);
    }

    // Target tracking for the content session

    public void startTrack() => ArEngine.ObjectTracker?.Start();

    public void stopTrack() => ArEngine.ObjectTracker?.Stop();

    // Host commands

    [HostOperation]

    public void restartScan()
    {
        ArEngine.CameraDevice?.SetFocusMode(FocusMode.ContinuousAuto);
        // The flag goes up first: the scanning-started report that follows must not switch scanning off.
        isStartCloudReco = true;
        if (mCloudRecoBehaviour is { } cloud) cloud.ScanningEnabled = true;
        targetSize = Vector3.Zero;
        messageCenter?.Call("clear");
    }

    [HostOperation]

    public void stopScan()
    {
        stopTrack();
        ImageTargetTemplate?.GetComponent<TrackingStateController>()?.TrackingLost(true);
        if (mCloudRecoBehaviour is { } cloud) cloud.ScanningEnabled = false;
        isStartCloudReco = false;
        targetSize = Vector3.Zero;
        messageCenter?.Call("clear");
    }

    [HostOperation]

    public void showScanLine(string showFlag) => scanLine?.Call(showFlag == "1" ? "active" : "deactive");

    [HostOperation]

    public void setScanLineColor(string r_g_b)
    {
        if (!string.IsNullOrEmpty(r_g_b) && r_g_b.Length >= 5) scanLine?.Call("setColor", r_g_b);
    }

    // Polling stops with scanning: a host that last heard "in flight" would keep its spinner on, and the
    // first request of the next period would look like no change. So the period ends on false.
    private void EndRequestState()
    {
        if (!isRequesting) return;
        isRequesting = false;
        MessageHandler.sendMessageToAndroid("onUnityScanRequestStateChange", false);
    }

    protected override void OnUpdate()
    {
        if (!mIsScanning) return;
        if (mTargetFinder is null || mObjectTracker is null) return;
        bool r = mTargetFinder.IsRequestInFlight;
        if (r == isRequesting) return;
        isRequesting = r;
        MessageHandler.sendMessageToAndroid("onUnityScanRequestStateChange", r);
    }
}
