/*
 * Calls a service's target management endpoints over HTTP, signing each request with the caller's
 * keys. The public methods serialize their argument, if any, and go through SendAsync, which signs
 * and sends. Answers with a body are unwrapped by ReadAsync, and error statuses end in ThrowAsync,
 * which raises a CliException with text meant for the user. One HttpClient serves all calls until
 * Dispose.
 */
using System.Net.Http.Headers;
using System.Net.Http.Json;
using System.Text.Json;
using ArView.Cloud.Keys;
using ArView.Cloud.Protocol;

namespace ArView.Cloud.Cli;

/// <summary>The CLI's signed calls to a running service's management API.</summary>
internal sealed class ManagementClient(Uri service, CloudKeys keys) : IDisposable
{
    /// <summary>
    /// Web defaults give camelCase names on writing and ignore case on reading; requests, answers
    /// and error bodies share them.
    /// </summary>
    private static readonly JsonSerializerOptions Json = new(JsonSerializerDefaults.Web);
    private readonly HttpClient _http = new() { BaseAddress = service, Timeout = TimeSpan.FromSeconds(120) };

    public async Task<TargetJson> AddAsync(AddTargetRequest request, CancellationToken cancel)
    {
        // Serialized to bytes here rather than by the HTTP content, because the signature must
        // cover exactly the bytes that are sent.
        byte[] body = JsonSerializer.SerializeToUtf8Bytes(request, Json);
        using HttpResponseMessage response = await SendAsync(HttpMethod.Post, CloudProtocol.TargetsPath, body, "application/json", cancel);
        return (await ReadAsync<TargetResponse>(response, cancel)).Target;
    }

    public async Task<IReadOnlyList<TargetJson>> ListAsync(CancellationToken cancel)
    {
        using HttpResponseMessage response = await SendAsync(HttpMethod.Get, CloudProtocol.TargetsPath, null, null, cancel);
        return (await ReadAsync<TargetListResponse>(response, cancel)).Targets;
    }

    /// <summary>
    /// The id is escaped so that it stays one path segment: a/b becomes a%2Fb.
    /// </summary>
    public async Task<TargetJson> ChangeAsync(string id, ChangeTargetRequest change, CancellationToken cancel)
    {
        byte[] body = JsonSerializer.SerializeToUtf8Bytes(change, Json);
        using HttpResponseMessage response = await SendAsync(HttpMethod.Patch, CloudProtocol.TargetPath(Uri.EscapeDataString(id)), body, "application/json", cancel);
        return (await ReadAsync<TargetResponse>(response, cancel)).Target;
    }

    /// <summary>
    /// Success is judged by the status alone; no body is read.
    /// </summary>
    public async Task RemoveAsync(string id, CancellationToken cancel)
    {
        using HttpResponseMessage response = await SendAsync(HttpMethod.Delete, CloudProtocol.TargetPath(Uri.EscapeDataString(id)), null, null, cancel);
        if (!response.IsSuccessStatusCode)
            await ThrowAsync(response, cancel);
    }

    /// <summary>
    /// Returns the response whatever its status; the caller checks that and disposes it. A null
    /// body means no content, signed as zero bytes with an empty content type.
    /// </summary>
    private async Task<HttpResponseMessage> SendAsync(HttpMethod method, string path, byte[]? body, string? contentType, CancellationToken cancel)
    {
        var request = new HttpRequestMessage(method, path);
        if (body is not null)
        {
            request.Content = new ByteArrayContent(body);
            // Must be set before signing, since the signed content type is read back from this
            // header.
            request.Content.Headers.ContentType = MediaTypeHeaderValue.Parse(contentType!);
        }
        // One string is both signed and sent; formatting the time twice could give two different
        // dates and break the signature.
        string date = RequestSigner.FormatDate(DateTimeOffset.UtcNow);
        // Resolved against the service address as HttpClient does with BaseAddress, so the signed
        // path matches the requested one.
        string pathAndQuery = new Uri(service, path).PathAndQuery;
        byte[] signature = RequestSigner.Sign(keys.SecretKey,
            RequestSigner.StringToSign(method.Method, body ?? [], request.Content?.Headers.ContentType?.ToString() ?? "", date, pathAndQuery));
        // Added without validation so that the header values go out as given, not parsed and
        // reformatted.
        request.Headers.TryAddWithoutValidation("Date", date);
        request.Headers.TryAddWithoutValidation("Authorization", RequestSigner.AuthorizationValue(keys.AccessKey, signature));
        request.Headers.TryAddWithoutValidation(CloudProtocol.ProtocolHeader, CloudProtocol.Version.ToString(System.Globalization.CultureInfo.InvariantCulture));
        try
        {
            return await _http.SendAsync(request, cancel);
        }
        catch (HttpRequestException e)
        {
            throw new CliException($"cannot reach the service at {service}: {e.Message}");
        }
    }

    /// <summary>
    /// A JSON null in a successful answer becomes a CliException, so callers get a non-null value.
    /// </summary>
    private static async Task<T> ReadAsync<T>(HttpResponseMessage response, CancellationToken cancel)
    {
        if (!response.IsSuccessStatusCode)
            await ThrowAsync(response, cancel);
        return await response.Content.ReadFromJsonAsync<T>(Json, cancel)
            ?? throw new CliException("the service sent an empty answer");
    }

    /// <summary>
    /// Always throws, so control does not return to the caller. A body that is not valid JSON, such
    /// as a proxy's HTML page, leaves error null, and the message falls back to the status code and
    /// reason phrase.
    /// </summary>
    private static async Task ThrowAsync(HttpResponseMessage response, CancellationToken cancel)
    {
        ErrorResponse? error = null;
        try
        {
            error = await response.Content.ReadFromJsonAsync<ErrorResponse>(Json, cancel);
        }
        catch (JsonException)
        {
        }
        throw new CliException(error is null
            ? $"the service answered {(int)response.StatusCode} {response.ReasonPhrase}"
            : $"the service refused ({(int)response.StatusCode} {error.Code}): {error.Message}");
    }

    public void Dispose() => _http.Dispose();
}
