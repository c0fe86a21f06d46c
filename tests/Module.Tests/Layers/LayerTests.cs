namespace ArView.Module.Tests.Layers;

/// <summary>
/// The module sees cameras only through the camera device: a module file that names the virtual camera's
/// namespace or types ties the module to one camera. (raylib, OpenCV and SDL3 are kept out of the module by
/// the compiler: their packages are compile-private to the projects that may call them.) The recognition
/// protocol shared by the client and the service refers to no project of ours.
/// </summary>
public class LayerTests
{
    private static readonly string[] VirtualCameraNames = ["ArView.Ar.Virtual", "VirtualCameraDevice", "VirtualRoom", "DeviceTour"];

    [Fact]
    public void NoModuleFileNamesTheVirtualCamera()
    {
        string module = Path.Combine(RepositoryRoot(), "src", "Module");
        var offenders = Directory.EnumerateFiles(module, "*.cs", SearchOption.AllDirectories)
            .Where(f => !f.Contains($"{Path.DirectorySeparatorChar}obj{Path.DirectorySeparatorChar}"))
            .SelectMany(f => VirtualCameraNames.Where(File.ReadAllText(f).Contains).Select(n => $"{Path.GetRelativePath(module, f)} names {n}"))
            .ToList();
        Assert.True(Directory.EnumerateFiles(module, "*.cs", SearchOption.AllDirectories).Any(), $"no sources under {module}");
        Assert.Empty(offenders);
    }

    [Fact]
    public void TheCloudProtocolRefersToNoProjectOfOurs()
    {
        // Both the viewer's client and the service build on it, so it must stay below both of them.
        string project = File.ReadAllText(Path.Combine(RepositoryRoot(), "src", "CloudProtocol", "CloudProtocol.csproj"));
        Assert.DoesNotContain("ProjectReference", project);
    }

    private static string RepositoryRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "ArView.slnx"))) return dir.FullName;
        throw new DirectoryNotFoundException("the tests run from inside the checkout");
    }
}
