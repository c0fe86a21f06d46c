/*
 * Writes hand-made HTTP requests to a TCP socket, because HttpClient would not send such broken
 * framing. Each case label selects the raw text in the test, SendRawAsync sends it and takes the
 * answer apart, and the test compares the status and the code in the JSON body. The service starts
 * without targets, since the requests are about HTTP and not recognition.
 */
using System.Net.Sockets;
using System.Text;
using System.Text.Json;
using ArView.Cloud.Protocol;
using ArView.Cloud.Tests.Support;

namespace ArView.Cloud.Tests;

/// <summary>
/// Requests broken at the HTTP level, written byte for byte to a real service on loopback: each gets an
/// answer with the client-error status and our JSON error body (never a 500, never a hang), the web
/// server's own limits on the request line and headers included.
/// </summary>
public sealed class MalformedRequestTests : IAsyncLifetime
{
    private ServiceHarness _service = null!;

    public async Task InitializeAsync() => _service = await ServiceHarness.StartAsync([]);

    public async Task DisposeAsync() => await _service.DisposeAsync();

    /// <summary>
    /// The labels are also the keys of the switch in the test, so the two must match word for word.
    /// A new row without its own arm would fall through to the request with 150 headers.
    /// </summary>
    public static TheoryData<string, int, string> Requests => new()
    {
        { "a chunk size of twelve hex digits", 400, ErrorCodes.BadRequest },
        { "a chunk size that is not hex", 400, ErrorCodes.BadRequest },
        { "a Content-Length promising more than is sent", 408, ErrorCodes.RequestTimeout },
        { "a 9000-byte query string", 414, ErrorCodes.UriTooLong },
        { "a 40000-byte header", 431, ErrorCodes.HeadersTooLarge },
        { "150 headers", 431, ErrorCodes.HeadersTooLarge },
    };

    [Theory]
    [MemberData(nameof(Requests))]
    public async Task A_malformed_request_gets_its_client_error_with_our_error_body(string request, int status, string code)
    {
        // The header block is left open on purpose: each arm that uses it adds its own framing
        // header and then the blank line.
        const string post = "POST /v1/query HTTP/1.1\r\nHost: 127.0.0.1\r\nContent-Type: image/jpeg\r\n";
        // The length case promises 1000 bytes and sends 3. As the connection stays open, the
        // server waits for the other 997 until its own time limit, hence the 408.
        string raw = request switch
        {
            "a chunk size of twelve hex digits" => post + "Transfer-Encoding: chunked\r\n\r\nFFFFFFFFFFFF\r\nabc\r\n",
            "a chunk size that is not hex" => post + "Transfer-Encoding: chunked\r\n\r\nzz\r\nabc\r\n0\r\n\r\n",
            "a Content-Length promising more than is sent" => post + "Content-Length: 1000\r\n\r\nabc",
            "a 9000-byte query string" => $"GET /v1/handshake?{new string('a', 9000)} HTTP/1.1\r\nHost: 127.0.0.1\r\n\r\n",
            "a 40000-byte header" => $"GET /v1/handshake HTTP/1.1\r\nHost: 127.0.0.1\r\nX-Big: {new string('a', 40000)}\r\n\r\n",
            _ => "GET /v1/handshake HTTP/1.1\r\nHost: 127.0.0.1\r\n" + string.Concat(Enumerable.Range(0, 150).Select(i => $"X-{i}: 1\r\n")) + "\r\n",
        };

        (int answered, string body) = await SendRawAsync(Encoding.ASCII.GetBytes(raw));

        Assert.True(status == answered, $"{request}: {answered} {body}");
        Assert.Equal(code, JsonSerializer.Deserialize<ErrorResponse>(body, ServiceHarness.Json)!.Code);
    }

    /// <summary>Writes the bytes, keeps the connection open, and reads one answer: its status and its (de-chunked) body.</summary>
    private async Task<(int Status, string Body)> SendRawAsync(byte[] request)
    {
        using var client = new TcpClient();
        await client.ConnectAsync(_service.Service.BaseUrl.Host, _service.Service.BaseUrl.Port);
        NetworkStream stream = client.GetStream();
        await stream.WriteAsync(request);
        // The limit has to outlast the server's wait in the 408 case. If it expires during a read,
        // ReadAsync throws, so a server that never answers fails the test instead of blocking it.
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(60));
        var answer = new MemoryStream();
        var buffer = new byte[8192];
        while (!timeout.IsCancellationRequested)
        {
            int read = await stream.ReadAsync(buffer, timeout.Token);
            // Zero bytes means the server closed the connection, which also ends an answer that is
            // not chunked.
            if (read == 0)
                break;
            answer.Write(buffer, 0, read);
            // The zero-size chunk ends a chunked answer even when the server keeps the connection
            // open. The whole answer is checked again each time because this marker may be split
            // across two reads.
            if (Encoding.ASCII.GetString(answer.ToArray()).EndsWith("\r\n0\r\n\r\n", StringComparison.Ordinal))
                break;
        }
        string text = Encoding.ASCII.GetString(answer.ToArray());
        // "HTTP/1.1 400 Bad Request" splits into three parts, and the second is the status.
        int status = int.Parse(text.Split(' ', 3)[1]);
        // The 4 skips the blank line itself, so the rest begins with the first byte of the body.
        int start = text.IndexOf("\r\n\r\n", StringComparison.Ordinal) + 4;
        string head = text[..start];
        string rest = text[start..];
        if (!head.Contains("Transfer-Encoding: chunked", StringComparison.OrdinalIgnoreCase))
            return (status, rest);
        var body = new StringBuilder();
        // Each pass takes one chunk. For "5\r\nhello\r\n0\r\n\r\n", end is 1 and size is 5, so
        // five characters are copied from position 3 and the rest starts at position 10, where the
        // size 0 stops the loop. Chunk sizes count bytes, which works on this text because ASCII
        // decoding gives one character per byte.
        while (rest.IndexOf("\r\n", StringComparison.Ordinal) is var end and > 0)
        {
            int size = Convert.ToInt32(rest[..end], 16);
            if (size == 0)
                break;
            body.Append(rest, end + 2, size);
            rest = rest[(end + 2 + size + 2)..];
        }
        return (status, body.ToString());
    }
}
