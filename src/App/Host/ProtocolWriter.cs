using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace ArView.App.Host;

/// <summary>Writes protocol lines (one JSON object each) to a stream, whole lines only, from any thread.</summary>
public sealed class ProtocolWriter
{
    /// <summary>Lines stay readable: only what JSON requires is escaped.</summary>
    public static readonly JsonSerializerOptions Json = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    private readonly Stream stream;
    private readonly object gate = new();
    private bool broken;

    public ProtocolWriter(Stream stream) => this.stream = stream;

    /// <summary>False once the other side has gone: writes after that are dropped.</summary>
    public bool IsOpen => !broken;

    public void Write(JsonObject message)
    {
        var bytes = Encoding.UTF8.GetBytes(message.ToJsonString(Json) + "\n");
        lock (gate)
        {
            if (broken) return;
            try
            {
                stream.Write(bytes);
                stream.Flush();
            }
            catch (Exception e) when (e is IOException or ObjectDisposedException or NotSupportedException)
            {
                broken = true;
            }
        }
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
