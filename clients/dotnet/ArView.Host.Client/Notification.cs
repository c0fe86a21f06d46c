using System.Text.Json.Nodes;

namespace ArView.Host.Client;

/// <summary>
/// A notification line, {"call":NAME,"args":[...]}, with the optional reason ("detail") and the mark of one
/// kept while no host was connected ("replayed"). <see cref="Raw"/> is the whole line.
/// </summary>
public sealed record Notification(string Call, IReadOnlyList<JsonNode?> Args, string? Detail, bool Replayed, JsonObject Raw)
{
    /// <summary>Argument <paramref name="index"/> as text (null when it is not a text or is missing).</summary>
    public string? Text(int index) =>
        index < Args.Count && Args[index] is JsonValue v && v.TryGetValue<string>(out var s) ? s : null;

    /// <summary>Argument <paramref name="index"/> as a boolean (null when it is not one or is missing).</summary>
    public bool? Flag(int index) =>
        index < Args.Count && Args[index] is JsonValue v && v.TryGetValue<bool>(out var b) ? b : null;

    internal static Notification Of(JsonObject line) => new(
        (string)line["call"]!,
        line["args"] is JsonArray args ? args.ToList() : [],
        line["detail"] is JsonValue d && d.TryGetValue<string>(out var detail) ? detail : null,
        line["replayed"] is JsonValue r && r.TryGetValue<bool>(out var replayed) && replayed,
        line);
}
