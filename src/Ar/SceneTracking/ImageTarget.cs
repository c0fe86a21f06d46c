using System.Numerics;
using ArView.Engine;

namespace ArView.Ar.SceneTracking;

/// <summary>
/// An image target in the scene: the target data the tracker follows and its printed size. While it is
/// tracked it stays where it is (the scene keeps it at the world origin) and the AR camera moves around it.
/// Status changes reach every <see cref="TrackableEvents"/> component on the same object.
/// </summary>
public sealed class ImageTarget : Component
{
    /// <summary>The target being tracked with this object; null until one is given.</summary>
    public TargetData? Data { get; internal set; }

    /// <summary>The printed size in scene units (metres): x the width, y the height.</summary>
    public Vector3 Size { get; internal set; }

    public TrackableStatus Status { get; private set; } = TrackableStatus.NotTracked;

    public bool IsTracked => Status == TrackableStatus.Tracked;

    internal void SetStatus(TrackableStatus status)
    {
        if (status == Status) return;
        var previous = Status;
        Status = status;
        if (IsDestroyed) return;
        foreach (var events in SceneObject.GetComponents<TrackableEvents>())
            events.StatusChanged(previous, status);
    }
}
