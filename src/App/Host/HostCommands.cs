using System.Reflection;
using ArView.App.Scenes;
using ArView.Engine;
using ArView.Module;

namespace ArView.App.Host;

/// <summary>
/// The commands a host may send, by scene object, and their execution on the main thread. Only the methods
/// marked <see cref="HostOperationAttribute"/> reach the module: the engine's by-name calls would reach any
/// operation of a component, its lifecycle included.
/// </summary>
public static class HostCommands
{
    // The scene objects a host may address, and the components on them whose marked methods it may call.
    private static readonly Dictionary<string, Type[]> answerers = new()
    {
        ["MessageCenter"] = [typeof(MessageHandler)],
        ["CloudRecognition"] = [typeof(CloudRecoHandler)],
        ["ScreenOrientation"] = [typeof(OrientationHandler)],
        ["History3DAro"] = [typeof(History3DHandler)],
    };

    private static readonly Dictionary<string, HashSet<string>> catalogue = answerers.ToDictionary(
        e => e.Key,
        e => e.Value
            .SelectMany(t => t.GetMethods(BindingFlags.Public | BindingFlags.Instance))
            .Where(m => m.IsDefined(typeof(HostOperationAttribute), inherit: true))
            .Select(m => m.Name)
            .ToHashSet(StringComparer.Ordinal));

    /// <summary>Every operation a host may call, by the scene object that answers it.</summary>
    public static IReadOnlyDictionary<string, IReadOnlySet<string>> Operations =>
        catalogue.ToDictionary(e => e.Key, e => (IReadOnlySet<string>)e.Value);

    /// <summary>Runs the command now (main thread); returns why it could not run, or null.</summary>
    public static string? Execute(HostMessage.Command command)
    {
        var target = SceneObject.Find(command.To);
        if (target is null) return $"no object named '{command.To}'";
        if (!catalogue.TryGetValue(command.To, out var ops) || !ops.Contains(command.Op) || !target.Answers(command.Op))
            return $"'{command.To}' has no operation '{command.Op}'";
        target.Call(command.Op, command.Arg);
        return null;
    }
}
