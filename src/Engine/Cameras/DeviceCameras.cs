namespace ArView.Engine;

/// <summary>
/// The device cameras the engine can show through a <see cref="DeviceCameraTexture"/>: whatever the providers
/// the program chose list, in the order they were added. Main thread only.
/// </summary>
public static class DeviceCameras
{
    private static readonly List<IDeviceCameraProvider> providers = new();

    /// <summary>Every camera of every provider, asked anew (cameras come and go).</summary>
    public static IReadOnlyList<DeviceCamera> Devices => providers.SelectMany(p => p.List()).ToArray();

    /// <summary>Replaces the providers.</summary>
    public static void Use(params IDeviceCameraProvider[] chosen)
    {
        providers.Clear();
        providers.AddRange(chosen);
    }

    /// <summary>No cameras at all (tests and shutdown).</summary>
    public static void Reset() => providers.Clear();

    /// <summary>
    /// Opens the camera called <paramref name="name"/>, or the first one listed when no name is given (the
    /// default camera); throws <see cref="DeviceCameraException"/> when there is no such camera or it cannot open.
    /// </summary>
    internal static IDeviceCameraFeed Open(string? name, int width, int height, float frameRate)
    {
        foreach (var provider in providers)
            foreach (var camera in provider.List())
                if (string.IsNullOrEmpty(name) || camera.Name == name)
                    return provider.Open(camera.Name, width, height, frameRate);
        throw new DeviceCameraException(string.IsNullOrEmpty(name) ? "there is no device camera" : $"there is no device camera '{name}'");
    }
}
