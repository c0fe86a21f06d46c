namespace ArView.Host.Client;

/// <summary>A load ended in onUnityLoadFinished "error"; <see cref="Detail"/> is the viewer's reason, when it gave one.</summary>
public sealed class LoadFailedException(Notification report)
    : ViewerException($"load failed: {report.Detail ?? "no reason given"}")
{
    public Notification Report { get; } = report;
    public string? Detail => Report.Detail;
}
