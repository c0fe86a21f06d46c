using System.Net;
using System.Net.Http.Headers;
using System.Net.Sockets;
using System.Text;
using ArView.Cloud.Keys;
using ArView.Cloud.Protocol;
using ArView.Cloud.Service;
using ArView.Cloud.Storage;
using SkiaSharp;

namespace ArView.Fuzz.Targets;

/// <summary>
/// Requests to a real recognition service on loopback. An input's first byte picks how the rest is sent:
/// as the body of a correctly signed query, target upload, tracking-data or removal request (so the
/// mutated bytes reach the handlers behind the signature check), or as raw bytes on a socket (request
/// line, headers, chunked bodies, lengths), either followed by the end of what the client sends or, when
/// the headers are complete, with the connection left open, so a body shorter than its length must be timed
/// out by the service. A 500 answer is a crash, and so is a service that stops answering its handshake; a
/// socket closed without an answer is a refusal.
/// </summary>
public sealed class CloudHttpTarget(string root) : FuzzTarget
{
    private const int Kinds = 6;
    private static readonly TimeSpan AnswerLimit = TimeSpan.FromSeconds(15);

    /// <summary>Long enough for the service's own request-body timeout to answer first.</summary>
    public override TimeSpan? Timeout => TimeSpan.FromSeconds(10);

    private string? folder;
    private RunningRecognitionService? service;
    private HttpClient? http;
    private ServiceKeys? keys;
    private string targetId = "";
    private int sent;

    public override string Name => "cloud-http";

    public override void Start()
    {
        folder = Directory.CreateTempSubdirectory("arview-fuzz-cloud-").FullName;
        string db = Path.Combine(folder, "targets.db");
        using (TargetDatabase database = TargetDatabase.Open(db))
            targetId = database.Add(File.ReadAllBytes(Path.Combine(root, "assets/demo/old-town-walk.png")), "walk", 0.2, "{}", true).Id;
        keys = ServiceKeys.NewRandom();
        service = RecognitionService.StartAsync(new RecognitionServiceOptions
        {
            DatabasePath = db,
            Keys = keys,
            Url = "http://127.0.0.1:0",
        }).GetAwaiter().GetResult();
        http = new HttpClient { BaseAddress = service.BaseUrl, Timeout = AnswerLimit };
    }

    public override void Stop()
    {
        http?.Dispose();
        service?.StopAsync().GetAwaiter().GetResult();
        if (folder is not null) Directory.Delete(folder, recursive: true);
    }

    public override IReadOnlyList<byte[]> Seeds()
    {
        byte[] jpeg = ViewJpeg();
        string upload = $$"""{"name":"fuzzed","width":0.21,"metadata":"{\"kind\":\"picture\"}","active":true,"image":"{{Convert.ToBase64String(ViewPng())}}"}""";
        return
        [
            [0, .. jpeg],
            [0, .. Jpeg(1, 1)],
            [0, .. Jpeg(4096, 4)],
            [0, .. Jpeg(3, 4000)],
            [1, .. Encoding.UTF8.GetBytes(upload)],
            [2, .. Encoding.UTF8.GetBytes("0123456789abcdef0123456789abcdef")],
            [3, .. Encoding.UTF8.GetBytes("0123456789abcdef0123456789abcdef")],
            [4, .. Encoding.ASCII.GetBytes("POST /v1/query HTTP/1.1\r\nHost: 127.0.0.1\r\nContent-Type: image/jpeg\r\nTransfer-Encoding: chunked\r\n\r\n4\r\nabcd\r\n0\r\n\r\n")],
            [5, .. Encoding.ASCII.GetBytes("GET /v1/handshake HTTP/1.1\r\nHost: 127.0.0.1\r\nDate: Thu, 24 Dec 2026 10:00:00 GMT\r\nAuthorization: AR abc:ZGVm\r\nArCloud-Protocol: 1\r\nContent-Length: 0\r\n\r\n")],
        ];
    }

    public override bool Run(byte[] input)
    {
        if (++sent % 100 == 0) CheckAlive();
        if (input.Length == 0) return false;
        byte[] body = input[1..];
        HttpStatusCode status = (input[0] % Kinds) switch
        {
            0 => Signed(HttpMethod.Post, CloudProtocol.QueryPath, body, "image/jpeg", keys!.Client),
            1 => Signed(HttpMethod.Post, CloudProtocol.TargetsPath, body, "application/json", keys!.Server),
            2 => Signed(HttpMethod.Get, CloudProtocol.TrackingPath(Uri.EscapeDataString(Encoding.UTF8.GetString(body))), [], "", keys!.Client),
            3 => Signed(HttpMethod.Delete, CloudProtocol.TargetPath(Uri.EscapeDataString(Encoding.UTF8.GetString(body))), [], "", keys!.Server),
            4 => Raw(body, endSending: true),
            _ => Raw(body, endSending: !Encoding.Latin1.GetString(body).Contains("\r\n\r\n")),
        };
        if (status == HttpStatusCode.InternalServerError) throw new InvalidOperationException($"the service answered {(int)status}");
        return (int)status is >= 200 and < 300;
    }

    private HttpStatusCode Signed(HttpMethod method, string path, byte[] body, string contentType, CloudKeys signer)
    {
        using var request = new HttpRequestMessage(method, path);
        if (contentType.Length > 0)
        {
            request.Content = new ByteArrayContent(body);
            request.Content.Headers.ContentType = MediaTypeHeaderValue.Parse(contentType);
        }
        string date = RequestSigner.FormatDate(DateTimeOffset.UtcNow);
        byte[] signature = RequestSigner.Sign(signer.SecretKey, RequestSigner.StringToSign(method.Method, body, contentType, date, path));
        request.Headers.TryAddWithoutValidation("Date", date);
        request.Headers.TryAddWithoutValidation("Authorization", RequestSigner.AuthorizationValue(signer.AccessKey, signature));
        request.Headers.TryAddWithoutValidation(CloudProtocol.ProtocolHeader, CloudProtocol.Version.ToString(System.Globalization.CultureInfo.InvariantCulture));
        using HttpResponseMessage response = http!.Send(request);
        return response.StatusCode;
    }

    /// <summary>Writes the bytes as they are and reads the status line of the answer, if one comes.</summary>
    private HttpStatusCode Raw(byte[] bytes, bool endSending)
    {
        using var client = new TcpClient();
        client.Connect(IPAddress.Loopback, service!.BaseUrl.Port);
        client.ReceiveTimeout = (int)AnswerLimit.TotalMilliseconds;
        using NetworkStream stream = client.GetStream();
        try
        {
            stream.Write(bytes);
            if (endSending) client.Client.Shutdown(SocketShutdown.Send);
        }
        catch (IOException)
        {
            return HttpStatusCode.BadRequest; // closed on us while we wrote: refused
        }
        var head = new StringBuilder();
        var buffer = new byte[4096];
        try
        {
            int read;
            while (head.Length < 64 * 1024 && !head.ToString().Contains("\r\n") && (read = stream.Read(buffer)) > 0)
                head.Append(Encoding.Latin1.GetString(buffer, 0, read));
        }
        catch (IOException)
        {
            return HttpStatusCode.BadRequest; // reset without an answer: refused
        }
        string text = head.ToString();
        if (text.Length == 0) return HttpStatusCode.BadRequest;
        string[] parts = text.Split(' ', 3);
        return parts.Length >= 2 && int.TryParse(parts[1], out int code) ? (HttpStatusCode)code
            : throw new InvalidOperationException($"not an HTTP answer: {text[..Math.Min(80, text.Length)]}");
    }

    private void CheckAlive()
    {
        HttpStatusCode status = Signed(HttpMethod.Get, CloudProtocol.HandshakePath, [], "", keys!.Client);
        if (status != HttpStatusCode.OK) throw new InvalidOperationException($"the service stopped answering its handshake ({(int)status})");
    }

    private byte[] ViewPng()
    {
        using SKBitmap poster = SKBitmap.Decode(Path.Combine(root, "assets/demo/old-town-walk.png"));
        using SKBitmap small = poster.Resize(new SKImageInfo(160, 120), new SKSamplingOptions(SKFilterMode.Linear));
        using SKData data = small.Encode(SKEncodedImageFormat.Png, 100);
        return data.ToArray();
    }

    /// <summary>A plain grey frame of a degenerate size: too small or too thin to hold features.</summary>
    private static byte[] Jpeg(int width, int height)
    {
        using var bitmap = new SKBitmap(width, height);
        bitmap.Erase(new SKColor(128, 128, 128));
        using SKData data = bitmap.Encode(SKEncodedImageFormat.Jpeg, 80);
        return data.ToArray();
    }

    private byte[] ViewJpeg()
    {
        using SKBitmap poster = SKBitmap.Decode(Path.Combine(root, "assets/demo/old-town-walk.png"));
        using SKBitmap view = poster.Resize(new SKImageInfo(320, 240), new SKSamplingOptions(SKFilterMode.Linear));
        using SKData data = view.Encode(SKEncodedImageFormat.Jpeg, 80);
        return data.ToArray();
    }
}
