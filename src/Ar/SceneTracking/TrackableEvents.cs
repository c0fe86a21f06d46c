using ArView.Engine;

namespace ArView.Ar.SceneTracking;

/// <summary>
/// Base of the components that react to an image target being found and lost. It sits beside the
/// <see cref="ImageTarget"/> and has its two hooks called when the target's status changes: found when it
/// becomes tracked, lost when it stops being tracked. The hooks run on the main thread in the AR update, or
/// when <see cref="ArEngine"/> drops a tracked target. By default they show and hide the renderers under the
/// target; derived components replace them.
/// </summary>
public class TrackableEvents : Component
{
    /// <summary>The status the hooks last reported.</summary>
    public TrackableStatus LastStatus { get; private set; } = TrackableStatus.NotTracked;

    /// <summary>Found and lost events the AR engine has sent to the hooks (calls of the hooks by other code not counted).</summary>
    public int EventCount { get; private set; }

    internal void StatusChanged(TrackableStatus previous, TrackableStatus current)
    {
        LastStatus = current;
        try
        {
            if (current == TrackableStatus.Tracked)
            {
                EventCount++;
                OnTrackingFound();
            }
            else if (previous == TrackableStatus.Tracked)
            {
                EventCount++;
                OnTrackingLost();
            }
        }
        catch (Exception e)
        {
            EngineLog.Error($"Unhandled error in {GetType().Name} on '{Name}': {e}");
        }
    }

    protected virtual void OnTrackingFound() => ShowRenderers(true);

    protected virtual void OnTrackingLost() => ShowRenderers(false);

    private void ShowRenderers(bool show)
    {
        foreach (var renderer in GetComponentsInChildren<Renderer>(includeInactive: true))
            renderer.Enabled = show;
    }
}
