/*
 * Serves the line protocol to one local program at a time over TCP. Create checks the address and
 * token and opens the port, Start begins accepting on a background thread, and Dispose ends that
 * loop. For each connection Serve checks the token, points the shared activity at the connection's
 * writer, and runs a LineSession on the same thread until it ends.
 */
using System.Net;
using System.Net.Sockets;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json.Nodes;
using ArView.Engine;

namespace ArView.App.Host;

/// <summary>
/// The host over a loopback socket, one connection at a time. A connection's first line must be
/// {"token":"..."} with the setting ARVIEW_HOST_TOKEN; anything else closes it before any command runs.
/// When the host disconnects, the next connection takes over.
/// </summary>
public sealed class TcpHost : IHostTransport
{
    public const string TokenVariable = "ARVIEW_HOST_TOKEN";

    /// <summary>How long a new connection has to present its token.</summary>
    public static readonly TimeSpan TokenWindow = TimeSpan.FromSeconds(10);

    /// <summary>
    /// Outlives the connections: callers keep this one object while Serve changes the writer behind
    /// it.
    /// </summary>
    private readonly LineHostActivity activity = new();
    private readonly TcpListener listener;
    private readonly byte[] tokenDigest;
    /// <summary>
    /// Set by the thread that disposes and read by the accept thread, hence volatile.
    /// </summary>
    private volatile bool stopped;

    private TcpHost(IPEndPoint endpoint, string token)
    {
        tokenDigest = SHA256.HashData(Encoding.UTF8.GetBytes(token));
        listener = new TcpListener(endpoint);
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
        EngineLog.Info($"host: waiting for a connection on {listener.LocalEndpoint}");
        new Thread(AcceptLoop) { IsBackground = true, Name = "host tcp" }.Start();
    }

    private void AcceptLoop()
    {
        while (!stopped)
        {
            TcpClient client;
            try
            {
                // Blocks until a host connects. Stopping the listener makes it throw, which is how
                // the thread gets out.
                client = listener.AcceptTcpClient();
            }
            catch (Exception e) when (e is SocketException or ObjectDisposedException or InvalidOperationException)
            {
                return;
            }
            // Serve returns when the session is over, so a second host waits until then.
            using (client)
                Serve(client);
        }
    }

    private void Serve(TcpClient client)
    {
        var remote = client.Client.RemoteEndPoint;
        var stream = client.GetStream();
        // The same reader goes on to the session, so that anything it has read beyond the token
        // line is not lost.
        var reader = new LineReader(stream);
        if (!Authenticate(client, reader))
        {
            EngineLog.Warning($"host: connection from {remote} refused: no valid token on its first line");
            return;
        }
        // Zero means no limit; the token's time limit would otherwise cut off a host that stays
        // quiet between commands.
        client.ReceiveTimeout = 0;
        var writer = new ProtocolWriter(stream);
        EngineLog.Info($"host: connected from {remote}");
        writer.Write(new JsonObject { ["ready"] = true });
        // Set after "ready" is written, so that nothing sent through the activity comes ahead of
        // that line.
        activity.Writer = writer;
        new LineSession(reader, writer, activity).Run();
        // Commands of this host still queued run on the main thread before the next host's.
        if (activity.Writer == writer) activity.Writer = null;
        writer.LogDropped();
        EngineLog.Info($"host: {remote} disconnected");
    }

    private bool Authenticate(TcpClient client, LineReader reader)
    {
        client.ReceiveTimeout = (int)TokenWindow.TotalMilliseconds;
        string? line;
        string? fault;
        try
        {
            line = reader.ReadLine(out fault);
        }
        catch (IOException)
        {
            // A receive timeout surfaces as an IOException too, so a silent connection is refused
            // here.
            return false;
        }
        if (line is null || fault is not null) return false;
        if (HostMessage.Parse(line) is not HostMessage.Token token) return false;
        // Hashing gives both sides 32 bytes whatever the token's length, as the fixed-time
        // comparison needs equal lengths.
        var digest = SHA256.HashData(Encoding.UTF8.GetBytes(token.Value));
        return CryptographicOperations.FixedTimeEquals(digest, tokenDigest);
    }

    public void Dispose()
    {
        // Set before the listener stops, so the loop also ends if it is between two accepts.
        stopped = true;
        listener.Stop();
    }
}
