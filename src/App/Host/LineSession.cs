using System.Text.Json.Nodes;
using ArView.Engine;

namespace ArView.App.Host;

/// <summary>
/// One host's line conversation: lines are read on a thread of their own; commands, queries and faults go
/// to the main thread in the order they came, while model lines and answers take effect at once (the main
/// thread may be waiting for an answer).
/// </summary>
public sealed class LineSession
{
    private readonly LineReader reader;
    private readonly ProtocolWriter writer;
    private readonly LineHostActivity activity;

    public LineSession(LineReader reader, ProtocolWriter writer, LineHostActivity activity)
    {
        this.reader = reader;
        this.writer = writer;
        this.activity = activity;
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
            Dispatch(message, number);
        }
    }

    private void Dispatch(HostMessage message, int number)
    {
        switch (message)
        {
            case HostMessage.Blank:
                break;
            case HostMessage.Model m:
                activity.DeclaredModel = m.Name;
                break;
            case HostMessage.Answer a:
                activity.Answer(a.Id, a.Value);
                break;
            case HostMessage.Fault f:
                Runtime.Post(() => writer.WriteError(f.Error, number));
                break;
            case HostMessage.Token:
                Runtime.Post(() => writer.WriteError("already authenticated", number));
                break;
            case HostMessage.Query q:
                Runtime.Post(() =>
                {
                    if (q.What == "state") writer.Write(new JsonObject { ["state"] = StateSnapshot.Build() });
                    else if (q.What == "screenshot") Screenshot.Take(q.File, writer, number);
                    else if (q.What == "camera-frame") CameraFrameShot.Take(q.File, writer, number);
                    else writer.WriteError($"unknown query '{q.What}'", number);
                });
                break;
            case HostMessage.Command c:
                Runtime.Post(() =>
                {
                    activity.RunningLine = number;
                    try
                    {
                        if (HostCommands.Execute(c) is { } error) writer.WriteError(error, number);
                    }
                    finally
                    {
                        activity.RunningLine = 0;
                    }
                });
                break;
        }
    }
}
