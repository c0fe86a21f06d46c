namespace ArView.Engine;

/// <summary>
/// The engine's host-side player class. A host transport sets "currentActivity"; the module reads it anew
/// on every send.
/// </summary>
public static class HostPlayer
{
    /// <summary>Named as hosts know it; read by name in <see cref="GetStatic"/>.</summary>
#pragma warning disable IDE1006
    public static IHostActivity? currentActivity;
#pragma warning restore IDE1006

    /// <summary>Reads one of this class's static fields by name, as a host integration does.</summary>
    public static object? GetStatic(string field) =>
        typeof(HostPlayer).GetField(field, System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.Static)?.GetValue(null);
}
