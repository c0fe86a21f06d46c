using ArView.App.Tests.Support;

namespace ArView.App.Tests.Host;

public class TrackingFlagTests
{
    private const string LoadError = """{"call":"onUnityLoadFinished","args":["error",""]}""";

    private static bool TrackerRunning(System.Text.Json.Nodes.JsonObject state) => (bool)state["ar"]!["objectTracker"]!;

    [Fact]
    public void Only_the_whole_text_1_starts_target_tracking_and_showing_unanchored_content_does_not()
    {
        using var arview = new ViewerProcess("stdio-tracking-flags", "--host", "stdio");
        arview.WaitReady();
        Assert.True(TrackerRunning(arview.State()), "the AR engine starts with tracking on");

        // Each row follows one with the other outcome, so every row has to change the tracker to pass.
        // A null flag leaves "arg" out: the empty text.
        (string? Flag, bool Tracks)[] rows =
        [
            ("0", false), ("1", true), ("true", false), ("1", true), ("", false), ("1", true), (null, false),
            ("1", true), (" 1", false), ("1", true), ("1 ", false), ("1", true), ("01", false), ("1", true), ("2", false),
        ];
        foreach (var (flag, tracks) in rows)
        {
            arview.Command("MessageCenter", "changeTrackingState", flag);
            var (sent, state) = arview.Query();
            Assert.Empty(sent);
            Assert.True(tracks == TrackerRunning(state), $"changeTrackingState {(flag is null ? "without arg" : $"'{flag}'")}");
        }

        // Stopped, and no target anchored: showing content leaves tracking stopped.
        arview.Command("MessageCenter", "onLoadPicture", "/missing/a.png");
        arview.Command("MessageCenter", "startRenderARO");
        var shown = arview.Query();
        Assert.Equal([LoadError], shown.Before.Select(ViewerProcess.WithoutDetail));
        Assert.True((bool)shown.State["messageCenter"]!["isCameraOn"]!);
        Assert.False(TrackerRunning(shown.State));
        Assert.Equal(0, arview.CloseAndWait());
    }
}
