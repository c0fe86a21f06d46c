using System.Text.RegularExpressions;
using ArView.App.Tests.Support;

namespace ArView.App.Tests.Capture;

/// <summary>
/// Folders that cannot take a photo or a recording, and a microphone that cannot open: no notification, nothing
/// left behind, and one error line to the host (also in the log) that says why.
/// </summary>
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
    public void A_folder_that_cannot_take_the_file_gets_an_error_line_no_notification_and_no_partial_file(string kind)
    {
        using var session = new CaptureSession("capture-bad-folder-" + kind.Replace(' ', '-').Replace(",", ""));
        string folder = FolderFor(kind, session.Folder);
        var before = Listing(session.Folder);

        session.Command("takePhoto", folder);
        string photo = OneError(session.LinesWithin(TimeSpan.FromSeconds(1.5)), folder);
        session.Process.AssertLogged(photo);

        // The microphone starts whatever the folder; the recording does not.
        session.AllowMicrophone(folder);
        session.Command("onStartRecording", "TRUE");
        Thread.Sleep(1000);
        session.Command("onStopRecording");
        string recording = OneError(session.LinesWithin(TimeSpan.FromSeconds(2)), folder);
        Assert.StartsWith("recording not started in ", recording);
        Assert.Single(Lines(session, "recording not started in "));
        Assert.Empty(session.EncoderChildren());

        Assert.Equal(before, Listing(session.Folder));
        if (kind == "missing") Assert.False(Directory.Exists(folder));
        Assert.Equal(0, session.Process.CloseAndWait());
    }

    /// <summary>The text of the one line written, which must be an error naming <paramref name="folder"/>.</summary>
    private static string OneError(List<string> lines, string folder)
    {
        var line = System.Text.Json.Nodes.JsonNode.Parse(Assert.Single(lines))!;
        string error = (string?)line["error"] ?? "";
        Assert.True(error.Contains(folder, StringComparison.Ordinal), $"the line {line.ToJsonString()} does not name {folder}");
        return error;
    }

    [Fact]
    public void A_microphone_that_cannot_open_is_reported_and_a_recording_with_sound_says_its_track_is_silent()
    {
        // No sound system SDL knows by that name: the recording device cannot open.
        using var session = new CaptureSession("capture-bad-microphone", new Dictionary<string, string> { ["SDL_AUDIO_DRIVER"] = "none-such" });
        string folder = session.NewFolder("recordings");
        session.Command("setMicrophoneAuthority", folder);
        var microphone = System.Text.Json.Nodes.JsonNode.Parse(Assert.Single(session.LinesWithin(TimeSpan.FromSeconds(1.5))))!;
        Assert.StartsWith("setMicrophoneAuthority: ", (string?)microphone["error"]);
        Assert.NotNull(microphone["line"]);

        session.Command("onStartRecording", "true");
        var silent = System.Text.Json.Nodes.JsonNode.Parse(Assert.Single(session.LinesWithin(TimeSpan.FromSeconds(1))))!;
        Assert.Contains("silent", (string?)silent["error"]);
        // The recording itself goes ahead, as asked.
        session.Command("onStopRecording");
        string path = (string)session.Await("onUnityRecordingFinished").Single()!;
        Assert.Equal(folder, Path.GetDirectoryName(path));
    }

    private static string[] Lines(CaptureSession session, string pattern) =>
        session.Process.StandardError.Split('\n').Where(l => Regex.IsMatch(l, pattern)).ToArray();

    /// <summary>Every file under the results folder except the program's own data.</summary>
    private static string[] Listing(string results) =>
        Directory.GetFileSystemEntries(results, "*", SearchOption.AllDirectories)
            .Where(p => !p.StartsWith(Path.Combine(results, "data"), StringComparison.Ordinal)).Order().ToArray();
}
