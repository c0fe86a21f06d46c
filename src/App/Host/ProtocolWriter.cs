using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Nodes;
using ArView.Engine;

namespace ArView.App.Host;

/// <summary>Writes protocol lines (one JSON object each) to a stream, whole lines only, from any thread.</summary>
public sealed class ProtocolWriter
{
    /// <summary>Lines stay readable: only what JSON requires is escaped.</summary>
    public static readonly JsonSerializerOptions Json = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    private readonly Stream stream;
    private readonly object gate = new();
    private bool broken;
    private long dropped;

    public ProtocolWriter(Stream stream) => this.stream = stream;

    /// <summary>False once the other side has gone: writes after that are dropped.</summary>
    public bool IsOpen => !broken;

    /// <summary>Lines that could not reach the host: the one whose write failed and every one after it.</summary>
    public long Dropped
    {
        get { lock (gate) return dropped; }
    }

    /// <summary>
    /// Writes one line. The first failure is logged; the lines dropped after it are counted, and the count is
    /// logged at each power of ten and by <see cref="LogDropped"/>, so the log says what was lost without a line for each.
    /// </summary>
    public void Write(JsonObject message)
    {
        var bytes = Encoding.UTF8.GetBytes(message.ToJsonString(Json) + "\n");
        lock (gate)
        {
            if (broken)
            {
                dropped++;
                if (IsPowerOfTen(dropped)) EngineLog.Warning($"{dropped} lines to the host dropped so far");
                return;
            }
            try
            {
                stream.Write(bytes);
                stream.Flush();
            }
            catch (Exception e) when (e is IOException or ObjectDisposedException or NotSupportedException)
            {
                broken = true;
                dropped = 1;
                EngineLog.Error($"host output failed ({e.Message}): this line and every later one to the host are dropped");
            }
        }
    }

    /// <summary>Logs how many lines were dropped, when the conversation with the host is over.</summary>
    public void LogDropped()
    {
        long count = Dropped;
        if (count > 0) EngineLog.Warning($"{count} {(count == 1 ? "line" : "lines")} to the host were dropped after its output failed");
    }

    private static bool IsPowerOfTen(long n)
    {
        while (n >= 10 && n % 10 == 0) n /= 10;
        return n == 1;
    }

    public void WriteError(string error, int line) => Write(new JsonObject { ["error"] = error, ["line"] = line });

    public static JsonObject Notification(string method, object[] args)
    {
        var array = new JsonArray();
        foreach (var a in args)
            array.Add(a switch
            {
                bool b => JsonValue.Create(b),
                string s => JsonValue.Create(s),
                null => null,
                _ => JsonValue.Create(a.ToString()),
            });
        return new JsonObject { ["call"] = method, ["args"] = array };
    }
}
