namespace ArView.Ar.SceneTracking;

/// <summary>
/// The outcome of the AR engine's initialisation. The member names are the texts reported to the host
/// ("INIT_NO_CAMERA_ACCESS"), which is why they are written in capitals.
/// </summary>
public enum ArInitResult
{
    INIT_SUCCESS = 0,
    /// <summary>Something unexpected failed; the log says what.</summary>
    INIT_ERROR = -1,
    /// <summary>The camera asked for does not exist on this kind of machine (an unknown camera name).</summary>
    INIT_DEVICE_NOT_SUPPORTED = -2,
    /// <summary>No device camera is connected, or it may not be opened.</summary>
    INIT_NO_CAMERA_ACCESS = -3,
    /// <summary>The video file played as a camera does not exist.</summary>
    INIT_CAMERA_FILE_NOT_FOUND = -10,
    /// <summary>The video file played as a camera holds no decodable video.</summary>
    INIT_CAMERA_FILE_UNREADABLE = -11,
}
