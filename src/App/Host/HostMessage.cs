using System.Text.Json;
using System.Text.Json.Nodes;

namespace ArView.App.Host;

/// <summary>
/// One line from a host, as understood: a command, a model declaration, an answer, a query, a token, or a
/// fault. A line may carry an "id" (text or number); every reply the line causes echoes it as given.
/// </summary>
public abstract record HostMessage
{
    /// <summary>The line's "id", as the host wrote it; null when it has none.</summary>
    public JsonNode? Id { get; init; }

    public sealed record Command(string To, string Op, string Arg) : HostMessage;
    public sealed record Model(string Name) : HostMessage;
    public sealed record Answer(long Question, string? Value) : HostMessage;
    /// <summary>A question about the module; <paramref name="File"/> is where a screenshot goes.</summary>
    public sealed record Query(string What, string? File = null) : HostMessage;
    public sealed record Token(string Value) : HostMessage;
    public sealed record Blank : HostMessage;
    public sealed record Fault(string Error) : HostMessage;

    // What a line may be, each named by the keys that make it so; a line is exactly one of them.
    private static readonly (string Name, string[] Keys)[] Kinds =
    [
        ("a command (\"to\", \"op\")", ["to", "op"]),
        ("a model (\"model\")", ["model"]),
        ("an answer (\"answer\")", ["answer"]),
        ("a query (\"query\")", ["query"]),
        ("a token (\"token\")", ["token"]),
    ];

    /// <summary>Reads one line's text. Every problem becomes a <see cref="Fault"/> with a short reason.</summary>
    public static HostMessage Parse(string line)
    {
        if (string.IsNullOrWhiteSpace(line)) return new Blank();
        JsonDocument document;
        try
        {
            document = JsonDocument.Parse(line);
        }
        catch (Exception e) when (e is JsonException or ArgumentException or InvalidOperationException)
        {
            return new Fault("not valid JSON");
        }
        using (document)
        {
            try
            {
                var root = document.RootElement;
                if (root.ValueKind != JsonValueKind.Object) return new Fault("a line must be a JSON object");
                JsonNode? id = null;
                if (root.TryGetProperty("id", out var idElement))
                {
                    if (idElement.ValueKind is not (JsonValueKind.String or JsonValueKind.Number))
                        return new Fault("\"id\" must be text or a number");
                    id = JsonNode.Parse(idElement.GetRawText());
                }
                return Read(root) with { Id = id };
            }
            catch (InvalidOperationException)
            {
                return new Fault("not valid JSON text");
            }
        }
    }

    /// <summary>
    /// The token of a connection's first line: the "token" text, whatever else the line carries; null when the
    /// line is no JSON object with a "token" text.
    /// </summary>
    public static string? ReadToken(string line)
    {
        try
        {
            using var document = JsonDocument.Parse(line);
            var root = document.RootElement;
            return root.ValueKind == JsonValueKind.Object && root.TryGetProperty("token", out var token)
                && token.ValueKind == JsonValueKind.String
                ? token.GetString()
                : null;
        }
        catch (Exception e) when (e is JsonException or ArgumentException or InvalidOperationException)
        {
            return null;
        }
    }

    private static HostMessage Read(JsonElement root)
    {
        var present = Kinds.Where(k => k.Keys.Any(key => root.TryGetProperty(key, out _))).Select(k => k.Name).ToList();
        if (present.Count > 1)
            return new Fault($"a line is one request, not {string.Join(" and ", present)}");
        if (root.TryGetProperty("to", out var to) || root.TryGetProperty("op", out _))
        {
            if (to.ValueKind != JsonValueKind.String) return new Fault("\"to\" must name an object as text");
            if (!root.TryGetProperty("op", out var op) || op.ValueKind != JsonValueKind.String)
                return new Fault("\"op\" must name an operation as text");
            string arg = "";
            if (root.TryGetProperty("arg", out var a))
            {
                if (a.ValueKind != JsonValueKind.String) return new Fault("\"arg\" must be text");
                arg = a.GetString()!;
            }
            return new Command(to.GetString()!, op.GetString()!, arg);
        }
        if (root.TryGetProperty("model", out var model))
            return model.ValueKind == JsonValueKind.String ? new Model(model.GetString()!) : new Fault("\"model\" must be text");
        if (root.TryGetProperty("answer", out var answer))
        {
            if (answer.ValueKind != JsonValueKind.Number || !answer.TryGetInt64(out long id)) return new Fault("\"answer\" must be the question's id");
            if (!root.TryGetProperty("value", out var value) || value.ValueKind == JsonValueKind.Null) return new Answer(id, null);
            return value.ValueKind == JsonValueKind.String ? new Answer(id, value.GetString()) : new Fault("\"value\" must be text");
        }
        if (root.TryGetProperty("query", out var query))
        {
            if (query.ValueKind != JsonValueKind.String) return new Fault("\"query\" must be text");
            if (!root.TryGetProperty("file", out var file)) return new Query(query.GetString()!);
            return file.ValueKind == JsonValueKind.String ? new Query(query.GetString()!, file.GetString()) : new Fault("\"file\" must be text");
        }
        if (root.TryGetProperty("token", out var token))
            return token.ValueKind == JsonValueKind.String ? new Token(token.GetString()!) : new Fault("\"token\" must be text");
        return new Fault("not a command: expected \"to\" and \"op\", \"model\", \"answer\" or \"query\"");
    }
}
