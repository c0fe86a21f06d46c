namespace ArView.Engine;

/// <summary>What a bundle file holds, as its loader would make it: for checking a file without a window.</summary>
public sealed record BundleSummary(
    IReadOnlyList<string> Templates,
    IReadOnlyList<IReadOnlyList<string>> TemplateRoots,
    int Meshes,
    int Triangles,
    int Textures,
    IReadOnlyList<string> UnreadableTextures,
    IReadOnlyList<string> Animations,
    int Skins)
{
    /// <summary>The reason a bundle file is refused, as the load report's detail and `arview inspect` give it.</summary>
    public static string Refusal(string path, InvalidDataException e) => $"{path}: {e.Message}";

    /// <summary>Reads and checks a bundle file; an unusable one is an <see cref="InvalidDataException"/>.</summary>
    public static BundleSummary Read(byte[] bytes, string path)
    {
        var data = GltfReader.Read(bytes, path);
        return new BundleSummary(
            data.Templates.Select(t => t.Name).ToArray(),
            data.Templates.Select(t => (IReadOnlyList<string>)t.Roots.Select(r => data.Nodes[r].Name).ToArray()).ToArray(),
            data.Meshes.Count,
            data.TriangleCount,
            data.Textures.Count,
            data.Images.Where(i => !i.Readable).Select(i => i.Name).ToArray(),
            data.Animations.Select(a => a.Name).ToArray(),
            data.Skins.Count);
    }
}
