namespace ArView.Ar.SceneTracking;

/// <summary>Whether an image target is seen in the camera picture.</summary>
public enum TrackableStatus
{
    NotTracked,
    Tracked,
}
