using ArView.App.Cli;
using ArView.Engine;

namespace ArView.App.Host;

/// <summary>Makes the transport that --host names.</summary>
public static class HostTransports
{
    /// <summary>Whether the transport shows the demo panel beside the device screen.</summary>
    public static bool WantsPanel(ViewerOptions options) => options.Host == "demo" && !options.NoPanel && options.ReachPlan is null;

    /// <summary>The transport, or null with the reason (a usage error, before any window opens).</summary>
    public static IHostTransport? Create(ViewerOptions options, RaylibPlatform? panelWindow, out string? error)
    {
        error = null;
        string host = options.Host;
        if (host == "stdio") return new StdioHost();
        if (host == "demo")
            return new DemoHost(Path.Combine(EngineAssets.Root, "demo"), options.Model, WantsPanel(options) ? panelWindow : null);
        if (host.StartsWith("tcp:", StringComparison.Ordinal)) return TcpHost.Create(host["tcp:".Length..], out error);
        if (host.StartsWith("script:", StringComparison.Ordinal))
        {
            string path = host["script:".Length..];
            try
            {
                return new ScriptHost(ScriptEntry.ReadFile(path), options.Model);
            }
            catch (Exception e) when (e is FormatException or IOException or UnauthorizedAccessException)
            {
                error = $"--host script: {e.Message}";
                return null;
            }
        }
        error = $"--host must be stdio, tcp:127.0.0.1:PORT, script:FILE or demo, not '{host}'";
        return null;
    }
}
