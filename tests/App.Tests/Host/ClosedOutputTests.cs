/*
 * Checks what the viewer logs once nobody reads its standard output. The test starts the process
 * itself, waits for the ready line, closes its end of the pipe and then sends loads that must
 * fail. The notification log, a separate file, shows when all their reports have been attempted;
 * only then is standard input closed to end the viewer. Standard error is gathered throughout and
 * searched at the end.
 */
using System.Diagnostics;
using System.Text.RegularExpressions;
using ArView.App.Tests.Support;

namespace ArView.App.Tests.Host;

/// <summary>A host that stops reading: what can no longer reach it is said in the log, not silently lost.</summary>
public partial class ClosedOutputTests
{
    /// <summary>
    /// Accepts singular and plural, with or without "were"; group 1 is the count.
    /// </summary>
    [GeneratedRegex(@"(\d+) lines? to the host (?:were )?dropped")]
    private static partial Regex DroppedCount();

    [Fact]
    public void After_standard_output_closes_the_first_failure_and_the_count_of_dropped_lines_are_logged()
    {
        string results = Paths.Results("stdio-closed-output");
        string notified = Path.Combine(results, "notifications.jsonl");
        using var process = Process.Start(ViewerProcess.StartInfo(results, display: true, ["--host", "stdio", "--notify-log", notified]))!;
        var errors = new System.Text.StringBuilder();
        // The handler runs on another thread, hence the lock on each access to the builder. Null
        // data marks the end of the stream.
        process.ErrorDataReceived += (_, e) => { if (e.Data is not null) lock (errors) errors.AppendLine(e.Data); };
        process.BeginErrorReadLine();
        Assert.Equal(ViewerProcess.ReadyLine, process.StandardOutput.ReadLine());
        // From here the viewer's writes to the pipe fail.
        process.StandardOutput.Close();

        const int loads = 5;
        for (int i = 0; i < loads; i++)
        {
            process.StandardInput.WriteLine("""{"to":"MessageCenter","op":"onLoadPicture","arg":"/missing/a.png"}""");
            process.StandardInput.Flush();
        }
        // Each load reports once, in a later frame; wait for the reports to have been tried.
        var deadline = DateTime.UtcNow + ViewerProcess.Patience;
        while (Reports(notified) < loads && DateTime.UtcNow < deadline) Thread.Sleep(50);
        process.StandardInput.Close();
        Assert.True(process.WaitForExit(ViewerProcess.Patience), "arview did not end");
        // The wait with a timeout can return before the last error lines are delivered; this one
        // also waits for them.
        process.WaitForExit();
        string log;
        lock (errors) log = errors.ToString();
        File.WriteAllText(Path.Combine(results, "stderr.txt"), log);

        Assert.Equal(1, Count(errors, "host output failed"));
        var counts = DroppedCount().Matches(log).Select(m => int.Parse(m.Groups[1].Value)).ToArray();
        Assert.NotEmpty(counts);
        // The start-up reports and the five load reports, at least.
        Assert.True(counts[^1] >= loads, log);
    }

    private static int Reports(string notifyLog)
    {
        try
        {
            // The viewer still has the log open for writing, so sharing must allow that.
            using var reader = new StreamReader(new FileStream(notifyLog, FileMode.Open, FileAccess.Read, FileShare.ReadWrite));
            return Regex.Matches(reader.ReadToEnd(), "onUnityLoadFinished").Count;
        }
        catch (FileNotFoundException)
        {
            // Until the viewer creates the file there are no reports, and the caller keeps
            // polling.
            return 0;
        }
    }

    private static int Count(System.Text.StringBuilder text, string what)
    {
        string all;
        lock (text) all = text.ToString();
        return Regex.Matches(all, Regex.Escape(what)).Count;
    }
}
