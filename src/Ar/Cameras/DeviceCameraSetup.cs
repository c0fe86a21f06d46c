using ArView.Ar.SceneTracking;
using ArView.Ar.Virtual;
using ArView.Engine;
using ArView.Media.Camera;

namespace ArView.Ar.Cameras;

/// <summary>Which device cameras the engine lists beside the AR engine's camera.</summary>
public static class DeviceCameraSetup
{
    /// <summary>
    /// With a device camera ("device", "device:N") the system's own cameras decide; with the virtual camera (or a
    /// video file) both virtual views are there, the front one included.
    /// </summary>
    public static void Use(ArEngineOptions options)
    {
        bool device = CameraSelection.TryParse(options.Camera, out var selection, out _) && selection.Kind == CameraKind.Device;
        DeviceCameras.Use(device ? new SdlCameraProvider() : new VirtualCameraProvider(options));
    }
}
