namespace ArView.Engine;

/// <summary>What the engine knows of the machine it runs on.</summary>
public static class DeviceInfo
{
    private static string? model;

    /// <summary>
    /// The device's model as the system names it (on a desktop, the product name its firmware reports), or
    /// "unknown"; settable, so that a program or a test can stand in for a device.
    /// </summary>
    public static string Model
    {
        get => model ??= ReadModel();
        set => model = value;
    }

    private static string ReadModel()
    {
        try
        {
            const string product = "/sys/class/dmi/id/product_name";
            if (File.Exists(product) && File.ReadAllText(product).Trim() is { Length: > 0 } name) return name;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
        }
        return "unknown";
    }
}
