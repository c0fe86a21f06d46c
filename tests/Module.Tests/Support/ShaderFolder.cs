/*
 * Redirects the static EngineAssets.Root to generated files until disposal, so tests using it must
 * not run alongside others that read the root.
 */
using ArView.Engine;

namespace ArView.Module.Tests.Support;

/// <summary>A temporary shader folder with trivial shaders of the given names, in place while it lives.</summary>
internal sealed class ShaderFolder : IDisposable
{
    private readonly string previous = EngineAssets.Root;
    private readonly string root = Path.Combine(Path.GetTempPath(), "arview-shaders-" + Guid.NewGuid().ToString("N"));

    public ShaderFolder(params string[] names)
    {
        foreach (var name in names)
        {
            // A name may contain a slash: "Unlit/Texture" becomes shaders/Unlit/Texture.shader,
            // which is why the directory is created per file.
            var path = Path.Combine(root, "shaders", name + ".shader");
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllText(path, "@property _MainTex texture white\n@vertex\nvoid main() {}\n@fragment\nvoid main() {}\n");
        }
        EngineAssets.Root = root;
    }

    public void Dispose()
    {
        // Restored before deletion, so the root never points at a removed folder.
        EngineAssets.Root = previous;
        Directory.Delete(root, recursive: true);
    }
}
