/*
 * Feeds JSON notification lines with chosen times into a NotificationList and compares its Lines,
 * newest first, with the exact text expected. Each expected line is the time of the latest
 * notification in it, the call as sent, and a ×n count once more than one has been merged. The
 * three tests cover the three ways of merging: by call for a run of scan changes, by whole text
 * for load reports, and across other lines for video positions.
 */
using ArView.App.Host;

namespace ArView.App.Tests.Host;

/// <summary>The demo panel's notification list: runs of one notification take one line.</summary>
public class NotificationListTests
{
    private static readonly DateTime At = new(2026, 12, 24, 12, 0, 0);

    /// <summary>
    /// The arguments are pasted in as raw JSON, so a text argument must bring its own quotes, while
    /// true and false go bare.
    /// </summary>
    private static string Call(string method, string args) => $$"""{"call":"{{method}}","args":[{{args}}]}""";

    [Fact]
    public void Scan_request_state_changes_collapse_into_one_line_and_found_and_loaded_stay_in_view()
    {
        var list = new NotificationList(maxLines: 3);
        list.Add(Call("onUnityInitCloudRecoDone", ""), At);
        for (int i = 0; i < 50; i++)
            list.Add(Call("onUnityScanRequestStateChange", i % 2 == 0 ? "true" : "false"), At.AddSeconds(i / 5.0));
        list.Add(Call("onUnityTargetFound", "\"{}\",\"abc\""), At.AddSeconds(10));
        // The found target ended the run of fifty, so this change starts a new line. With it and
        // the load report there would be five lines, and the limit of three drops the two oldest.
        list.Add(Call("onUnityScanRequestStateChange", "false"), At.AddSeconds(11));
        list.Add(Call("onUnityLoadFinished", "\"success\",\"SingleImage(Clone)\""), At.AddSeconds(12));

        Assert.Equal(
        [
            "12:00:12 " + Call("onUnityLoadFinished", "\"success\",\"SingleImage(Clone)\""),
            "12:00:11 " + Call("onUnityScanRequestStateChange", "false"),
            "12:00:10 " + Call("onUnityTargetFound", "\"{}\",\"abc\""),
        ], list.Lines);

        var flood = new NotificationList(maxLines: 10);
        // The last pass has i = 49, which is odd, so the one line left shows "false" at 12:00:49.
        for (int i = 0; i < 50; i++) flood.Add(Call("onUnityScanRequestStateChange", i % 2 == 0 ? "true" : "false"), At.AddSeconds(i));
        Assert.Equal(["12:00:49 " + Call("onUnityScanRequestStateChange", "false") + " ×50"], flood.Lines);
    }

    [Fact]
    public void Reports_that_differ_in_their_texts_keep_a_line_each()
    {
        var list = new NotificationList(maxLines: 10);
        list.Add(Call("onUnityLoadFinished", "\"success\",\"SingleImage(Clone)\""), At);
        list.Add(Call("onUnityLoadFinished", "\"error\",\"\""), At);
        list.Add(Call("onUnityLoadFinished", "\"error\",\"\""), At);

        Assert.Equal(
        [
            "12:00:00 " + Call("onUnityLoadFinished", "\"error\",\"\"") + " ×2",
            "12:00:00 " + Call("onUnityLoadFinished", "\"success\",\"SingleImage(Clone)\""),
        ], list.Lines);
    }

    [Fact]
    public void Video_position_marks_keep_one_line_the_latest_wherever_the_earlier_one_stood()
    {
        var list = new NotificationList(maxLines: 10);
        list.Add(Call("onUnityLoadFinished", "\"success\",\"VideoPlayer(Clone)\""), At);
        string[] marks = ["0&0.01", "0.2&1.2", "0.4&2.4", "0.6&3.6", "0.8&4.8", "1&6", "0&0.02"];
        // Mark i is sent at second i + 1, so the seventh, "0&0.02", gives 12:00:07. Its line
        // stands above the status sent at 12:00:03, because merging also moves the line to the
        // top.
        for (int i = 0; i < marks.Length; i++)
        {
            list.Add(Call("sendVideoPlayingPositionToAndroid", $"\"{marks[i]}\""), At.AddSeconds(i + 1));
            // Another notification between marks does not split them.
            if (i == 2) list.Add(Call("sendVideoPlayingStatus", "\"PLAYING\""), At.AddSeconds(i + 1));
        }

        Assert.Equal(
        [
            "12:00:07 " + Call("sendVideoPlayingPositionToAndroid", "\"0&0.02\"") + " ×7",
            "12:00:03 " + Call("sendVideoPlayingStatus", "\"PLAYING\""),
            "12:00:00 " + Call("onUnityLoadFinished", "\"success\",\"VideoPlayer(Clone)\""),
        ], list.Lines);
    }
}
