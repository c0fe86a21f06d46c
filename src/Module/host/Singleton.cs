namespace ArView.Module;

/// <summary>A plain object that exists once per process, made on first use. Main thread only.</summary>
public class Singleton<T> where T : class, new()
{
    private static T? instance;

    public static T Instance => instance ??= new T();
}
