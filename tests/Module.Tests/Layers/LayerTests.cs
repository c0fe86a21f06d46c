using System.Collections.Immutable;
using System.Reflection;
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp;
using Microsoft.CodeAnalysis.Diagnostics;
using Microsoft.CodeAnalysis.Text;

namespace ArView.Module.Tests.Layers;

/// <summary>
/// The module sees cameras only through the camera device: the module's build refuses a file that names the
/// virtual camera (its banned-symbol list, checked by the analyzer the module project runs). These tests run
/// that analyzer with that list on small sources, so the rule is known to bite and to let the camera device
/// through. (raylib, OpenCV and SDL3 are kept out of the module by the compiler: their packages are
/// compile-private to the projects that may call them.) The recognition protocol shared by the client and the
/// service refers to no project of ours.
/// </summary>
public class LayerTests
{
    [Theory]
    [InlineData("the virtual camera device", "var camera = typeof(ArView.Ar.Virtual.VirtualCameraDevice);", true)]
    [InlineData("the virtual camera's namespace through a using alias", "var camera = typeof(V.VirtualCameraDevice);", true)]
    [InlineData("the camera device", "var camera = typeof(ArView.Ar.Cameras.CameraDevice);", false)]
    public void The_module_build_refuses_the_virtual_camera_and_takes_the_camera_device(string what, string statement, bool refused)
    {
        string source = $$"""
            using V = ArView.Ar.Virtual;
            static class Probe { static void Run() { {{statement}} } }
            """;
        var diagnostics = BannedUses(source);
        Assert.True(refused == diagnostics.Any(d => d.Id == "RS0030"),
            $"{what}: {(refused ? "not refused" : "refused")} ({string.Join("; ", diagnostics)})");
    }

    [Fact]
    public void The_cloud_protocol_refers_to_no_project_of_ours()
    {
        // Both the viewer's client and the service build on it, so it must stay below both of them.
        string project = File.ReadAllText(Path.Combine(RepositoryRoot(), "src", "CloudProtocol", "CloudProtocol.csproj"));
        Assert.DoesNotContain("ProjectReference", project);
    }

    private static ImmutableArray<Diagnostic> BannedUses(string source)
    {
        var references = ((string)AppContext.GetData("TRUSTED_PLATFORM_ASSEMBLIES")!).Split(Path.PathSeparator)
            .Append(typeof(ArView.Ar.Cameras.CameraDevice).Assembly.Location)
            .Select(p => MetadataReference.CreateFromFile(p));
        var compilation = CSharpCompilation.Create("Probe", [CSharpSyntaxTree.ParseText(source)], references,
            new CSharpCompilationOptions(OutputKind.DynamicallyLinkedLibrary));
        var compileErrors = compilation.GetDiagnostics().Where(d => d.Severity == DiagnosticSeverity.Error).ToList();
        Assert.True(compileErrors.Count == 0, "the probe does not compile: " + string.Join("; ", compileErrors));

        var banned = new ListText(Path.Combine(RepositoryRoot(), "src", "Module", "BannedSymbols.txt"));
        var options = new AnalyzerOptions([banned]);
        return compilation.WithAnalyzers(ModuleAnalyzers(), options).GetAnalyzerDiagnosticsAsync().Result;
    }

    // The analyzer assembly the module project references, from the package folder the build restored it to.
    private static ImmutableArray<DiagnosticAnalyzer> ModuleAnalyzers()
    {
        string packages = Environment.GetEnvironmentVariable("NUGET_PACKAGES")
            ?? Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".nuget", "packages");
        string version = System.Xml.Linq.XDocument.Load(Path.Combine(RepositoryRoot(), "src", "Module", "Module.csproj"))
            .Descendants("PackageReference").First(e => (string?)e.Attribute("Include") == "Microsoft.CodeAnalysis.BannedApiAnalyzers")
            .Attribute("Version")!.Value;
        string folder = Path.Combine(packages, "microsoft.codeanalysis.bannedapianalyzers", version, "analyzers", "dotnet", "cs");
        return Directory.EnumerateFiles(folder, "*.dll")
            .SelectMany(f => LoadableTypes(Assembly.LoadFrom(f)))
            .Where(t => !t.IsAbstract && typeof(DiagnosticAnalyzer).IsAssignableFrom(t)
                && t.GetCustomAttributes<DiagnosticAnalyzerAttribute>().Any(a => a.Languages.Contains(LanguageNames.CSharp)))
            .Select(t => (DiagnosticAnalyzer)Activator.CreateInstance(t)!)
            .ToImmutableArray();
    }

    // The package's assemblies also hold code fixes, whose editor libraries a test does not load.
    private static IEnumerable<Type> LoadableTypes(Assembly assembly)
    {
        try
        {
            return assembly.GetTypes();
        }
        catch (ReflectionTypeLoadException e)
        {
            return e.Types.OfType<Type>();
        }
    }

    private sealed class ListText(string path) : AdditionalText
    {
        public override string Path => path;
        public override SourceText GetText(CancellationToken cancellationToken = default) => SourceText.From(File.ReadAllText(path));
    }

    private static string RepositoryRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "ArView.slnx"))) return dir.FullName;
        throw new DirectoryNotFoundException("the tests run from inside the checkout");
    }
}
