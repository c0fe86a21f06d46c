/*
 * Runs the Python fake viewer as a child process, parses the JSON tables it prints and compares
 * them with HostCommands.Operations and HostNotifications.Names. Each side is sorted first, so
 * order does not matter, but a missing, extra or repeated name fails.
 */
using System.Diagnostics;
using System.Text.Json.Nodes;
using ArView.App.Host;
using ArView.App.Tests.Support;
using Comm;

namespace ArView.App.Tests.Host;

/// <summary>
/// The Python fake viewer takes the operations the viewer takes and sends the notifications the module sends:
/// its tables, as it prints them, against the code's own.
/// </summary>
public class FakeViewerTableTests
{
    [Fact]
    public void The_fake_viewer_knows_every_operation_and_notification_and_no_other()
    {
        var info = new ProcessStartInfo("python3", ["-m", "arview_host.fake", "--describe"])
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        // Lets Python find the module in the repository's own client folder.
        info.Environment["PYTHONPATH"] = Path.Combine(Paths.RepositoryRoot, "clients", "python");
        using var fake = Process.Start(info)!;
        // Output is read to its end before the wait, because a child blocked on a full pipe would
        // never exit.
        string output = fake.StandardOutput.ReadToEnd();
        Assert.True(fake.WaitForExit(TimeSpan.FromSeconds(20)), "the fake viewer did not end");
        Assert.True(fake.ExitCode == 0, fake.StandardError.ReadToEnd());
        var tables = JsonNode.Parse(output)!;

        var operations = tables["operations"]!.AsObject()
            .ToDictionary(e => e.Key, e => e.Value!.AsArray().Select(o => (string)o!).Order().ToArray());
        Assert.Equal(HostCommands.Operations.Keys.Order(), operations.Keys.Order());
        // The target sets are already known to be equal, so this lookup cannot miss.
        foreach (var (target, ops) in HostCommands.Operations)
            Assert.Equal(ops.Order(), operations[target]);
        Assert.Equal(HostNotifications.Names.Order(), tables["notifications"]!.AsArray().Select(n => (string)n!).Order());
    }
}
