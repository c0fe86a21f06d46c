/*
 * Checks the gate between the module and the host: a notification whose name is in the table is
 * passed on, and another is refused with an error in the log. Both sending methods are tried
 * against a recording host.
 */
using ArView.Engine;
using ArView.Module.Tests.Support;
using Comm;

namespace ArView.Module.Tests.Host;

/// <summary>The bridge sends only the notifications its table names, so the table is the module's outbound vocabulary.</summary>
public class BridgeNameTests
{
    [Theory]
    [InlineData("onUnityLoadFinished", true)]
    [InlineData("onUnityRecordingFinished", true)]
    [InlineData("onUnityLoadFinish", false)]
    [InlineData("onunityloadfinished", false)]
    [InlineData("", false)]
    public void Only_listed_names_reach_the_host_and_others_are_logged_as_errors(string method, bool sent)
    {
        using var log = new LogCapture();
        using var s = new Session();
        CommSendMsg.SendMsgToAndroid(method, "a");
        CommSendMsg.SendWithDetail(method, "why", "b");

        // One call from each of the two sending methods, or none; a wrong letter case is enough
        // for refusal.
        Assert.Equal(sent ? 2 : 0, s.Host.Calls.Count(c => c.Method == method));
        Assert.Equal(!sent, log.Lines.Any(l => l.Severity == LogSeverity.Error && l.Text.Contains($"'{method}' refused")));
    }

    [Fact]
    public void The_table_names_each_notification_once()
    {
        // Ordinal comparison, so names that differ only in case count as different, as they do
        // when sending.
        Assert.Equal(HostNotifications.Names.Count, HostNotifications.Names.Distinct(StringComparer.Ordinal).Count());
    }
}
