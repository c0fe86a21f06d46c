using System.Text.Json.Nodes;

namespace ArView.App.Tests.Support;

/// <summary>A test of `arview inspect FILE`: a temporary folder for the files it inspects, removed afterwards, and runs of the command.</summary>
public abstract class InspectCommandTest : IDisposable
{
    protected InspectCommandTest(string folderPrefix)
    {
        Folder = Directory.CreateDirectory(Path.Combine(Path.GetTempPath(), folderPrefix + Guid.NewGuid().ToString("N"))).FullName;
    }

    protected string Folder { get; }

    public void Dispose()
    {
        Directory.Delete(Folder, recursive: true);
        GC.SuppressFinalize(this);
    }

    /// <summary>Runs the command without an X display; its standard output must be exactly one line of one JSON object.</summary>
    protected static (int ExitCode, JsonObject Report) Inspect(string resultsName, string path)
    {
        var run = ProgramRun.Of(resultsName, display: false, "inspect", path);
        Assert.True(run.Output.EndsWith('\n') && run.Output.IndexOf('\n') == run.Output.Length - 1,
            $"standard output is not exactly one line:\n{run.Output}\nstandard error:\n{run.Errors}");
        return (run.ExitCode, Assert.IsType<JsonObject>(JsonNode.Parse(run.Output)));
    }
}
