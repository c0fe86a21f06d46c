/*
 * Gives the tests their paths, their viewers and a way to inspect media files. Paths hang off the
 * repository root, which is found by walking up from the test binaries, so the working directory
 * does not matter. A test first takes a folder from Results, then passes it to StartViewer or
 * StartFake, which put their log and data there, and may read captured files back through Probe.
 */
using System.Diagnostics;
using System.Text.Json.Nodes;

namespace ArView.Host.Client.Tests.Support;

/// <summary>The repository, the viewer built beside these tests, the results folders, and ffprobe.</summary>
internal static class Places
{
    public static string Repository
    {
        get
        {
            // Climbs from the output folder to the first parent that holds ArView.slnx. Past the
            // file system root Parent is null, which ends the loop and leads to the exception.
            for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
                if (File.Exists(Path.Combine(dir.FullName, "ArView.slnx"))) return dir.FullName;
            throw new DirectoryNotFoundException("no ArView.slnx above the tests");
        }
    }

    /// <summary>The viewer of the same configuration as these tests (bin/CONFIGURATION/net10.0).</summary>
    public static string ViewerDll
    {
        get
        {
            // For .../bin/Release/net10.0/ the trimmed path ends in net10.0 and its parent's name
            // is Release, so Release tests run the Release viewer. The viewer must have been built
            // in that configuration.
            string configuration = new DirectoryInfo(AppContext.BaseDirectory.TrimEnd('/')).Parent!.Name;
            return Path.Combine(Repository, "src", "App", "bin", configuration, "net10.0", "arview.dll");
        }
    }

    public static string DemoContent => Path.Combine(Repository, "assets", "demo");

    public static string ClientsPython => Path.Combine(Repository, "clients", "python");

    /// <summary>
    /// An empty DISPLAY counts as unset. The exception comes on reading the property, so only tests
    /// that need a display fail without one.
    /// </summary>
    public static string Display =>
        Environment.GetEnvironmentVariable("DISPLAY") is { Length: > 0 } d ? d
            : throw new InvalidOperationException("these tests need an X display in DISPLAY (./test.sh starts Xvfb)");

    /// <summary>A fresh folder under TestResults/clients-dotnet for what one test saw.</summary>
    public static string Results(string name)
    {
        var dir = Path.Combine(Repository, "TestResults", "clients-dotnet", name);
        // Deletes what the last run left, so a name must belong to one test case; theories add the
        // case to the name for this reason.
        if (Directory.Exists(dir)) Directory.Delete(dir, recursive: true);
        Directory.CreateDirectory(dir);
        return dir;
    }

    /// <summary>The real viewer over stdio, its per-user files and log in <paramref name="folder"/>.</summary>
    public static Viewer StartViewer(string folder, params string[] args) =>
        Viewer.Start(new ViewerStartOptions
        {
            Command = ["dotnet", ViewerDll],
            Environment = new Dictionary<string, string?> { ["DISPLAY"] = Display, ["XDG_DATA_HOME"] = Path.Combine(folder, "xdg") },
            LogFile = Path.Combine(folder, "viewer.log"),
        }, ["--data-dir", Path.Combine(folder, "data"), "--exit-after", "90", .. args]);

    /// <summary>
    /// Sets no display, unlike StartViewer, and adds no exit timer. The caller's arguments follow
    /// the data folder.
    /// </summary>
    public static Viewer StartFake(string folder, params string[] args) =>
        Viewer.StartFake(ClientsPython, new ViewerStartOptions { LogFile = Path.Combine(folder, "fake.log") },
            ["--data-dir", Path.Combine(folder, "data"), .. args]);

    /// <summary>(codec type, codec name, width, height) of each stream, as ffprobe reads the file.</summary>
    public static (string Type, string Codec, int Width, int Height)[] Probe(string path)
    {
        var info = new ProcessStartInfo("ffprobe", ["-v", "error", "-show_entries", "stream=codec_type,codec_name,width,height", "-of", "json", path])
        {
            RedirectStandardOutput = true,
            UseShellExecute = false,
        };
        using var ffprobe = Process.Start(info)!;
        // Read to the end before waiting: ffprobe would block on a full pipe and never exit if the
        // order were reversed.
        string output = ffprobe.StandardOutput.ReadToEnd();
        ffprobe.WaitForExit();
        Assert.True(ffprobe.ExitCode == 0, $"ffprobe could not read {path}");
        // Audio streams have no width or height in the JSON, so they come out as 0. A portrait
        // clip with sound gives 540 and 960 for its video stream and 0 and 0 for its audio.
        return JsonNode.Parse(output)!["streams"]!.AsArray()
            .Select(s => ((string)s!["codec_type"]!, (string)s["codec_name"]!, (int?)s["width"] ?? 0, (int?)s["height"] ?? 0))
            .ToArray();
    }
}
