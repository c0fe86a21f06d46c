/*
 * Turns one line of JSON text into one of the nested records. Parse deals with blank lines and
 * broken JSON, then Read picks the record by which property is present, in a fixed order: to or
 * op, model, answer, query, token. The first match decides and other properties are ignored. Only
 * the shape is checked here; whether a command's object and operation exist is settled by
 * HostCommands.Execute.
 */
using System.Text.Json;

namespace ArView.App.Host;

/// <summary>One line from a host, as understood: a command, a model declaration, an answer, a query, a token, or a fault.</summary>
public abstract record HostMessage
{
    public sealed record Command(string To, string Op, string Arg) : HostMessage;
    public sealed record Model(string Name) : HostMessage;
    /// <summary>
    /// A null Value means the host gave no value; empty text is a value of its own.
    /// </summary>
    public sealed record Answer(long Id, string? Value) : HostMessage;
    /// <summary>A question about the module; <paramref name="File"/> is where a screenshot goes.</summary>
    public sealed record Query(string What, string? File = null) : HostMessage;
    public sealed record Token(string Value) : HostMessage;
    public sealed record Blank : HostMessage;
    public sealed record Fault(string Error) : HostMessage;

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
        // The records hold strings made by GetString, not JSON elements, so they stay usable after
        // the document is disposed.
        using (document)
        {
            try
            {
                return Read(document.RootElement);
            }
            catch (InvalidOperationException)
            {
                return new Fault("not valid JSON text");
            }
        }
    }

    private static HostMessage Read(JsonElement root)
    {
        if (root.ValueKind != JsonValueKind.Object) return new Fault("a line must be a JSON object");
        // Either property alone marks a command, so a half-written one gets a precise reason. With
        // only "op" present, to is left at its default, whose kind is Undefined, and the next
        // check reports the missing "to".
        if (root.TryGetProperty("to", out var to) || root.TryGetProperty("op", out _))
        {
            if (to.ValueKind != JsonValueKind.String) return new Fault("\"to\" must name an object as text");
            if (!root.TryGetProperty("op", out var op) || op.ValueKind != JsonValueKind.String)
                return new Fault("\"op\" must name an operation as text");
            // A missing "arg" means empty text, but an explicit null is refused because its kind
            // is not String.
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
            // The kind is tested first because TryGetInt64 throws on anything but a number; it
            // returns false for 1.5 or a value beyond 64 bits.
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
