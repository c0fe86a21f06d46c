using ArView.Engine;
using Comm;

namespace ArView.Module;

/// <summary>
/// A component that exists once: <see cref="Instance"/> finds it among the loaded objects or creates a
/// persistent object for it, and either way keeps it across scene loads.
/// </summary>
public class MonoSingleton<T> : Component where T : Component, new()
{
    private static T? instance;
    private static readonly object locker = new();

    public static T Instance
    {
        get
        {
            lock (locker)
            {
                if (!(Exists(instance) && Exists(instance!.SceneObject)))
                {
                    var found = SceneObject.FindComponents<T>();
                    instance = found.Length > 0 ? found[0] : null;
                    if (found.Length > 1)
                    {
                        Log.Error("不应该存在多个单例！");
                        return instance!;
                    }
                    if (instance is null)
                    {
                        var owner = new SceneObject("(singleton)" + typeof(T).Name);
                        instance = owner.AddComponent<T>();
                        owner.HideFlags = HideFlags.None;
                        SceneObject.KeepAcrossScenes(owner);
                    }
                    else
                    {
                        SceneObject.KeepAcrossScenes(instance.SceneObject);
                    }
                }
                instance.HideFlags = HideFlags.None;
                return instance;
            }
        }
    }
}
