using ArView.Engine;

namespace ArView.Ar.Tests.Support;

/// <summary>
/// An AR engine test drawn for real in a raylib window under an X server (./test.sh starts Xvfb). Without a
/// display it fails rather than skips. What it saw goes under TestResults/screens (<see cref="Screens"/>).
/// </summary>
public abstract class ArWindowTest : ArEngineTest
{
    protected ArWindowTest() : base(MakeWindow()) { }

    private static IPlatform MakeWindow()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
            throw new InvalidOperationException("DISPLAY is not set: the camera pixel tests need an X server (Xvfb :97 & export DISPLAY=:97)");
        return new RaylibPlatform();
    }

    /// <summary>The project's TestResults/screens folder, made when missing.</summary>
    protected static string Screens()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "Ar.Tests.csproj"))) dir = dir.Parent;
        var folder = Path.Combine(dir?.FullName ?? AppContext.BaseDirectory, "TestResults", "screens");
        Directory.CreateDirectory(folder);
        return folder;
    }
}
