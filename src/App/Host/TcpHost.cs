using System.Net;
using System.Net.Sockets;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json.Nodes;
using ArView.Engine;

namespace ArView.App.Host;

/// <summary>
/// The host over a loopback socket, one host at a time. Each connection is checked on a thread of its own,
/// so a connection that says nothing holds up no other: its first line must be {"token":"..."} with the
/// setting ARVIEW_HOST_TOKEN (a byte-order mark before it and other keys beside it are allowed). A connection
/// that is refused gets one line {"error":"..."} saying why (wrong token, malformed token line, no token in
/// time, busy) and is closed before any of its lines runs. A connection with the right token while another
/// host is connected waits up to <see cref="BusyGrace"/> for it to leave, then is refused as busy. When the
/// host disconnects, or is let go because it stopped reading, the next connection takes over.
/// </summary>
public sealed class TcpHost : IHostTransport
{
    public const string TokenVariable = "ARVIEW_HOST_TOKEN";

    /// <summary>How long a new connection has to present its token, counted from its connection.</summary>
    public static readonly TimeSpan TokenWindow = TimeSpan.FromSeconds(10);

    /// <summary>A host that reconnects at once may arrive before the viewer has seen its old connection end.</summary>
    public static readonly TimeSpan BusyGrace = TimeSpan.FromSeconds(1);

    /// <summary>Connections still owing their token: each holds a thread, so a flood of silent ones is refused.</summary>
    public const int MaxWaitingConnections = 16;

    /// <summary>How long a refused connection's own lines are read away after its reason, so that closing does not reset the line away.</summary>
    private static readonly TimeSpan RefusalLinger = TimeSpan.FromMilliseconds(500);

    private readonly LineHostActivity activity = new();
    private readonly HostInbox inbox;
    private readonly TcpListener listener;
    private readonly byte[] tokenDigest;
    private readonly SemaphoreSlim hostSlot = new(1, 1);
    private int waiting;
    private volatile bool stopped;

    private TcpHost(IPEndPoint endpoint, string token)
    {
        tokenDigest = SHA256.HashData(Encoding.UTF8.GetBytes(token));
        listener = new TcpListener(endpoint);
        inbox = new HostInbox(scene => activity.SendAnswer(HostProtocol.SceneReady(scene), null));
    }

    public IHostActivity Activity => activity;

    /// <summary>The transport for "tcp:ADDRESS:PORT", or why there is none.</summary>
    public static TcpHost? Create(string address, out string? error)
    {
        error = null;
        // The last colon is the one before the port, since an IPv6 address has colons itself:
        // "[::1]:5000" splits into "[::1]" and "5000", and the brackets are then trimmed.
        int colon = address.LastIndexOf(':');
        if (colon <= 0 || !IPAddress.TryParse(address[..colon].Trim('[', ']'), out var ip)
            || !int.TryParse(address[(colon + 1)..], out int port) || port is < 0 or > 65535)
        {
            error = $"--host tcp: expects tcp:127.0.0.1:PORT, not 'tcp:{address}'";
            return null;
        }
        if (!IPAddress.IsLoopback(ip))
        {
            error = "--host tcp: listens on loopback addresses only (127.0.0.1 or ::1)";
            return null;
        }
        var token = Environment.GetEnvironmentVariable(TokenVariable);
        if (string.IsNullOrEmpty(token))
        {
            error = $"--host tcp: set {TokenVariable} to the token hosts must present";
            return null;
        }
        var host = new TcpHost(new IPEndPoint(ip, port), token);
        try
        {
            // Listening starts here rather than in Start, so that a port in use comes back as an
            // error text and Port is known early.
            host.listener.Start();
        }
        catch (SocketException e)
        {
            error = $"--host tcp: cannot listen on {ip}:{port}: {e.Message}";
            return null;
        }
        return host;
    }

    /// <summary>The port actually listened on (useful with port 0).</summary>
    public int Port => ((IPEndPoint)listener.LocalEndpoint).Port;

    public void Start()
    {
        inbox.Attach();
        EngineLog.Info($"host: waiting for a connection on {listener.LocalEndpoint}");
        new Thread(AcceptLoop) { IsBackground = true, Name = "host tcp accept" }.Start();
    }

    private void AcceptLoop()
    {
        while (!stopped)
        {
            TcpClient client;
            try
            {
                client = listener.AcceptTcpClient();
            }
            catch (Exception e) when (e is SocketException or ObjectDisposedException or InvalidOperationException)
            {
                return;
            }
            if (Interlocked.Increment(ref waiting) > MaxWaitingConnections)
            {
                Interlocked.Decrement(ref waiting);
                new Thread(() => Refuse(client, "busy: too many connections are waiting to present their token"))
                    { IsBackground = true, Name = "host tcp refusal" }.Start();
                continue;
            }
            new Thread(() => Serve(client)) { IsBackground = true, Name = $"host tcp {client.Client.RemoteEndPoint}" }.Start();
        }
    }

    private void Serve(TcpClient client)
    {
        var remote = client.Client.RemoteEndPoint;
        bool counted = true;
        try
        {
            var stream = new DeadlineStream(client.Client, TokenWindow);
            var reader = new LineReader(stream);
            if (Authenticate(stream, reader) is { } refusal)
            {
                EngineLog.Warning($"host: connection from {remote} refused: {refusal}");
                Refuse(client, refusal);
                return;
            }
            Interlocked.Decrement(ref waiting);
            counted = false;
            if (!hostSlot.Wait(BusyGrace))
            {
                EngineLog.Warning($"host: connection from {remote} refused: another host is connected");
                Refuse(client, "busy: another host is connected");
                return;
            }
            try
            {
                stream.Lift();
                Converse(client, stream, reader, remote);
            }
            finally
            {
                hostSlot.Release();
            }
        }
        finally
        {
            if (counted) Interlocked.Decrement(ref waiting);
            client.Dispose();
        }
    }

    private void Converse(TcpClient client, Stream stream, LineReader reader, EndPoint? remote)
    {
        using var ended = new CancellationTokenSource();
        void LetGo()
        {
            try { ended.Cancel(); } catch (ObjectDisposedException) { }
            client.Client.Close();
        }
        var writer = new ProtocolWriter(stream, $"host tcp {remote} output", ProtocolWriter.OverflowPolicy.Disconnect, LetGo);
        EngineLog.Info($"host: connected from {remote}");
        activity.Connect(writer, HostProtocol.Ready());
        new LineSession(reader, writer, activity, inbox, ended.Token).Run();
        // Commands of this host still queued run on the main thread before the next host's.
        activity.Disconnect(writer);
        writer.Close();
        EngineLog.Info($"host: {remote} disconnected");
    }

    /// <summary>Why the connection's first line does not let it in, or null when it does.</summary>
    private string? Authenticate(DeadlineStream stream, LineReader reader)
    {
        string? line;
        string? fault;
        try
        {
            line = reader.ReadLine(out fault);
        }
        catch (IOException)
        {
            return stream.Expired ? $"no token within {TokenWindow.TotalSeconds:0} s" : "the connection failed before its token";
        }
        if (line is null) return "the connection ended before its token";
        if (fault is not null) return $"malformed token line: {fault}";
        if (HostMessage.ReadToken(line) is not { } token) return "malformed token line: the first line must be {\"token\":\"...\"}";
        var digest = SHA256.HashData(Encoding.UTF8.GetBytes(token));
        return CryptographicOperations.FixedTimeEquals(digest, tokenDigest) ? null : "wrong token";
    }

    /// <summary>Sends the one reason line, then closes; what the connection sent meanwhile is read away first.</summary>
    private static void Refuse(TcpClient client, string reason)
    {
        try
        {
            var socket = client.Client;
            socket.SendTimeout = (int)RefusalLinger.TotalMilliseconds;
            socket.Send(Encoding.UTF8.GetBytes(new JsonObject { ["error"] = reason }.ToJsonString(ProtocolWriter.Json) + "\n"));
            socket.Shutdown(SocketShutdown.Send);
            socket.ReceiveTimeout = (int)RefusalLinger.TotalMilliseconds;
            var sink = new byte[4096];
            var until = DateTime.UtcNow + RefusalLinger;
            while (DateTime.UtcNow < until && socket.Receive(sink) > 0) { }
        }
        catch (Exception e) when (e is SocketException or ObjectDisposedException)
        {
        }
        finally
        {
            client.Dispose();
        }
    }

    public void Dispose()
    {
        stopped = true;
        listener.Stop();
        activity.Writer?.Close();
    }
}
