using ArView.Ar.Cameras;
using ArView.Ar.SceneTracking;
using ArView.Engine;
using ArView.Media.Camera;

namespace ArView.Ar.Virtual;

/// <summary>
/// The two virtual views as device cameras: the rear one (the room with the poster, as the AR engine's virtual
/// camera sees it) and the front one (the person's side of the desk), so that switching cameras works on a
/// machine without any. Their sensors are landscape, as a phone's are: a request for 480 × 640 gets 640 × 480.
/// </summary>
public sealed class VirtualCameraProvider(ArEngineOptions options) : IDeviceCameraProvider
{
    public const string RearName = "Virtual Rear Camera";
    public const string FrontName = "Virtual Front Camera";

    private static readonly DeviceCamera[] Cameras =
    [
        new(RearName, IsFrontFacing: false, CameraDeviceKind.Color),
        new(FrontName, IsFrontFacing: true, CameraDeviceKind.Color),
    ];

    public IReadOnlyList<DeviceCamera> List() => Cameras;

    public IDeviceCameraFeed Open(string name, int width, int height, float frameRate)
    {
        var mode = new VideoMode(Math.Max(width, height), Math.Min(width, height), frameRate);
        CameraDevice device;
        try
        {
            device = name switch
            {
                FrontName => new VirtualFrontCameraDevice(options.Clean),
                RearName => new VirtualCameraDevice(options.PosterPath, options.PosterWidth, Tours.Create(options.Tour), options.Clean),
                _ => throw new DeviceCameraException($"there is no virtual camera '{name}'"),
            };
        }
        catch (Exception e) when (e is FormatException or ArgumentException or IOException or UnauthorizedAccessException)
        {
            throw new DeviceCameraException($"the {name} cannot be made: {e.Message}", e);
        }
        return new CameraDeviceFeed(device, mode);
    }
}
