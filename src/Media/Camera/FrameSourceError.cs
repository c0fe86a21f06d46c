namespace ArView.Media.Camera;

/// <summary>Why a frame source could not open.</summary>
public enum FrameSourceError
{
    /// <summary>No camera device is connected, or none with the requested index.</summary>
    NoDevice,
    /// <summary>The device exists but may not be used (permission refused, busy).</summary>
    AccessDenied,
    /// <summary>The video file does not exist or is not a file.</summary>
    FileNotFound,
    /// <summary>The file exists but holds no decodable video stream.</summary>
    NotAVideo,
    /// <summary>Anything else: a missing program or library, a bad video mode.</summary>
    Failed,
}
