/*
 * Sends one JPEG per call to the recognition service, signed with the given keys, and reduces the
 * reply to a status and the first result's id. One HttpClient serves all calls and lives until
 * Dispose.
 */
using System.Globalization;
using System.Net.Http.Headers;
using System.Text.Json;
using ArView.Cloud.Keys;
using ArView.Cloud.Protocol;

namespace ArView.Cloud.Bench;

/// <summary>Signed recognition queries, as a viewer sends them.</summary>
internal sealed class BenchClient(Uri service, CloudKeys keys) : IDisposable
{
    private static readonly JsonSerializerOptions Json = new(JsonSerializerDefaults.Web);
    /// <summary>
    /// A query that takes over ten seconds throws instead of returning a status.
    /// </summary>
    private readonly HttpClient _http = new() { BaseAddress = service, Timeout = TimeSpan.FromSeconds(10) };

    /// <summary>The recognised id (null for none) and the HTTP status.</summary>
    public async Task<(int Status, string? Id)> QueryAsync(byte[] jpeg)
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, CloudProtocol.QueryPath)
        {
            Content = new ByteArrayContent(jpeg),
        };
        request.Content.Headers.ContentType = new MediaTypeHeaderValue("image/jpeg");
        // The signature covers this exact text, so the Date header must carry the same string;
        // formatting the time twice could make them differ.
        string date = RequestSigner.FormatDate(DateTimeOffset.UtcNow);
        byte[] signature = RequestSigner.Sign(keys.SecretKey,
            RequestSigner.StringToSign("POST", jpeg, "image/jpeg", date, CloudProtocol.QueryPath));
        request.Headers.TryAddWithoutValidation("Date", date);
        request.Headers.TryAddWithoutValidation("Authorization", RequestSigner.AuthorizationValue(keys.AccessKey, signature));
        request.Headers.TryAddWithoutValidation(CloudProtocol.ProtocolHeader, CloudProtocol.Version.ToString(CultureInfo.InvariantCulture));
        using HttpResponseMessage response = await _http.SendAsync(request);
        // On failure the body is not read, and the status tells the caller why the id is null.
        if (!response.IsSuccessStatusCode)
            return ((int)response.StatusCode, null);
        var body = await JsonSerializer.DeserializeAsync<QueryResponse>(await response.Content.ReadAsStreamAsync(), Json);
        // An empty result list gives a null id with status 200.
        return (200, body?.Results.FirstOrDefault()?.Id);
    }

    public void Dispose() => _http.Dispose();
}
