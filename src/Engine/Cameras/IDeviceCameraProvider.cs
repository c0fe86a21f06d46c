namespace ArView.Engine;

/// <summary>A source of device cameras for <see cref="DeviceCameras"/>: the system's cameras, or synthetic ones.</summary>
public interface IDeviceCameraProvider
{
    /// <summary>The cameras there are now, in the provider's order.</summary>
    IReadOnlyList<DeviceCamera> List();

    /// <summary>
    /// Opens the camera named <paramref name="name"/> (one this provider listed) for frames near the requested
    /// size and rate; throws <see cref="DeviceCameraException"/> when it cannot.
    /// </summary>
    IDeviceCameraFeed Open(string name, int width, int height, float frameRate);
}
