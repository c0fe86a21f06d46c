/*
 * Sends the picture's tracking JPEG to the service as one signed query and turns the answer into
 * LookAlikes.Match entries. QueryAsync checks the keys, builds and signs the request, sends it,
 * and reports refusals, connection failures and unreadable answers as CliException.
 */
using System.Net.Http.Headers;
using System.Net.Http.Json;
using System.Text.Json;
using ArView.Cloud.Cli;
using ArView.Cloud.Keys;
using ArView.Cloud.Protocol;

namespace ArView.Cloud.Reach;

/// <summary>
/// Asks a running service what it recognises in the new picture, face on, as a viewer would ask, with the
/// viewer's client keys (ARVIEW_ACCESS_KEY, ARVIEW_SECRET_KEY). Whatever it names is a target the new
/// picture would be taken for. The service gives no match counts, so none are shown.
/// </summary>
internal static class ServiceLookAlikes
{
    public const string AccessKeySetting = "ARVIEW_ACCESS_KEY";
    public const string SecretKeySetting = "ARVIEW_SECRET_KEY";
    /// <summary>
    /// The web defaults match property names without regard to case.
    /// </summary>
    private static readonly JsonSerializerOptions Json = new(JsonSerializerDefaults.Web);

    /// <summary>
    /// The environment is passed in as a lookup function, so the keys can come from any source the
    /// caller chooses.
    /// </summary>
    public static async Task<IReadOnlyList<LookAlikes.Match>> QueryAsync(Uri service, PictureAnalysis picture,
        Func<string, string?> environment, CancellationToken cancel)
    {
        // Both keys are checked before anything is sent, and the error names the settings without
        // repeating their values.
        string access = environment(AccessKeySetting) ?? "", secret = environment(SecretKeySetting) ?? "";
        if (!CloudKeys.IsWellFormed(access) || !CloudKeys.IsWellFormed(secret))
            throw new CliException($"--service needs the client keys in {AccessKeySetting} and {SecretKeySetting}, each 40 lower-case hex characters");
        using var http = new HttpClient { BaseAddress = service, Timeout = TimeSpan.FromSeconds(60) };
        // The body must be the same bytes that are signed below; encoding the picture again for
        // either use would break the match.
        var request = new HttpRequestMessage(HttpMethod.Post, CloudProtocol.QueryPath) { Content = new ByteArrayContent(picture.TrackingJpeg) };
        request.Content.Headers.ContentType = new MediaTypeHeaderValue("image/jpeg");
        string date = RequestSigner.FormatDate(DateTimeOffset.UtcNow);
        // The signature covers the method, body, content type, date and path, so each must equal
        // what the request carries. The date is formatted once and used for both the signature and
        // the header.
        byte[] signature = RequestSigner.Sign(secret, RequestSigner.StringToSign("POST", picture.TrackingJpeg, "image/jpeg", date,
            new Uri(service, CloudProtocol.QueryPath).PathAndQuery));
        // Adding without validation keeps the header text as it was signed instead of having it
        // parsed first.
        request.Headers.TryAddWithoutValidation("Date", date);
        request.Headers.TryAddWithoutValidation("Authorization", RequestSigner.AuthorizationValue(access, signature));
        request.Headers.TryAddWithoutValidation(CloudProtocol.ProtocolHeader, CloudProtocol.Version.ToString(System.Globalization.CultureInfo.InvariantCulture));
        try
        {
            using HttpResponseMessage response = await http.SendAsync(request, cancel);
            if (!response.IsSuccessStatusCode)
                throw new CliException($"the service at {service} answered the query with {(int)response.StatusCode} {response.ReasonPhrase}");
            var answer = await response.Content.ReadFromJsonAsync<QueryResponse>(Json, cancel);
            // An answer without results gives an empty list. The -1 marks an unknown count, which
            // ReachReport shows as a dash, and true records that the service itself named the
            // target.
            return (answer?.Results ?? []).Select(t => new LookAlikes.Match(t.Id, t.Name, -1, true)).ToList();
        }
        catch (HttpRequestException e)
        {
            throw new CliException($"cannot reach the service at {service}: {e.Message}");
        }
        catch (JsonException e)
        {
            throw new CliException($"the service at {service} sent an answer that is not a query result: {e.Message}");
        }
    }
}
