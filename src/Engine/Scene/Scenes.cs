namespace ArView.Engine;

/// <summary>
/// Scenes registered by name in build order, each with the code that builds it. A load replaces the active
/// scene at the end of the frame: every object of the old scene is destroyed except those kept across
/// scene loads, the assets that nothing refers to any more are released, then the new scene is built and
/// its components wake together once it is complete.
/// </summary>
public static class Scenes
{
    private static readonly List<(string Name, Action Build)> registered = new();
    private static int? pendingIndex;

    /// <summary>Registers a scene; the first one registered has build index 0.</summary>
    public static int Register(string name, Action build)
    {
        int existing = registered.FindIndex(s => s.Name == name);
        if (existing >= 0)
        {
            registered[existing] = (name, build);
            return existing;
        }
        registered.Add((name, build));
        return registered.Count - 1;
    }

    public static int Count => registered.Count;

    public static Scene Active => Runtime.World.ActiveScene;

    public static string ActiveName => Runtime.World.ActiveScene.Name;

    /// <summary>Raised on the main thread after a scene has been built and its components have woken.</summary>
    public static event Action<Scene>? Loaded;

    public static void Load(string name)
    {
        int index = registered.FindIndex(s => s.Name == name);
        if (index < 0)
        {
            EngineLog.Error($"Scene '{name}' is not registered");
            return;
        }
        pendingIndex = index;
    }

    public static void Load(int buildIndex)
    {
        if (buildIndex < 0 || buildIndex >= registered.Count)
        {
            EngineLog.Error($"No scene has build index {buildIndex}");
            return;
        }
        pendingIndex = buildIndex;
    }

    public static bool IsLoadPending => pendingIndex is not null;

    /// <summary>Loads a scene now instead of at the end of the frame.</summary>
    public static void LoadNow(int buildIndex)
    {
        pendingIndex = buildIndex;
        ProcessPendingLoad();
    }

    internal static void ProcessPendingLoad()
    {
        if (pendingIndex is not int index) return;
        pendingIndex = null;
        var world = Runtime.World;
        world.UnloadScene(world.ActiveScene);
        // What only the old scene held goes now: otherwise every load would leave its meshes and textures
        // on the GPU until some later release.
        world.ForgetDestroyed();
        Assets.ReleaseUnused();
        var (name, build) = registered[index];
        var scene = new Scene(name, index);
        world.ActiveScene = scene;
        world.BeginDeferred();
        try
        {
            build();
        }
        catch (Exception e)
        {
            EngineLog.Error($"Building scene '{name}' failed: {e}");
        }
        finally
        {
            world.EndDeferred();
        }
        Loaded?.Invoke(scene);
    }

    internal static void Reset()
    {
        registered.Clear();
        pendingIndex = null;
        Loaded = null;
    }
}
