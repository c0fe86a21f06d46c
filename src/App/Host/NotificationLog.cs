using System.Text;
using System.Text.Json.Nodes;
using ArView.Engine;

namespace ArView.App.Host;

/// <summary>
/// Appends every notification, with its local time (and its reason, when it has one), as one JSON line to a file, then passes it on to the
/// transport's activity.
/// </summary>
public sealed class NotificationLog : IHostActivity, IDisposable
{
    private readonly IHostActivity inner;
    private readonly StreamWriter file;
    private readonly object gate = new();

    public NotificationLog(IHostActivity inner, string path)
    {
        this.inner = inner;
        var stream = new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.Read);
        file = new StreamWriter(stream, new UTF8Encoding(false)) { AutoFlush = true };
    }

    public void Call(string method, object[] args) => Call(method, args, null);

    // The reason and the error lines go on to the transport: a log in between must not swallow them.
    public void Call(string method, object[] args, string? detail)
    {
        var line = ProtocolWriter.Notification(method, args);
        if (detail is not null) line["detail"] = detail;
        Append(line);
        inner.Call(method, args, detail);
    }

    // Error lines are no notifications: the file holds notifications only, as readers of it expect.
    public void ReportError(string error) => inner.ReportError(error);

    private void Append(JsonObject line)
    {
        line.Insert(0, "time", DateTimeOffset.Now.ToString("yyyy-MM-ddTHH:mm:ss.fffzzz", System.Globalization.CultureInfo.InvariantCulture));
        lock (gate) file.WriteLine(line.ToJsonString(ProtocolWriter.Json));
    }

    public string? CallForText(string method) => inner.CallForText(method);

    public void Dispose()
    {
        lock (gate) file.Dispose();
    }
}
