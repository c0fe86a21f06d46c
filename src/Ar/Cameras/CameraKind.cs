namespace ArView.Ar.Cameras;

/// <summary>The three kinds of camera the AR engine can track with.</summary>
public enum CameraKind { Virtual, File, Device }
