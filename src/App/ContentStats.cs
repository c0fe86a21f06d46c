using ArView.Engine;
using ArView.Module;

namespace ArView.App;

/// <summary>Whether the content session shows content now, for the frame statistics' content span.</summary>
internal static class ContentStats
{
    // Weak: a scene that is gone must leave with everything it held, its assets included.
    private static readonly WeakReference<MessageHandler?> handler = new(null);

    /// <summary>True while rendering is started and the content node holds content. Main thread only.</summary>
    public static bool Shown()
    {
        if (!handler.TryGetTarget(out var current) || current is null || current.IsDestroyed)
        {
            current = SceneObject.Find("MessageCenter")?.GetComponent<MessageHandler>();
            handler.SetTarget(current);
        }
        return current is { ContentShown: true, aroNode: { } node } && node.Transform.ChildCount > 0;
    }
}
