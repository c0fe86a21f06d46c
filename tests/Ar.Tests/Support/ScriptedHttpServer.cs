/*
 * Plays an HTTP server whose answers a test dictates, including no answer at all. The constructor
 * starts listening and launches AcceptAsync, which hands each connection to its own ServeAsync
 * task. That task reads one request after another with ReadRequestAsync, counts the path, then
 * writes the handshake or the script's answer. Connection tasks share the counts under a lock and
 * the open-connection number through Interlocked. The script is called from those tasks, possibly
 * several at once, so it must tolerate that.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace ArView.Ar.Tests.Support;

/// <summary>
/// A bare HTTP/1.1 responder on loopback for situations a healthy service never produces: it answers
/// the handshake like the service, and every other path as its script says (a status and body, or
/// never). It counts the requests it received per path.
/// </summary>
public sealed class ScriptedHttpServer : IAsyncDisposable
{
    /// <summary>
    /// Port 0 lets the system choose a free port. The number is known only after Start, so the
    /// constructor builds Url after that call.
    /// </summary>
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly Func<string, (int Status, string Body)?> _script;
    private readonly CancellationTokenSource _stop = new();
    private readonly Task _loop;
    private readonly Dictionary<string, int> _counts = [];
    private readonly bool _answersHandshake;

    /// <param name="script">For a path, the answer, or null to hold the request open without answering.</param>
    /// <param name="answersHandshake">False to put the handshake through the script too.</param>
    public ScriptedHttpServer(Func<string, (int Status, string Body)?> script, bool answersHandshake = true)
    {
        // The script and flag are set before the accept loop starts, because a connection may be
        // served straight away.
        _script = script;
        _answersHandshake = answersHandshake;
        _listener.Start();
        Url = new Uri($"http://127.0.0.1:{((IPEndPoint)_listener.LocalEndpoint).Port}/");
        _loop = AcceptAsync();
    }

    public Uri Url { get; }

    private int _open;

    /// <summary>Connections accepted and not yet closed by the client.</summary>
    public int OpenConnections => Volatile.Read(ref _open);

    /// <summary>
    /// The key is the request target as sent, query string included. A path not asked for yet gives
    /// 0.
    /// </summary>
    public int Count(string path)
    {
        lock (_counts)
            return _counts.GetValueOrDefault(path);
    }

    private async Task AcceptAsync()
    {
        try
        {
            while (true)
            {
                TcpClient client = await _listener.AcceptTcpClientAsync(_stop.Token);
                // The task is not awaited, so a connection held open by the script does not block
                // the next one.
                _ = Task.Run(() => ServeAsync(client));
            }
        }
        catch (OperationCanceledException)
        {
        }
    }

    private async Task ServeAsync(TcpClient client)
    {
        Interlocked.Increment(ref _open);
        using (client)
        {
            try
            {
                NetworkStream stream = client.GetStream();
                while (!_stop.IsCancellationRequested)
                {
                    (string path, bool ok) = await ReadRequestAsync(stream);
                    if (!ok)
                        return;
                    // Counting comes before the answer is chosen, so handshakes and requests left
                    // hanging are counted too.
                    lock (_counts)
                        _counts[path] = _counts.GetValueOrDefault(path) + 1;
                    (int Status, string Body)? answer = _answersHandshake && path == "/v1/handshake"
                        ? (200, "{\"service\":\"arcloud\",\"protocol\":1,\"minimumProtocol\":1,\"requestAccepted\":true}")
                        : _script(path);
                    if (answer is null)
                    {
                        // Only the server's disposal ends this wait, by a cancellation that is
                        // caught below.
                        await Task.Delay(Timeout.Infinite, _stop.Token);
                        return;
                    }
                    // Content-Length counts bytes, not characters: "é" is one character but two
                    // bytes in UTF-8.
                    byte[] body = Encoding.UTF8.GetBytes(answer.Value.Body);
                    string head = $"HTTP/1.1 {answer.Value.Status} X\r\nContent-Type: application/json\r\nContent-Length: {body.Length}\r\n\r\n";
                    await stream.WriteAsync(Encoding.ASCII.GetBytes(head));
                    await stream.WriteAsync(body);
                }
            }
            catch (Exception e) when (e is IOException or OperationCanceledException or SocketException)
            {
            }
            finally
            {
                Interlocked.Decrement(ref _open);
            }
        }
    }

    /// <summary>
    /// Reads the head byte by byte, so that nothing after the blank line is taken with it. Ok is
    /// false when the client closes before the request is complete, which is also how a kept-alive
    /// connection normally ends.
    /// </summary>
    private async Task<(string Path, bool Ok)> ReadRequestAsync(NetworkStream stream)
    {
        var head = new StringBuilder();
        var one = new byte[1];
        while (!head.ToString().EndsWith("\r\n\r\n", StringComparison.Ordinal))
        {
            if (await stream.ReadAsync(one, _stop.Token) == 0)
                return ("", false);
            head.Append((char)one[0]);
        }
        string[] lines = head.ToString().Split("\r\n");
        // "Content-Length:" is 15 characters, so "Content-Length: 12" leaves " 12" and gives 12.
        // Without the header the length is 0 and no body is read.
        int length = lines.Where(l => l.StartsWith("Content-Length:", StringComparison.OrdinalIgnoreCase))
            .Select(l => int.Parse(l[15..].Trim())).FirstOrDefault();
        var body = new byte[length];
        int read = 0;
        // The body is not used but must be drained, or its bytes would be taken for the start of
        // the next request on this connection.
        while (read < length)
        {
            int n = await stream.ReadAsync(body.AsMemory(read), _stop.Token);
            if (n == 0)
                return ("", false);
            read += n;
        }
        // "POST /v1/x HTTP/1.1" splits at the spaces into three parts, and the middle one is the
        // path.
        return (lines[0].Split(' ')[1], true);
    }

    public async ValueTask DisposeAsync()
    {
        // Cancelling comes first, so that the pending accept ends with the
        // OperationCanceledException the loop catches. Stopping the listener first could end it
        // with another exception, which awaiting the loop would rethrow here.
        await _stop.CancelAsync();
        _listener.Stop();
        await _loop;
        _stop.Dispose();
    }
}
