using System.Text.Json.Nodes;
using ArView.Engine;

namespace ArView.App.Host;

/// <summary>
/// The host on standard input and output. Standard output carries protocol lines only: whatever else the
/// program would print there is sent to standard error. The end of standard input ends the program.
/// </summary>
public sealed class StdioHost : IHostTransport
{
    private readonly LineHostActivity activity = new();
    private readonly ProtocolWriter writer;
    private readonly Stream input;

    public StdioHost()
    {
        writer = new ProtocolWriter(Console.OpenStandardOutput());
        input = Console.OpenStandardInput();
        Console.SetOut(Console.Error);
        activity.Writer = writer;
    }

    public IHostActivity Activity => activity;

    public void Start()
    {
        writer.Write(new JsonObject { ["ready"] = true });
        var session = new LineSession(new LineReader(input), writer, activity);
        var thread = new Thread(() =>
        {
            session.Run();
            Runtime.Post(() => Application.Quit(0));
        }) { IsBackground = true, Name = "host stdin" };
        thread.Start();
    }

    public void Dispose() { }
}
