/*
 * Checks the protocol reference in both directions against HostCommands.Operations and
 * HostNotifications.Names. RowsByHeading reduces the markdown to sets of names keyed by heading,
 * and the first two tests compare those sets with the code's. The last test runs the same parser
 * on a small sample, so that a parsing mistake can be told from a gap in the reference.
 */
using System.Text.RegularExpressions;
using ArView.App.Host;
using ArView.App.Tests.Support;
using Comm;

namespace ArView.App.Tests.Host;

/// <summary>
/// docs/protocol.md against the code's own tables: every operation a host may call has its row under its
/// object, every notification the module sends has its row, and the reference lists nothing the code lacks.
/// </summary>
public class ProtocolReferenceTests
{
    private static readonly string Reference = File.ReadAllText(Path.Combine(Paths.RepositoryRoot, "docs", "protocol.md"));

    /// <summary>The first cell (a `name`) of each table row, by the heading the table stands under.</summary>
    internal static Dictionary<string, HashSet<string>> RowsByHeading(string markdown)
    {
        var rows = new Dictionary<string, HashSet<string>>();
        string heading = "";
        foreach (var line in markdown.Split('\n'))
        {
            // A heading of any level replaces the one before it. Only a first cell in backquotes
            // counts as a name, which passes over column titles and "---" rows.
            if (line.StartsWith('#')) heading = line.TrimStart('#').Trim();
            else if (Regex.Match(line, @"^\|\s*`([^`]+)`\s*\|") is { Success: true } row)
            {
                // A heading gets its entry with its first row, so a section without rows looks the
                // same as a missing one to the callers.
                if (!rows.TryGetValue(heading, out var names)) rows[heading] = names = new HashSet<string>(StringComparer.Ordinal);
                names.Add(row.Groups[1].Value);
            }
        }
        return rows;
    }

    [Fact]
    public void Every_operation_a_host_may_call_has_its_row_under_its_object_and_no_other()
    {
        var rows = RowsByHeading(Reference);
        foreach (var (target, operations) in HostCommands.Operations)
        {
            string heading = $"Commands to `{target}`";
            Assert.True(rows.TryGetValue(heading, out var documented), $"docs/protocol.md has no section \"{heading}\"");
            Assert.Empty(operations.Except(documented!).Order());
            Assert.Empty(documented!.Except(operations).Order());
        }
        // The loop above visits only objects the code knows, so a section for any other object has
        // to be looked for separately.
        var commandSections = rows.Keys.Where(k => k.StartsWith("Commands to ", StringComparison.Ordinal));
        Assert.Empty(commandSections.Except(HostCommands.Operations.Keys.Select(k => $"Commands to `{k}`")));
    }

    [Fact]
    public void Every_notification_the_module_sends_has_its_row_and_no_other()
    {
        Assert.True(RowsByHeading(Reference).TryGetValue("Notifications", out var documented), "docs/protocol.md has no section \"Notifications\"");
        Assert.Empty(HostNotifications.Names.Except(documented!).Order());
        Assert.Empty(documented!.Except(HostNotifications.Names).Order());
    }

    [Fact]
    public void Rows_are_read_by_the_heading_above_them()
    {
        // The raw literal strips the common indentation, so each line starts with its "#" or "|"
        // as the parser requires. `one` stands under both headings to show that the sets are kept
        // apart.
        var rows = RowsByHeading("""
            ## Commands to `A`
            | operation | x |
            | --- | --- |
            | `one` | a |
            |`two`| b |
            text `three` in prose
            ### Commands to `B`
            | `one` | c |
            """);
        Assert.Equal(["one", "two"], rows["Commands to `A`"].Order());
        Assert.Equal(["one"], rows["Commands to `B`"]);
    }
}
