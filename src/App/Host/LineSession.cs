using System.Text.Json.Nodes;
using ArView.Engine;

namespace ArView.App.Host;

/// <summary>
/// One host's line conversation: lines are read on a thread of their own; commands, queries and faults go
/// through the inbox to the main thread in the order they came, while model lines and answers take effect at
/// once (the main thread may be waiting for an answer).
/// </summary>
public sealed class LineSession
{
    private readonly LineReader reader;
    private readonly LineHostActivity activity;
    private readonly HostInbox inbox;
    private readonly ProtocolWriter origin;
    private readonly CancellationToken ended;

    /// <param name="origin">This host's output, where the replies to its lines go.</param>
    /// <param name="ended">Fires when the host has gone: a read waiting for room in the inbox gives up.</param>
    public LineSession(LineReader reader, ProtocolWriter origin, LineHostActivity activity, HostInbox inbox, CancellationToken ended = default)
    {
        this.reader = reader;
        this.origin = origin;
        this.activity = activity;
        this.inbox = inbox;
        this.ended = ended;
    }

    /// <summary>Reads until the stream ends or fails.</summary>
    public void Run()
    {
        while (true)
        {
            string? text;
            string? fault;
            try
            {
                text = reader.ReadLine(out fault);
            }
            catch (Exception e) when (e is IOException or ObjectDisposedException)
            {
                return;
            }
            if (text is null) return;
            int number = reader.LineNumber;
            var message = fault is not null ? new HostMessage.Fault(fault) : HostMessage.Parse(text);
            if (!Dispatch(message, number)) return;
        }
    }

    private bool Dispatch(HostMessage message, int number)
    {
        var reply = new HostReply(activity, origin, number, message.Id);
        switch (message)
        {
            case HostMessage.Blank:
                return true;
            case HostMessage.Model m:
                activity.DeclaredModel = m.Name;
                return true;
            case HostMessage.Answer a:
                activity.Answer(a.Question, a.Value);
                return true;
            case HostMessage.Fault f:
                return Queue(reply, () => reply.Error(f.Error));
            case HostMessage.Token:
                return Queue(reply, () => reply.Error("already authenticated"));
            case HostMessage.Query q:
                return Queue(reply, () =>
                {
                    if (q.What == "state")
                    {
                        var state = StateSnapshot.Build();
                        state["last"] = activity.LastResults();
                        reply.Answer(new JsonObject { ["state"] = state });
                    }
                    else if (q.What == "screenshot") Screenshot.Take(q.File, reply);
                    else if (q.What == "camera-frame") CameraFrameShot.Take(q.File, reply);
                    else reply.Error($"unknown query '{q.What}'");
                });
            case HostMessage.Command c:
                return Queue(reply, () =>
                {
                    if (HostCommands.Execute(c) is { } error) reply.Error(error);
                });
            default:
                return true;
        }
    }

    // The work runs with the line's number and id in force, so that whatever it reports names them.
    private bool Queue(HostReply reply, Action work) => inbox.Add(() =>
    {
        activity.RunningLine = reply.Line;
        activity.RunningId = reply.Id;
        try
        {
            work();
        }
        finally
        {
            activity.RunningLine = 0;
            activity.RunningId = null;
        }
    }, ended);
}
