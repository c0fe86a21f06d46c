namespace ArView.Ar.Tracking;

/// <summary>Whether a frame's result carries a usable pose of the target.</summary>
public enum TrackingStatus
{
    NotTracked,
    Tracked,
}
