namespace ArView.Engine;

/// <summary>Where the engine finds its shaders and fonts: ARVIEW_ASSETS, else the nearest "assets" folder above the program.</summary>
public static class EngineAssets
{
    private static string? root;

    public static string Root
    {
        get => root ??= Locate();
        set => root = value;
    }

    private static string Locate()
    {
        var fromEnvironment = Environment.GetEnvironmentVariable("ARVIEW_ASSETS");
        if (!string.IsNullOrEmpty(fromEnvironment)) return fromEnvironment;
        foreach (var start in new[] { AppContext.BaseDirectory, Directory.GetCurrentDirectory() })
            for (var dir = new DirectoryInfo(start); dir is not null; dir = dir.Parent)
            {
                var candidate = Path.Combine(dir.FullName, "assets");
                if (Directory.Exists(Path.Combine(candidate, "shaders"))) return candidate;
            }
        return Path.Combine(AppContext.BaseDirectory, "assets");
    }

    /// <summary>The font for text: the one we ship, else Debian's DejaVu Sans.</summary>
    public static string? FontPath
    {
        get
        {
            string[] candidates =
            [
                Path.Combine(Root, "fonts", "DejaVuSans.ttf"),
                "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf",
            ];
            return candidates.FirstOrDefault(File.Exists);
        }
    }
}
