/*
 * Prepares the disk for the window tests once and removes the temporary part at the end. The
 * constructor copies the shaders found under EngineAssets.Root into a fresh folder and adds those
 * of TestShaders. It has to read that root before a WindowTest points it at AssetsRoot, which
 * holds because each WindowTest takes the finished fixture as an argument.
 */
namespace ArView.Engine.Tests.Support;

/// <summary>
/// What the window tests share: a display (they fail, never skip, without one), a temporary assets folder
/// holding copies of our shaders plus the test-only ones, and the folder where screenshots are saved.
/// </summary>
public sealed class WindowFixture : IDisposable
{
    public WindowFixture()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
            throw new InvalidOperationException(
                "DISPLAY is not set: the window tests need an X server (./test.sh starts Xvfb; by hand: Xvfb :99 & export DISPLAY=:99)");
        var shipped = Path.Combine(EngineAssets.Root, "shaders");
        if (!Directory.Exists(shipped)) throw new DirectoryNotFoundException($"no shader folder at {shipped}");

        AssetsRoot = Path.Combine(Path.GetTempPath(), "arview-window-tests-" + Guid.NewGuid().ToString("N"));
        // Keeps the subfolders, since the path below the shader folder is carried over. File.Copy
        // throws if the target exists, and the new GUID in the folder name rules that out.
        foreach (var file in Directory.EnumerateFiles(shipped, "*.shader", SearchOption.AllDirectories))
        {
            var copy = Path.Combine(AssetsRoot, "shaders", Path.GetRelativePath(shipped, file));
            Directory.CreateDirectory(Path.GetDirectoryName(copy)!);
            File.Copy(file, copy);
        }
        foreach (var (name, text) in TestShaders.All)
        {
            var path = Path.Combine(AssetsRoot, "shaders", name + ".shader");
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllText(path, text);
        }

        ScreensFolder = Path.Combine(ProjectFolder(), "TestResults", "screens");
        Directory.CreateDirectory(ScreensFolder);
    }

    public string AssetsRoot { get; }

    public string ScreensFolder { get; }

    /// <summary>
    /// Climbs from the test binaries' folder to the first one holding the project file, so
    /// screenshots land beside the sources; without a match the current directory serves.
    /// </summary>
    private static string ProjectFolder()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Engine.Tests.csproj"))) return dir.FullName;
        return Directory.GetCurrentDirectory();
    }

    public void Dispose()
    {
        // Stops the engine before its assets folder is deleted.
        Runtime.Shutdown();
        try
        {
            Directory.Delete(AssetsRoot, recursive: true);
        }
        catch (IOException)
        {
            // A leftover temporary folder is harmless.
        }
    }
}
