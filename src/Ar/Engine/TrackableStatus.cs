namespace ArView.Ar.Engine;

/// <summary>Whether an image target is seen in the camera picture.</summary>
public enum TrackableStatus
{
    NotTracked,
    Tracked,
}
