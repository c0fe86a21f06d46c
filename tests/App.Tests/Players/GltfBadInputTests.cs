/*
 * Gives faulty glTF files to one shared viewer and to the program's inspect command, and checks
 * that both judge them properly. One theory compares GPU object counts before a load and after
 * clearing it, then loads a sound model; another requires the same refusal reason from the viewer
 * and inspect; the last compares only whether each accepts a file. Row names are keys to the file
 * builders and also name the folders. Every test clears the shared session before its first load
 * and again at its end.
 */
using System.Text.Json.Nodes;
using ArView.Engine.Tests.Support;
using ArView.App.Tests.Support;

namespace ArView.App.Tests.Players;

/// <summary>One viewer for all faulty glTF files, run one after another: each must leave it able to load a model.</summary>
public sealed class GltfBadInputViewer : IDisposable
{
    /// <summary>
    /// Started once, when xUnit creates the fixture for the class, and reused by the rows of all
    /// three theories.
    /// </summary>
    internal PlayerSession Session { get; } = new("gltf-bad-input");

    public void Dispose() => Session.Dispose();
}

/// <summary>
/// Faulty glTF files loaded by a host into the real viewer: each gets its one report, leaves no GPU object
/// behind once cleared, and a sound model loaded right after still loads.
/// </summary>
public class GltfBadInputTests : IClassFixture<GltfBadInputViewer>
{
    private const string Failed = """["error",""]""";
    private const string Success = """["success","Dynamic3D(Clone)"]""";

    private readonly PlayerSession session;

    public GltfBadInputTests(GltfBadInputViewer viewer) => session = viewer.Session;

    /// <summary>
    /// Tuples compare by value, so a single Assert.Equal on two of these checks the texture and
    /// mesh counts together.
    /// </summary>
    private static (int, int) Gpu(JsonObject state) => ((int)state["gpu"]!["liveTextures"]!, (int)state["gpu"]!["liveMeshes"]!);

    /// <summary>
    /// This method hides System.IO.Path inside the class, hence the full name wherever a path is
    /// combined. Two rows are built by their own arms, and any other name is looked up in
    /// BadBundleFiles.Cases.
    /// </summary>
    private static string Path(string folder, string row) => row switch
    {
        "file without nodes" => BadBundleFiles.Write(folder, "nonode.glb", NoNode()),
        "texture that does not decode" => BadBundleFiles.UndecodableTexture(folder),
        _ => BadBundleFiles.Cases[row](folder),
    };

    private static byte[] NoNode()
    {
        var f = new GltfFile();
        // The box adds a mesh, but neither Node nor Scene is called, so the file holds geometry
        // that nothing places.
        f.Box(System.Numerics.Vector3.One);
        return f.ToGlb();
    }

    [Theory]
    [InlineData("glb cut in its binary chunk", Failed)]
    [InlineData("json chunk that does not parse", Failed)]
    [InlineData("gltf whose buffer file is missing", Failed)]
    [InlineData("accessor beyond its buffer view", Failed)]
    [InlineData("buffer view beyond its buffer", Failed)]
    [InlineData("index beyond the vertex count", Failed)]
    [InlineData("node hierarchy with a cycle", Failed)]
    [InlineData("file without nodes", Failed)]
    [InlineData("texture that does not decode", Success)]
    public void A_faulty_model_gets_its_one_report_leaks_nothing_and_the_next_model_still_loads(string row, string report)
    {
        string folder = System.IO.Path.Combine(session.Folder, row.Replace(' ', '-'));
        Directory.CreateDirectory(folder);
        session.Clear();
        // The baseline is read from a state whose content is already empty. Counted earlier, it
        // could include objects of the previous row's model, and the comparison after clearing
        // would mean nothing.
        var before = Gpu(session.WaitFor("the content never went", s => s["content"] is JsonArray { Count: 0 }));

        Assert.Equal(report, session.Load("onLoad3D", Path(folder, row)));
        session.StateWithoutReports(row);
        session.Clear();
        var cleared = session.WaitFor("the content never went", s => s["content"] is JsonArray { Count: 0 });
        // This matters for the row that succeeds too: the model with the undecodable texture
        // really loads, and its objects must be gone again after the clear.
        Assert.Equal(before, Gpu(cleared));

        Assert.Equal(Success, session.Load("onLoad3D", GltfModelTests.Model(folder)));
        session.StateWithoutReports($"{row}, then a sound model");
        session.Clear();
    }

    public static TheoryData<string> RefusedRows => new(BadBundleFiles.Refused.Keys);

    [Theory]
    [MemberData(nameof(RefusedRows))]
    public void A_refused_file_gives_the_host_and_inspect_the_same_reason(string row)
    {
        // The table holds a function that builds the file and the text its refusal must contain.
        var (file, reason) = BadBundleFiles.Refused[row];
        string folder = Directory.CreateDirectory(System.IO.Path.Combine(session.Folder, "refused-" + row.Replace(' ', '-'))).FullName;
        string path = BadBundleFiles.Write(folder, "model.glb", file());
        session.Clear();
        Assert.Equal(Failed, session.Load("onLoad3D", path));
        string? detail = (string?)session.LastReport!["detail"];
        // A missing detail makes the left side null, which is not true, so the assertion fails
        // with the whole report in its message.
        Assert.True(detail?.Contains(reason) == true, $"{row}: the host was told {session.LastReport.ToJsonString()}");

        var inspect = ProgramRun.Of("gltf-refused-inspect-" + row.Replace(' ', '-'), display: false, "inspect", path);
        Assert.Equal(1, inspect.ExitCode);
        // Stricter than the check above: inspect's error must equal the host's detail in full, not
        // merely contain the same reason.
        Assert.Equal(detail, (string?)JsonNode.Parse(inspect.Output)!["error"]);
        // The log has it too, at the default log level.
        session.Process.AssertLogged(reason);
        session.Clear();
    }

    /// <summary>
    /// The names added by hand have no entry of their own in Valid or Refused, so they must be ones
    /// that Path can build.
    /// </summary>
    public static TheoryData<string> InspectRows => new(BadBundleFiles.Valid.Keys.Concat(BadBundleFiles.Refused.Keys).Concat(
        ["glb cut in its binary chunk", "accessor beyond its buffer view", "index beyond the vertex count", "node hierarchy with a cycle", "texture that does not decode"]));

    [Theory]
    [MemberData(nameof(InspectRows))]
    public void Inspect_exits_0_exactly_for_the_files_the_viewer_loads(string row)
    {
        string folder = Directory.CreateDirectory(System.IO.Path.Combine(session.Folder, "inspect-" + row.Replace(' ', '-'))).FullName;
        // Valid is tried first, then Refused, then Path, so a name found in an earlier table never
        // reaches a later one.
        string path = BadBundleFiles.Valid.TryGetValue(row, out var valid) ? BadBundleFiles.Write(folder, "model.glb", valid())
            : BadBundleFiles.Refused.TryGetValue(row, out var refused) ? BadBundleFiles.Write(folder, "model.glb", refused.File())
            : Path(folder, row);
        session.Clear();
        // Any report other than the exact success text counts as a refusal.
        bool loaded = session.Load("onLoad3D", path) == Success;
        var inspect = ProgramRun.Of("gltf-inspect-" + row.Replace(' ', '-'), display: false, "inspect", path);
        // A file that loads must give exit code 0 and a refused one exactly 1, so an inspect run
        // that ends with some other code fails either way.
        Assert.True((loaded ? 0 : 1) == inspect.ExitCode, $"{row}: the viewer {(loaded ? "loads" : "refuses")} it, inspect says {inspect.Output}");
        session.Clear();
    }
}
