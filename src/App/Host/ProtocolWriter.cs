using System.Collections.Concurrent;
using System.Diagnostics;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Nodes;
using ArView.Engine;

namespace ArView.App.Host;

/// <summary>
/// Writes protocol lines (one JSON object each) to one host's stream, whole lines only. Any thread may call
/// <see cref="Write"/>: it only queues the line, and a named writer thread of this writer does the writing, so
/// a host that stops reading never holds up the caller (the main thread above all). When the queue is full the
/// writer's <see cref="OverflowPolicy"/> decides: lines are dropped and counted, or the host is let go.
/// </summary>
public sealed class ProtocolWriter : IDisposable
{
    /// <summary>Lines stay readable: only what JSON requires is escaped.</summary>
    public static readonly JsonSerializerOptions Json = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    /// <summary>
    /// Lines queued for a host that is not reading: several seconds of the busiest traffic (position marks,
    /// state answers) before the host counts as not reading at all.
    /// </summary>
    public const int QueueCapacity = 1024;

    /// <summary>At the end of the program a reading host still gets its last lines; one that does not read does not hold the exit.</summary>
    public static readonly TimeSpan ExitFlushWindow = TimeSpan.FromSeconds(1);

    public enum OverflowPolicy
    {
        /// <summary>Drop the lines that do not fit and count them: the only host there is keeps its connection.</summary>
        Drop,
        /// <summary>Let the host go (<c>overflowed</c> is called once): another host may connect and take over.</summary>
        Disconnect,
    }

    private readonly Stream stream;
    private readonly BlockingCollection<byte[]> queue = new(QueueCapacity);
    private readonly OverflowPolicy policy;
    private readonly Action? overflowed;
    private readonly Thread thread;
    private readonly object gate = new();
    private volatile bool broken;
    private bool disconnected;
    private long dropped;
    // The current run of lines dropped because the queue was full: logged once, when it ends.
    private long burstDropped;
    private long burstStarted;

    public ProtocolWriter(Stream stream, string threadName = "host output", OverflowPolicy policy = OverflowPolicy.Drop,
        Action? overflowed = null)
    {
        this.stream = stream;
        this.policy = policy;
        this.overflowed = overflowed;
        thread = new Thread(WriteQueued) { IsBackground = true, Name = threadName };
        thread.Start();
    }

    /// <summary>False once the other side has gone (or was let go): writes after that are dropped.</summary>
    public bool IsOpen => !broken;

    /// <summary>Lines that never reached the host: dropped while the queue was full, or after the output failed.</summary>
    public long Dropped
    {
        get { lock (gate) return dropped; }
    }

    /// <summary>Queues one line; never blocks.</summary>
    public void Write(JsonObject message)
    {
        var bytes = Encoding.UTF8.GetBytes(message.ToJsonString(Json) + "\n");
        bool letGo = false;
        lock (gate)
        {
            if (broken || queue.IsAddingCompleted)
            {
                dropped++;
                if (IsPowerOfTen(dropped)) EngineLog.Warning($"{dropped} lines to the host dropped so far");
                return;
            }
            if (queue.TryAdd(bytes))
            {
                EndBurst();
                return;
            }
            dropped++;
            if (policy == OverflowPolicy.Disconnect)
            {
                broken = true;
                letGo = !disconnected;
                disconnected = true;
            }
            else
            {
                if (burstDropped++ == 0) burstStarted = Stopwatch.GetTimestamp();
            }
        }
        if (letGo)
        {
            EngineLog.Warning($"host is not reading: {QueueCapacity} lines waited for it; disconnecting it so that another host can connect");
            overflowed?.Invoke();
        }
    }

    // Caller holds the gate.
    private void EndBurst()
    {
        if (burstDropped == 0) return;
        double seconds = Stopwatch.GetElapsedTime(burstStarted).TotalSeconds;
        EngineLog.Warning($"host was not reading: {burstDropped} {(burstDropped == 1 ? "line" : "lines")} to it dropped over {seconds:0.0} s while {QueueCapacity} lines waited");
        burstDropped = 0;
    }

    private void WriteQueued()
    {
        foreach (var bytes in queue.GetConsumingEnumerable())
        {
            if (broken) continue;
            try
            {
                stream.Write(bytes);
                stream.Flush();
            }
            catch (Exception e) when (e is IOException or ObjectDisposedException or NotSupportedException or InvalidOperationException)
            {
                lock (gate)
                {
                    if (!broken && !disconnected)
                        EngineLog.Error($"host output failed ({e.Message}): this line and every later one to the host are dropped");
                    broken = true;
                    dropped += 1 + queue.Count;
                }
            }
        }
    }

    /// <summary>
    /// Ends the conversation: the lines already queued go out within <paramref name="flushWindow"/> (none by
    /// default), then the count of lost lines is logged.
    /// </summary>
    public void Close(TimeSpan? flushWindow = null)
    {
        lock (gate)
        {
            if (queue.IsAddingCompleted) return;
            queue.CompleteAdding();
        }
        if (flushWindow is { } window && !broken) thread.Join(window);
        lock (gate)
        {
            EndBurst();
            if (thread.IsAlive) dropped += queue.Count;
        }
        LogDropped();
    }

    /// <summary>Logs how many lines were dropped, when the conversation with the host is over.</summary>
    public void LogDropped()
    {
        long count = Dropped;
        if (count > 0) EngineLog.Warning($"{count} {(count == 1 ? "line" : "lines")} to the host were dropped in all");
    }

    public void Dispose() => Close();

    private static bool IsPowerOfTen(long n)
    {
        while (n >= 10 && n % 10 == 0) n /= 10;
        return n == 1;
    }

    public void WriteError(string error, int line, JsonNode? id = null) => Write(ErrorLine(error, line, id));

    /// <summary><c>{"error":...,"line":N,"id":X}</c>, the line number and id left out when there are none.</summary>
    public static JsonObject ErrorLine(string error, int line, JsonNode? id)
    {
        var message = new JsonObject { ["error"] = error };
        if (line > 0) message["line"] = line;
        if (id is not null) message["id"] = id.DeepClone();
        return message;
    }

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
