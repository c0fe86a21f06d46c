namespace ArView.Cloud.Reach;

/// <summary>
/// Finds the arview program that measures reach: the setting ARCLOUD_VIEWER (a path to arview or
/// arview.dll), else arview beside this program, else the viewer built in the same source tree.
/// </summary>
internal static class ViewerLocator
{
    public const string Setting = "ARCLOUD_VIEWER";

    /// <summary>The program and the arguments that come before the viewer's own.</summary>
    public static (string Program, IReadOnlyList<string> Prefix)? Find(Func<string, string?> environment, out string? why)
    {
        why = null;
        if (environment(Setting) is { Length: > 0 } given)
        {
            if (File.Exists(given)) return Launch(Path.GetFullPath(given));
            why = $"{Setting} names {given}, which does not exist";
            return null;
        }
        string here = AppContext.BaseDirectory;
        foreach (string name in new[] { "arview.dll", "arview" })
            if (File.Exists(Path.Combine(here, name))) return Launch(Path.Combine(here, name));
        // A build tree: src/Cloud/bin/CONFIG/TFM/ beside src/App/bin/CONFIG/TFM/.
        var tfm = new DirectoryInfo(here.TrimEnd(Path.DirectorySeparatorChar));
        if (tfm.Parent is { Parent.Parent.Parent: { } src } config)
        {
            string built = Path.Combine(src.FullName, "App", "bin", config.Name, tfm.Name, "arview.dll");
            if (File.Exists(built)) return Launch(built);
        }
        why = $"arview was not found beside arcloud ({here}); set {Setting} to its path";
        return null;
    }

    private static (string, IReadOnlyList<string>) Launch(string path) =>
        path.EndsWith(".dll", StringComparison.OrdinalIgnoreCase) ? ("dotnet", [path]) : (path, []);
}
