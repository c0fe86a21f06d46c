namespace ArView.Engine;

/// <summary>What a device camera captures.</summary>
public enum CameraDeviceKind
{
    Unknown,
    /// <summary>An ordinary colour camera.</summary>
    Color,
    /// <summary>A camera that gives depth beside colour.</summary>
    ColorAndDepth,
}
