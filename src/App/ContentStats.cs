using ArView.Engine;
using ArView.Module;

namespace ArView.App;

/// <summary>Whether the content session shows content now, for the frame statistics' content span.</summary>
internal static class ContentStats
{
    private static MessageHandler? handler;

    /// <summary>True while rendering is started and the content node holds content. Main thread only.</summary>
    public static bool Shown()
    {
        // Found again after a scene change destroys the one held.
        if (handler is null || handler.IsDestroyed)
            handler = SceneObject.Find("MessageCenter")?.GetComponent<MessageHandler>();
        return handler is { ContentShown: true, aroNode: { } node } && node.Transform.ChildCount > 0;
    }
}
