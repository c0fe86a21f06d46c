using System.Text.Json.Nodes;

namespace ArView.App.Host;

/// <summary>The version of the line protocol and the lines that say the module takes commands.</summary>
public static class HostProtocol
{
    /// <summary>Raised when a change would break a host written to the previous one; added keys do not count.</summary>
    public const int Version = 1;

    /// <summary><c>{"ready":true,"protocol":1}</c>: the first line a host gets.</summary>
    public static JsonObject Ready() => new() { ["ready"] = true, ["protocol"] = Version };

    /// <summary><c>{"scene":NAME,"ready":true}</c>: after a scene change, the new scene takes commands.</summary>
    public static JsonObject SceneReady(string scene) => new() { ["scene"] = scene, ["ready"] = true };
}
