/*
 * Turns each call to one service address into a signed HTTP request and its answer or exception
 * into an outcome value. The handshake, the frame query and the tracking image fetch share
 * SendAsync, and ErrorCodeAsync reads the error code that CloudErrorMapping works from. A query
 * makes up to two requests in a row, the picture and then the image of the first result, which
 * comes from the cache when an earlier query loaded it. Cancellation by the caller is not turned
 * into an outcome; it leaves the handshake and the query as an exception. The cache, the fetch
 * counter and the HttpClient are shared by concurrent calls.
 */
using System.Collections.Concurrent;
using System.Globalization;
using System.Net.Http.Headers;
using System.Net.Http.Json;
using System.Text.Json;
using ArView.Cloud.Protocol;
using ArView.Media.Camera;

namespace ArView.Ar.Cloud;

/// <summary>
/// Signed HTTP calls to the recognition service: the start-up handshake, recognition queries with a
/// camera frame, and tracking images (fetched once per target id and cached). Safe to use from
/// several threads; failures come back as the reported error values, never as exceptions.
/// </summary>
public sealed class CloudServiceClient : ICloudQueryClient
{
    /// <summary>The protocol version this client speaks.</summary>
    public const int ProtocolVersion = CloudProtocol.Version;

    // Answers are read into the service's own shapes; a field that a broken answer leaves out reads as
    // null whatever the shape declares, hence the checks on them below.
    private static readonly JsonSerializerOptions Json = new(JsonSerializerDefaults.Web);

    private readonly HttpClient _http;
    private readonly CloudCredentials _credentials;
    private readonly CloudClientOptions _options;
    /// <summary>
    /// Holds the running or finished fetch of each target id, compared ordinally, so callers asking
    /// during a fetch wait for that one instead of starting another. Nothing evicts successful
    /// entries, so decoded images stay in memory as long as the client does.
    /// </summary>
    private readonly ConcurrentDictionary<string, Lazy<Task<CloudTrackingImage>>> _trackingCache = new(StringComparer.Ordinal);

    public CloudServiceClient(Uri serviceUrl, CloudCredentials credentials, CloudClientOptions? options = null)
    {
        ServiceUrl = serviceUrl;
        _credentials = credentials;
        _options = options ?? new CloudClientOptions();
        // HttpClient's own timeout is switched off because it would cap each call at one fixed
        // value; the handshake and the query set their limits through linked cancellation tokens
        // instead, which lets CloudReplicaClient pass a different limit per query.
        _http = new HttpClient(new SocketsHttpHandler { ConnectTimeout = _options.RequestTimeout })
        {
            BaseAddress = serviceUrl,
            Timeout = Timeout.InfiniteTimeSpan,
        };
    }

    public Uri ServiceUrl { get; }

    public TimeSpan RequestTimeout => _options.RequestTimeout;

    /// <summary>Number of tracking images fetched from the service (not from the cache).</summary>
    public int TrackingImagesFetched => _trackingFetches;

    /// <summary>
    /// Changed through Interlocked, since fetches for different ids can finish on several threads
    /// at once.
    /// </summary>
    private int _trackingFetches;

    /// <summary>
    /// Asks whether the service is there and healthy. Key, date and protocol problems do not fail the
    /// handshake: they show up as the errors of the queries that follow.
    /// </summary>
    public async Task<CloudInitState> HandshakeAsync(CancellationToken cancel = default)
    {
        using var timeout = CancellationTokenSource.CreateLinkedTokenSource(cancel);
        // The linked token fires on the caller's cancellation or when the time is up; the filter
        // on the catch below tells the two apart by looking at the caller's token alone.
        timeout.CancelAfter(_options.RequestTimeout);
        try
        {
            using HttpResponseMessage response = await SendAsync(HttpMethod.Get, CloudProtocol.HandshakePath, null, timeout.Token);
            if (!response.IsSuccessStatusCode)
                return CloudErrorMapping.InitError(await ErrorCodeAsync(response, timeout.Token));
            HandshakeResponse? answer = await response.Content.ReadFromJsonAsync<HandshakeResponse>(Json, timeout.Token);
            // A success status is not enough: some other web server at this address could also
            // answer 200, so the body must name the expected service. An empty answer fails the
            // same comparison.
            return answer?.Service == CloudProtocol.ServiceName ? CloudInitState.INIT_SUCCESS : CloudInitState.INIT_ERROR_SERVICE_NOT_AVAILABLE;
        }
        catch (HttpRequestException e)
        {
            return CloudErrorMapping.IsUnreachable(e) ? CloudInitState.INIT_ERROR_NO_NETWORK_CONNECTION : CloudInitState.INIT_ERROR_SERVICE_NOT_AVAILABLE;
        }
        catch (OperationCanceledException) when (!cancel.IsCancellationRequested)
        {
            return CloudInitState.INIT_ERROR_NO_NETWORK_CONNECTION;
        }
        catch (Exception e) when (e is JsonException or NotSupportedException)
        {
            return CloudInitState.INIT_ERROR_SERVICE_NOT_AVAILABLE;
        }
    }

    /// <summary>Sends a frame for recognition; a recognised target comes with its tracking image.</summary>
    public Task<CloudQueryOutcome> QueryAsync(CameraFrame frame, CancellationToken cancel = default)
    {
        // Encoding runs on the calling thread before any task exists; a frame rejected with
        // ArgumentException is answered as bad quality without a request being sent.
        byte[] jpeg;
        try
        {
            jpeg = CloudFrameEncoder.ToJpeg(frame);
        }
        catch (ArgumentException)
        {
            return Task.FromResult(CloudQueryOutcome.Failed(CloudUpdateError.UPDATE_ERROR_BAD_FRAME_QUALITY));
        }
        return QueryAsync(jpeg, "image/jpeg", cancel);
    }

    /// <summary>Sends an encoded picture (JPEG or PNG) for recognition.</summary>
    public Task<CloudQueryOutcome> QueryAsync(byte[] image, string contentType, CancellationToken cancel = default) =>
        QueryAsync(image, contentType, _options.RequestTimeout, cancel);

    /// <summary>Sends an encoded picture with its own time limit, result and tracking image included.</summary>
    public async Task<CloudQueryOutcome> QueryAsync(byte[] image, string contentType, TimeSpan limit, CancellationToken cancel)
    {
        using var timeout = CancellationTokenSource.CreateLinkedTokenSource(cancel);
        // One limit covers both requests: with 2 s allowed and 1.5 s spent on the query, 0.5 s is
        // left for the tracking image.
        timeout.CancelAfter(limit);
        try
        {
            QueryResponse answer;
            using (HttpResponseMessage response = await SendAsync(HttpMethod.Post, CloudProtocol.QueryPath, (image, contentType), timeout.Token))
            {
                if (!response.IsSuccessStatusCode)
                    return CloudQueryOutcome.Failed(CloudErrorMapping.UpdateError(response.StatusCode, await ErrorCodeAsync(response, timeout.Token)));
                answer = await response.Content.ReadFromJsonAsync<QueryResponse>(Json, timeout.Token)
                    ?? throw new JsonException("empty answer");
            }
            // A missing or empty list means nothing was recognised, which is a successful answer
            // with a null result, not a failure.
            if (answer.Results is not { Count: > 0 } results)
                return new CloudQueryOutcome(CloudUpdateError.UPDATE_NO_ERROR, null);
            TargetJson t = results[0];
            // The id is the cache key and part of the image path, so a result without one is
            // handled as a broken answer: the exception ends in the last catch below as service
            // not available.
            if (string.IsNullOrEmpty(t.Id))
                throw new JsonException("a result without an id");
            CloudTrackingImage tracking = await GetTrackingImageAsync(t.Id, timeout.Token);
            var result = new CloudSearchResult(t.Name ?? "", t.Id, t.Metadata, t.TrackingRating, t.Width, t.Height, tracking);
            // The inlier count travels with the result because CloudShardedClient compares it to
            // choose between shards.
            return new CloudQueryOutcome(CloudUpdateError.UPDATE_NO_ERROR, result, answer.Inliers);
        }
        catch (TrackingFetchException e)
        {
            return CloudQueryOutcome.Failed(e.Error);
        }
        catch (HttpRequestException e)
        {
            return CloudQueryOutcome.Failed(CloudErrorMapping.IsUnreachable(e)
                ? CloudUpdateError.UPDATE_ERROR_NO_NETWORK_CONNECTION
                : CloudUpdateError.UPDATE_ERROR_SERVICE_NOT_AVAILABLE);
        }
        catch (OperationCanceledException) when (!cancel.IsCancellationRequested)
        {
            // CloudReplicaClient counts this error, like the no-network and not-available ones, as
            // a failure of this replica and moves on to the next.
            return CloudQueryOutcome.Failed(CloudUpdateError.UPDATE_ERROR_REQUEST_TIMEOUT);
        }
        catch (Exception e) when (e is JsonException or InvalidDataException or NotSupportedException)
        {
            return CloudQueryOutcome.Failed(CloudUpdateError.UPDATE_ERROR_SERVICE_NOT_AVAILABLE);
        }
    }

    /// <summary>
    /// The tracking image of a target, from the cache after the first successful fetch. A failed
    /// fetch is not cached, so the next result for that target tries again.
    /// </summary>
    public async Task<CloudTrackingImage> GetTrackingImageAsync(string targetId, CancellationToken cancel = default)
    {
        // Under a race GetOrAdd may build several Lazy objects, but it returns the one stored to
        // all callers, and a Lazy starts its fetch only when Value is read, so a single request
        // goes out.
        var lazy = _trackingCache.GetOrAdd(targetId, id => new Lazy<Task<CloudTrackingImage>>(() => FetchTrackingImageAsync(id, cancel)));
        try
        {
            return await lazy.Value;
        }
        catch
        {
            // Removes the entry only if it still holds this very Lazy. When two callers fail on
            // the same fetch and a third has already stored a new one, the slower removal leaves
            // the new one in place.
            _trackingCache.TryRemove(new KeyValuePair<string, Lazy<Task<CloudTrackingImage>>>(targetId, lazy));
            throw;
        }
    }

    /// <summary>
    /// The id is escaped to stay a single path segment: "a/b" is sent as "a%2Fb". The counter moves
    /// only after decoding, so a refused or unreadable image is not counted.
    /// </summary>
    private async Task<CloudTrackingImage> FetchTrackingImageAsync(string id, CancellationToken cancel)
    {
        using HttpResponseMessage response = await SendAsync(HttpMethod.Get, CloudProtocol.TrackingPath(Uri.EscapeDataString(id)), null, cancel);
        if (!response.IsSuccessStatusCode)
            throw new TrackingFetchException(CloudErrorMapping.UpdateError(response.StatusCode, await ErrorCodeAsync(response, cancel)));
        byte[] encoded = await response.Content.ReadAsByteArrayAsync(cancel);
        double width = Header(response, CloudProtocol.TargetWidthHeader);
        double height = Header(response, CloudProtocol.TargetHeightHeader);
        var (w, h, rgba, gray) = CloudFrameEncoder.Decode(encoded);
        Interlocked.Increment(ref _trackingFetches);
        return new CloudTrackingImage(w, h, rgba, gray, width, height);
    }

    /// <summary>
    /// The signature must cover exactly what is sent. The content type is therefore read back from
    /// the header after parsing, one date string serves both the header and the signature, and the
    /// path is resolved against the service address as HttpClient does. A request without content
    /// is signed with an empty body and an empty content type.
    /// </summary>
    private async Task<HttpResponseMessage> SendAsync(HttpMethod method, string path, (byte[] Body, string Type)? content, CancellationToken cancel)
    {
        using var request = new HttpRequestMessage(method, path);
        byte[] body = content?.Body ?? [];
        string contentType = "";
        if (content is { } c)
        {
            request.Content = new ByteArrayContent(c.Body);
            request.Content.Headers.ContentType = new MediaTypeHeaderValue(c.Type);
            contentType = request.Content.Headers.ContentType.ToString();
        }
        string date = RequestSigner.FormatDate(DateTimeOffset.UtcNow + _options.ClockOffset);
        string pathAndQuery = new Uri(ServiceUrl, path).PathAndQuery;
        request.Headers.TryAddWithoutValidation("Date", date);
        request.Headers.TryAddWithoutValidation("Authorization",
            RequestSigner.Authorization(_credentials.AccessKey, _credentials.SecretKey, method.Method, body, contentType, date, pathAndQuery));
        request.Headers.TryAddWithoutValidation(CloudProtocol.ProtocolHeader, _options.ProtocolVersion.ToString(CultureInfo.InvariantCulture));
        // The whole body is buffered before this returns, so the token also limits the download
        // and the request can be disposed while the caller still reads the response.
        return await _http.SendAsync(request, HttpCompletionOption.ResponseContentRead, cancel);
    }

    /// <summary>
    /// Null when the error body is not the expected JSON, such as an HTML page from a proxy;
    /// network errors and cancellation pass through to the caller's catches.
    /// </summary>
    private static async Task<string?> ErrorCodeAsync(HttpResponseMessage response, CancellationToken cancel)
    {
        try
        {
            ErrorResponse? error = await response.Content.ReadFromJsonAsync<ErrorResponse>(Json, cancel);
            return error?.Code;
        }
        catch (Exception e) when (e is JsonException or NotSupportedException)
        {
            return null;
        }
    }

    /// <summary>
    /// A missing or unparsable header gives 0. Invariant culture makes "0.21" read the same on a
    /// machine that writes decimals with a comma.
    /// </summary>
    private static double Header(HttpResponseMessage response, string name) =>
        response.Headers.TryGetValues(name, out var values)
        && double.TryParse(values.FirstOrDefault(), NumberStyles.Float, CultureInfo.InvariantCulture, out double v) ? v : 0;

    public void Dispose() => _http.Dispose();

    /// <summary>
    /// Carries the mapped error through the cached task, where only an exception can mark the fetch
    /// as failed and get its entry dropped, to QueryAsync, which turns it back into an outcome.
    /// </summary>
    private sealed class TrackingFetchException(CloudUpdateError error) : Exception(error.ToString())
    {
        public CloudUpdateError Error { get; } = error;
    }
}
