using Microsoft.Win32.SafeHandles;
using ArView.Engine;

namespace ArView.App.Host;

/// <summary>
/// The host on standard input and output. Standard output carries protocol lines only: whatever else the
/// program would print there is sent to standard error. The end of standard input ends the program, once the
/// lines before it have run. A host that stops reading loses the lines that do not fit the output queue
/// (counted and logged), never the viewer's frames.
/// </summary>
public sealed class StdioHost : IHostTransport
{
    private readonly LineHostActivity activity = new();
    private readonly ProtocolWriter writer;
    private readonly HostInbox inbox;
    private readonly Stream input;

    public StdioHost()
    {
        writer = new ProtocolWriter(StandardOutput(), "host stdout");
        input = Console.OpenStandardInput();
        Console.SetOut(Console.Error);
        inbox = new HostInbox(scene => activity.SendAnswer(HostProtocol.SceneReady(scene), null));
    }

    public IHostActivity Activity => activity;

    /// <summary>
    /// File descriptor 1 as a plain file stream: the console's own stream drops writes to a closed pipe without
    /// a word, and a host that stopped reading has to show up as a failed write.
    /// </summary>
    private static Stream StandardOutput() =>
        new FileStream(new SafeFileHandle(1, ownsHandle: false), FileAccess.Write, bufferSize: 0);

    public void Start()
    {
        activity.Connect(writer, HostProtocol.Ready());
        inbox.Attach();
        var session = new LineSession(new LineReader(input), writer, activity, inbox);
        var thread = new Thread(() =>
        {
            session.Run();
            inbox.Add(() => Application.Quit(0));
        }) { IsBackground = true, Name = "host stdin" };
        thread.Start();
    }

    public void Dispose() => writer.Close(ProtocolWriter.ExitFlushWindow);
}
