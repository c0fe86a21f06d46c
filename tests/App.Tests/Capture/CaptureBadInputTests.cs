using System.Text.RegularExpressions;
using ArView.App.Tests.Support;

namespace ArView.App.Tests.Capture;

/// <summary>Folders that cannot take a photo or a recording: nothing is sent, nothing is left, one log line says why.</summary>
public class CaptureBadInputTests
{
    public static TheoryData<string> Folders => new() { "missing", "a file, not a folder", "not writable" };

    private static string FolderFor(string kind, string results) => kind switch
    {
        "missing" => Path.Combine(results, "no-such-folder"),
        "a file, not a folder" => WriteFile(Path.Combine(results, "plain-file")),
        // Not even root may make files here.
        "not writable" => "/proc/self",
        _ => throw new ArgumentOutOfRangeException(nameof(kind)),
    };

    private static string WriteFile(string path)
    {
        File.WriteAllText(path, "not a folder");
        return path;
    }

    [Theory]
    [MemberData(nameof(Folders))]
    public void A_folder_that_cannot_take_the_file_gets_no_notification_and_no_partial_file(string kind)
    {
        using var session = new CaptureSession("capture-bad-folder-" + kind.Replace(' ', '-').Replace(",", ""));
        string folder = FolderFor(kind, session.Folder);
        var before = Listing(session.Folder);

        session.Command("takePhoto", folder);
        Assert.Empty(session.LinesWithin(TimeSpan.FromSeconds(1.5)));
        Assert.Single(Lines(session, @"screenshot .*img_.*\.jpg not saved"));

        // The microphone starts whatever the folder; the recording does not.
        session.AllowMicrophone(folder);
        session.Command("onStartRecording", "TRUE");
        Thread.Sleep(1000);
        session.Command("onStopRecording");
        Assert.Empty(session.LinesWithin(TimeSpan.FromSeconds(2)));
        Assert.Single(Lines(session, "recording not started in "));
        Assert.Empty(session.EncoderChildren());

        Assert.Equal(before, Listing(session.Folder));
        if (kind == "missing") Assert.False(Directory.Exists(folder));
        Assert.Equal(0, session.Process.CloseAndWait());
    }

    private static string[] Lines(CaptureSession session, string pattern) =>
        session.Process.StandardError.Split('\n').Where(l => Regex.IsMatch(l, pattern)).ToArray();

    /// <summary>Every file under the results folder except the program's own data.</summary>
    private static string[] Listing(string results) =>
        Directory.GetFileSystemEntries(results, "*", SearchOption.AllDirectories)
            .Where(p => !p.StartsWith(Path.Combine(results, "data"), StringComparison.Ordinal)).Order().ToArray();
}
