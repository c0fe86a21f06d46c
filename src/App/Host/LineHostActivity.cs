using System.Collections.Concurrent;
using System.Text.Json.Nodes;
using ArView.Engine;

namespace ArView.App.Host;

/// <summary>
/// The host activity of a line transport: notifications become protocol lines, and the model question is
/// answered from the model the host declared, or asked of the host with a short answer window. Both belong
/// to one host connection: a host that declared nothing is asked once, and its answer (or the missing answer
/// after the window) is kept until the next connection.
/// Results (load reports, saved photo and recording paths, error lines) that find no host are kept, the
/// newest <see cref="KeptResults"/> of them, and go to the next host right after its ready line, marked
/// <c>"replayed":true</c>; the last result of each kind stays readable in the state.
/// </summary>
public sealed class LineHostActivity : IHostActivity
{
    public static readonly TimeSpan AnswerWindow = TimeSpan.FromMilliseconds(100);

    /// <summary>Results kept for the next host: enough for a whole session's reports, never an unbounded pile.</summary>
    public const int KeptResults = 64;

    /// <summary>The notifications that carry a result a host would otherwise never learn.</summary>
    public static readonly IReadOnlySet<string> ResultCalls = new HashSet<string>
    {
        "onUnityLoadFinished", "onUnitySaveSnapshot", "onUnityRecordingFinished",
    };

    /// <summary>The key of error lines among the last results.</summary>
    public const string ErrorKind = "error";

    private readonly ConcurrentDictionary<long, TaskCompletionSource<string?>> pending = new();
    private readonly object modelGate = new();
    private readonly object sendGate = new();
    private readonly Queue<JsonObject> kept = new();
    private readonly Dictionary<string, JsonObject> last = new();
    private long nextId;
    private volatile string? declaredModel;
    private volatile ProtocolWriter? writer;
    // The model question's outcome for the current connection, once asked.
    private bool modelAsked;
    private string? modelAnswer;

    /// <summary>Where lines go; null keeps results (no host connected). A new writer is a new host: it starts with no model.</summary>
    public ProtocolWriter? Writer
    {
        get => writer;
        set => Replace(value, null);
    }

    /// <summary>
    /// A new host: it gets <paramref name="ready"/>, then the results kept while no host was there, then
    /// everything else, in that order.
    /// </summary>
    public void Connect(ProtocolWriter host, JsonObject ready) => Replace(host, ready);

    /// <summary>Ends a host's conversation, if it is still the current one; results are kept from now on.</summary>
    public void Disconnect(ProtocolWriter host)
    {
        lock (modelGate)
            lock (sendGate)
                if (writer == host) writer = null;
        foreach (var ask in pending.Values) ask.TrySetResult(null);
    }

    // Locks in the order model, then send, wherever both are taken.
    private void Replace(ProtocolWriter? host, JsonObject? ready)
    {
        lock (modelGate)
        {
            if (host is not null && host != writer)
            {
                declaredModel = null;
                modelAsked = false;
                modelAnswer = null;
            }
            lock (sendGate)
            {
                if (host is not null && ready is not null)
                {
                    host.Write(ready);
                    while (kept.TryDequeue(out var result))
                    {
                        result["replayed"] = true;
                        host.Write(result);
                    }
                }
                writer = host;
            }
        }
        foreach (var ask in pending.Values) ask.TrySetResult(null);
    }

    /// <summary>Set by the host's model line; a later line replaces it.</summary>
    public string? DeclaredModel
    {
        get => declaredModel;
        set => declaredModel = value;
    }

    /// <summary>
    /// The host line whose work runs now on the main thread (line 0 when none does): the replies it causes
    /// name that line and echo its id.
    /// </summary>
    public int RunningLine { get; set; }

    /// <summary>The "id" of the running host line, echoed as given.</summary>
    public JsonNode? RunningId { get; set; }

    public void Call(string method, object[] args) => Call(method, args, null);

    public void Call(string method, object[] args, string? detail)
    {
        var line = ProtocolWriter.Notification(method, args);
        if (detail is not null) line["detail"] = detail;
        if (RunningId is { } id && Runtime.IsMainThread) line["id"] = id.DeepClone();
        if (!Send(line, ResultCalls.Contains(method) ? method : null))
            throw new InvalidOperationException("no host is connected");
    }

    public void ReportError(string error)
    {
        var line = ProtocolWriter.ErrorLine(error, Runtime.IsMainThread ? RunningLine : 0, Runtime.IsMainThread ? RunningId : null);
        Send(line, ErrorKind);
    }

    /// <summary>An error line answering a host line, whenever it is ready: kept for the next host if this one has gone.</summary>
    public void SendError(string error, int lineNumber, JsonNode? id, ProtocolWriter? origin = null) =>
        Send(ProtocolWriter.ErrorLine(error, lineNumber, id), ErrorKind, origin);

    /// <summary>An answer to a host line (a query's), echoing the line's id; lost when no host is there.</summary>
    public void SendAnswer(JsonObject answer, JsonNode? id, ProtocolWriter? origin = null)
    {
        if (id is not null) answer["id"] = id.DeepClone();
        Send(answer, null, origin);
    }

    /// <summary>
    /// Writes a line to the current host. A result (<paramref name="kind"/> set) is remembered as the last of
    /// its kind, and kept for the next host when none is there; other lines are lost then (returns false, unless a
    /// host whose output failed counted them).
    /// A reply meant for <paramref name="origin"/> finds no host once another host has taken over.
    /// </summary>
    private bool Send(JsonObject line, string? kind, ProtocolWriter? origin = null)
    {
        lock (sendGate)
        {
            if (kind is not null) last[kind] = (JsonObject)line.DeepClone();
            var w = writer;
            if (w is not null && w.IsOpen && (origin is null || origin == w))
            {
                w.Write(line);
                return true;
            }
            // A host whose output failed counts what it lost; a result is kept as well, for a host that may follow.
            bool counted = w is not null && !w.IsOpen;
            if (counted) w!.Write(line);
            if (kind is null) return counted;
            kept.Enqueue(line);
            while (kept.Count > KeptResults) kept.Dequeue();
            return true;
        }
    }

    /// <summary>The last result of each kind (by notification name, and "error"), for the state.</summary>
    public JsonObject LastResults()
    {
        lock (sendGate)
        {
            var results = new JsonObject();
            foreach (var (kind, line) in last) results[kind] = line.DeepClone();
            return results;
        }
    }

    public string? CallForText(string method)
    {
        if (method != "getModel") return Ask(method, writer);
        ProtocolWriter? w;
        lock (modelGate)
        {
            if (declaredModel is { } model) return model;
            if (modelAsked) return modelAnswer;
            w = writer;
        }
        // Asked outside the lock: the reading thread may replace the writer meanwhile.
        string? answer = Ask(method, w);
        lock (modelGate)
        {
            if (writer == w && w is not null)
            {
                modelAsked = true;
                modelAnswer = answer;
            }
        }
        return answer;
    }

    private string? Ask(string method, ProtocolWriter? w)
    {
        if (w is null || !w.IsOpen) return null;
        long id = Interlocked.Increment(ref nextId);
        var answer = new TaskCompletionSource<string?>(TaskCreationOptions.RunContinuationsAsynchronously);
        pending[id] = answer;
        try
        {
            w.Write(new JsonObject { ["ask"] = method, ["id"] = id });
            return answer.Task.Wait(AnswerWindow) ? answer.Task.Result : null;
        }
        finally
        {
            pending.TryRemove(id, out _);
        }
    }

    /// <summary>An answer line; one for a question no longer waiting (late, or never asked) is dropped.</summary>
    public void Answer(long id, string? value)
    {
        if (pending.TryGetValue(id, out var ask)) ask.TrySetResult(value);
    }
}
