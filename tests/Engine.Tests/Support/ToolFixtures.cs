namespace ArView.Engine.Tests.Support;

/// <summary>glTF files made by the common command-line glTF tools (Fixtures/gltf-tools/make.sh says how), and the demo model they were made from.</summary>
public static class ToolFixtures
{
    public static string RepositoryRoot
    {
        get
        {
            var dir = new DirectoryInfo(AppContext.BaseDirectory);
            while (dir is not null && !File.Exists(System.IO.Path.Combine(dir.FullName, "ArView.slnx"))) dir = dir.Parent;
            return dir?.FullName ?? throw new DirectoryNotFoundException("no ArView.slnx above the test's folder");
        }
    }

    public static string Path(string name) => System.IO.Path.Combine(RepositoryRoot, "tests", "Engine.Tests", "Fixtures", "gltf-tools", name);

    public static string Lantern => System.IO.Path.Combine(RepositoryRoot, "assets", "demo", "lantern.glb");
}
