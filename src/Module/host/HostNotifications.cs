namespace Comm;

/// <summary>
/// The names of every notification the module sends to its host. The bridge refuses any other name, so this
/// table is the whole outbound vocabulary and the protocol reference can be checked against it.
/// </summary>
public static class HostNotifications
{
    /// <summary>Each name as hosts know it; the names are the host methods' own, spelling included.</summary>
    public static readonly IReadOnlyList<string> Names =
    [
        "onUnityInitVuforiaDone",
        "onUnityInitVuforiaError",
        "onARCameraStarted",
        "onUnityInitCloudRecoDone",
        "onUnityInitCloudRecoError",
        "onUnityUpdateCloudRecoError",
        "onUnityScanRequestStateChange",
        "onUnityTargetFound",
        "onUnityLoadFinished",
        "sendVideoPlayingStatus",
        "sendVideoPlayingPositionToAndroid",
        "onUnitySaveSnapshot",
        "onMicrophoneAuthorityFinish",
        "onUnityRecordingFinished",
    ];

    private static readonly HashSet<string> known = new(Names, StringComparer.Ordinal);

    public static bool IsKnown(string method) => known.Contains(method);
}
