using System.Text;
using ArView.Engine;

namespace ArView.App.Host;

/// <summary>
/// Appends every notification, with its local time, as one JSON line to a file, then passes it on to the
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

    public void Call(string method, object[] args)
    {
        var line = ProtocolWriter.Notification(method, args);
        line.Insert(0, "time", DateTimeOffset.Now.ToString("yyyy-MM-ddTHH:mm:ss.fffzzz", System.Globalization.CultureInfo.InvariantCulture));
        lock (gate) file.WriteLine(line.ToJsonString(ProtocolWriter.Json));
        inner.Call(method, args);
    }

    public string? CallForText(string method) => inner.CallForText(method);

    public void Dispose()
    {
        lock (gate) file.Dispose();
    }
}
