namespace ArView.Engine;

/// <summary>A loaded scene: its name and build index. Objects belong to the scene that was active when they were made.</summary>
public sealed class Scene
{
    internal Scene(string name, int buildIndex)
    {
        Name = name;
        BuildIndex = buildIndex;
    }

    public string Name { get; }

    public int BuildIndex { get; }

    public SceneObject[] GetRootObjects() =>
        Runtime.World.Roots.Where(r => r.Scene == this && !r.IsDestroyed).ToArray();

    public override string ToString() => $"Scene '{Name}' ({BuildIndex})";
}
