namespace ArView.Cloud.Tests.Support;

/// <summary>Where a test keeps what it saw (screenshots), for a reviewer to look at: TestResults/Cloud.Tests/NAME.</summary>
public static class Results
{
    private static readonly HashSet<string> Emptied = [];

    /// <summary>The folder, emptied of an earlier run's files the first time this run asks for it.</summary>
    public static string Folder(string name)
    {
        string root = Directory.GetCurrentDirectory();
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "ArView.slnx")))
            {
                root = dir.FullName;
                break;
            }
        }
        string folder = Path.Combine(root, "TestResults", "Cloud.Tests", name);
        lock (Emptied)
        {
            if (Emptied.Add(folder) && Directory.Exists(folder))
                Directory.Delete(folder, recursive: true);
            Directory.CreateDirectory(folder);
        }
        return folder;
    }
}
