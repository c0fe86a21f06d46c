namespace ArView.App.Tests.Support;

/// <summary>Where the built viewer and the test results are.</summary>
internal static class Paths
{
    /// <summary>The viewer built beside these tests.</summary>
    public static string Viewer => Path.Combine(AppContext.BaseDirectory, "arview.dll");

    public static string RepositoryRoot
    {
        get
        {
            for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
                if (File.Exists(Path.Combine(dir.FullName, "ArView.slnx"))) return dir.FullName;
            return Directory.GetCurrentDirectory();
        }
    }

    /// <summary>A fresh folder under TestResults/App.Tests for what one test saw.</summary>
    public static string Results(string name)
    {
        var dir = Path.Combine(RepositoryRoot, "TestResults", "App.Tests", name);
        if (Directory.Exists(dir)) Directory.Delete(dir, recursive: true);
        Directory.CreateDirectory(dir);
        return dir;
    }
}
