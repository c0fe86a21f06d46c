using ArView.Engine;

namespace ArView.Media.Camera;

/// <summary>The system's device cameras, through SDL3, as the engine lists them: name, front-facing flag and kind.</summary>
public sealed class SdlCameraProvider : IDeviceCameraProvider
{
    public IReadOnlyList<DeviceCamera> List() =>
        DeviceCameraSource.List().Select(c => new DeviceCamera(c.Name, c.IsFrontFacing, c.Kind)).ToArray();

    public IDeviceCameraFeed Open(string name, int width, int height, float frameRate)
    {
        var mode = new VideoMode(width, height, frameRate);
        if (!mode.IsValid) throw new DeviceCameraException($"video mode {mode} is not usable");
        // Two cameras may share a name; the first listed is the one the name stands for.
        var camera = DeviceCameraSource.List().FirstOrDefault(c => c.Name == name)
            ?? throw new DeviceCameraException($"there is no camera '{name}'");
        return new FrameSourceFeed(new DeviceCameraSource(camera.Index), mode);
    }
}
