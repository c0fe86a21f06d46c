using System.Security.Cryptography;
using System.Text;
using ArView.Cloud.Keys;
using ArView.Cloud.Protocol;
using Microsoft.AspNetCore.Http;

namespace ArView.Cloud.Service;

/// <summary>
/// Admits a request or answers the refusal itself. Checks, in order: body size (413), signature and
/// key (401; an unknown key and a wrong signature get the same answer), date window (403), client
/// protocol (426). Nothing a handler does happens before this passes. Keys and signatures never
/// reach the log or an answer.
/// </summary>
internal sealed class RequestGate(int minimumProtocol, TimeProvider clock)
{
    /// <summary>A refused request's answer, not yet sent.</summary>
    public sealed record Refusal(int Status, string Code, string Message);

    /// <summary>Admits the request, or sends its refusal and returns null.</summary>
    public async Task<AdmittedRequest?> AdmitAsync(HttpContext context, CloudKeys expected, int maxBodyBytes)
    {
        (AdmittedRequest? admitted, Refusal? refusal) = await CheckAsync(context, expected, maxBodyBytes);
        if (refusal is not null)
            await ServiceResults.Error(context, refusal.Status, refusal.Code, refusal.Message);
        return admitted;
    }

    /// <summary>Checks the request without answering it.</summary>
    public async Task<(AdmittedRequest? Admitted, Refusal? Refusal)> CheckAsync(HttpContext context, CloudKeys expected, int maxBodyBytes)
    {
        HttpRequest request = context.Request;
        var tooLarge = new Refusal(413, ErrorCodes.BodyTooLarge, $"bodies are limited to {maxBodyBytes} bytes");
        if (request.ContentLength > maxBodyBytes)
            return (null, tooLarge);
        byte[]? body = await ReadBoundedAsync(request.Body, maxBodyBytes, context.RequestAborted);
        if (body is null)
            return (null, tooLarge);

        string contentType = request.Headers.ContentType.ToString();
        string date = request.Headers.Date.ToString();
        string pathAndQuery = request.PathBase + request.Path + request.QueryString;
        if (!RequestSigner.TryParseAuthorization(request.Headers.Authorization.ToString(), out string accessKey, out byte[] signature)
            || date.Length == 0)
            return (null, new Refusal(401, ErrorCodes.AuthorizationFailed, "the request is not signed"));
        bool keyMatches = CryptographicOperations.FixedTimeEquals(
            Encoding.ASCII.GetBytes(accessKey), Encoding.ASCII.GetBytes(expected.AccessKey));
        byte[] wanted = RequestSigner.Sign(expected.SecretKey,
            RequestSigner.StringToSign(request.Method, body, contentType, date, pathAndQuery));
        bool signatureMatches = CryptographicOperations.FixedTimeEquals(signature, wanted);
        if (!(keyMatches & signatureMatches))
            return (null, new Refusal(401, ErrorCodes.AuthorizationFailed, "the signature or the access key is not valid"));

        if (!RequestSigner.TryParseDate(date, out DateTimeOffset sent)
            || (clock.GetUtcNow() - sent).Duration() > CloudProtocol.DateWindow)
            return (null, new Refusal(403, ErrorCodes.TimestampOutOfRange,
                $"the request's date must be within {CloudProtocol.DateWindow.TotalMinutes} minutes of the service's clock"));

        if (!int.TryParse(request.Headers[CloudProtocol.ProtocolHeader].ToString(), out int protocol) || protocol < minimumProtocol)
            return (null, new Refusal(426, ErrorCodes.UpdateSdk, $"this service needs client protocol {minimumProtocol} or newer"));
        return (new AdmittedRequest(body, contentType), null);
    }

    private static async Task<byte[]?> ReadBoundedAsync(Stream body, int limit, CancellationToken cancel)
    {
        using var buffer = new MemoryStream();
        var chunk = new byte[81920];
        while (true)
        {
            int read;
            try
            {
                read = await body.ReadAsync(chunk, cancel);
            }
            catch (IOException e) when (e is not BadHttpRequestException && !cancel.IsCancellationRequested)
            {
                // The server reports some malformed chunk sizes (too many digits) as a plain I/O error.
                throw new BadHttpRequestException("the request body is malformed", 400, e);
            }
            if (read == 0)
                return buffer.ToArray();
            if (buffer.Length + read > limit)
                return null;
            buffer.Write(chunk, 0, read);
        }
    }
}
