using System.Collections.Concurrent;
using System.Text.Json.Nodes;
using ArView.Engine;

namespace ArView.App.Host;

/// <summary>
/// The host activity of a line transport: notifications become protocol lines, and the model question is
/// answered from the model the host declared, or asked of the host with a short answer window. Both belong
/// to one host connection: a host that declared nothing is asked once, and its answer (or the missing answer
/// after the window) is kept until the next connection.
/// </summary>
public sealed class LineHostActivity : IHostActivity
{
    public static readonly TimeSpan AnswerWindow = TimeSpan.FromMilliseconds(100);

    private readonly ConcurrentDictionary<long, TaskCompletionSource<string?>> pending = new();
    private readonly object modelGate = new();
    private long nextId;
    private volatile string? declaredModel;
    private volatile ProtocolWriter? writer;
    // The model question's outcome for the current connection, once asked.
    private bool modelAsked;
    private string? modelAnswer;

    /// <summary>Where lines go; null drops them (no host connected). A new writer is a new host: it starts with no model.</summary>
    public ProtocolWriter? Writer
    {
        get => writer;
        set
        {
            lock (modelGate)
            {
                if (value is not null && value != writer)
                {
                    declaredModel = null;
                    modelAsked = false;
                    modelAnswer = null;
                }
                writer = value;
            }
            foreach (var ask in pending.Values) ask.TrySetResult(null);
        }
    }

    /// <summary>Set by the host's model line; a later line replaces it.</summary>
    public string? DeclaredModel
    {
        get => declaredModel;
        set => declaredModel = value;
    }

    public void Call(string method, object[] args) => Call(method, args, null);

    public void Call(string method, object[] args, string? detail)
    {
        var w = writer ?? throw new InvalidOperationException("no host is connected");
        var line = ProtocolWriter.Notification(method, args);
        if (detail is not null) line["detail"] = detail;
        w.Write(line);
    }

    /// <summary>
    /// The number of the host line whose command runs now on the main thread (0 when none does): an error that
    /// the command reports while it runs names that line.
    /// </summary>
    public int RunningLine { get; set; }

    public void ReportError(string error)
    {
        var w = writer ?? throw new InvalidOperationException("no host is connected");
        var line = new JsonObject { ["error"] = error };
        if (RunningLine > 0) line["line"] = RunningLine;
        w.Write(line);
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
