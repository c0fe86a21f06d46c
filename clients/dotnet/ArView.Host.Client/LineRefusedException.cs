using System.Text.Json.Nodes;

namespace ArView.Host.Client;

/// <summary>The viewer answered one of our lines with {"error":...,"line":N}; <see cref="Id"/> is the line's id, if it had one.</summary>
public sealed class LineRefusedException : ViewerException
{
    public LineRefusedException(JsonObject line)
        : base($"line {line["line"]?.ToJsonString() ?? "?"} refused: {(line["error"] as JsonValue)?.ToString()}")
    {
        Error = line["error"] is JsonValue e && e.TryGetValue<string>(out var text) ? text : line["error"]?.ToJsonString() ?? "";
        Line = line["line"] is JsonValue l && l.TryGetValue<int>(out var n) ? n : null;
        Id = line["id"]?.DeepClone();
    }

    public string Error { get; }
    public int? Line { get; }
    public JsonNode? Id { get; }
}
