using ArView.App.Cloud;
using ArView.Engine;

namespace ArView.App.Tests.Support;

/// <summary>
/// The demo target database, made once per test run and copied into each fresh data folder: every test
/// program starts with a data folder of its own, and making the database there again took a second of each
/// start. The copy carries the stamp the program checks, so a changed poster list still makes it anew.
/// </summary>
internal static class DemoDatabaseSeed
{
    private static readonly Lazy<string> made = new(Make, LazyThreadSafetyMode.ExecutionAndPublication);

    /// <summary>Puts the made database into the program's data folder (DATA/arview), unless one is there already.</summary>
    public static void CopyInto(string programData)
    {
        string into = Path.Combine(programData, DemoTargets.FolderName);
        if (Directory.Exists(into)) return;
        string from = made.Value;
        Directory.CreateDirectory(into);
        foreach (var name in new[] { DemoTargets.DatabaseName, DemoTargets.StampName })
            File.Copy(Path.Combine(from, name), Path.Combine(into, name));
    }

    private static string Make()
    {
        // One per test process: the suite's parts may run side by side.
        string data = Path.Combine(Paths.RepositoryRoot, "TestResults", "App.Tests", $"demo-database-seed-{Environment.ProcessId}");
        if (Directory.Exists(data)) Directory.Delete(data, recursive: true);
        string database = DemoTargets.Ensure(EngineAssets.Root, data);
        return Path.GetDirectoryName(database)!;
    }
}
