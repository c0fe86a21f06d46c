using ArView.Ar.SceneTracking;
using ArView.Engine;

namespace ArView.Module;

/// <summary>
/// Anchors content on a target known in advance, as a recognised result does but without the recognition
/// service: the target is tracked on the scene's image target, its size becomes the recognised size, and
/// the content session counts as anchored. For host developers and whole-program tests.
/// </summary>
public static class TargetAnchor
{
    /// <summary>Tracks <paramref name="data"/>; false, with a warning, when the AR engine or the scene cannot.</summary>
    public static bool Track(TargetData data)
    {
        var target = ArEngine.TrackTarget(data);
        if (target is null) return false;
        var cloud = SceneObject.Find("CloudRecognition")?.GetComponent<CloudRecoHandler>();
        if (cloud is not null) cloud.targetSize = target.Size;
        if (SceneObject.Find("MessageCenter")?.GetComponent<MessageHandler>() is { } messageHandler)
            messageHandler.isCameraOn = false;
        EngineLog.Info($"Tracking target '{data.Id}' ({data.PrintedWidth} x {data.PrintedHeight} m) without recognition");
        return true;
    }
}
