/*
 * Answers the service's HTTP calls: Map binds each route to a handler wrapped in Guarded, which
 * turns exceptions that escape it into logged error answers. Apart from the handshake, a handler
 * first asks the gate to admit the request, with the client keys for recognition and the server
 * keys for management, and stops when it gets null. Queries are checked, decoded, shrunk and
 * matched against the index; tracking images come from the cache or else the store. Management
 * calls that change the store then call SyncNow, so that the index follows, before they answer.
 */
using System.Globalization;
using System.Text.Json;
using ArView.Cloud.Keys;
using ArView.Cloud.Protocol;
using ArView.Cloud.Recognition;
using ArView.Cloud.Storage;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using Microsoft.Extensions.Logging;
using OpenCvSharp;

namespace ArView.Cloud.Service;

/// <summary>The HTTP surface: recognition calls with the client keys, management calls with the server keys.</summary>
internal sealed class ServiceEndpoints(
    ServiceKeys keys, RequestGate gate, ITargetStore database, RecognitionIndex index,
    IndexSynchronizer sync, TrackingImageCache? cache, TargetAdder adder, ILogger logger, int minimumProtocol)
{
    /// <summary>
    /// Largest width or height of a query picture, in pixels; exactly 4096 still passes. It is
    /// compared with the size ImageProbe reports before decoding, so a small body that declares
    /// huge dimensions is refused without its pixels being unpacked.
    /// </summary>
    private const int MaxQuerySide = 4096;

    /// <summary>
    /// Reads the management bodies. The web defaults expect camelCase names, match them whatever
    /// their case, and also accept a number written in quotes.
    /// </summary>
    private static readonly JsonSerializerOptions Json = new(JsonSerializerDefaults.Web);

    /// <summary>
    /// The handlers read the route value "id" by name and assume it is there, so the {id}
    /// placeholders must keep that name.
    /// </summary>
    public void Map(IEndpointRouteBuilder app)
    {
        app.MapGet(CloudProtocol.HandshakePath, Guarded(HandshakeAsync));
        app.MapPost(CloudProtocol.QueryPath, Guarded(QueryAsync));
        app.MapGet("/v1/targets/{id}/tracking", Guarded(TrackingAsync));
        app.MapPost(CloudProtocol.TargetsPath, Guarded(AddTargetAsync));
        app.MapGet(CloudProtocol.TargetsPath, Guarded(ListTargetsAsync));
        app.MapDelete("/v1/targets/{id}", Guarded(RemoveTargetAsync));
        app.MapMethods("/v1/targets/{id}", ["PATCH"], Guarded(ChangeTargetAsync));
    }

    /// <summary>
    /// The order of the catches matters: the specific ones must stand before the last. A
    /// cancellation is swallowed only when the client has gone and nobody is left to answer; one
    /// with another cause falls through to the last catch and becomes a 500.
    /// </summary>
    private RequestDelegate Guarded(Func<HttpContext, Task> handler) => async context =>
    {
        try
        {
            await handler(context);
        }
        catch (OperationCanceledException) when (context.RequestAborted.IsCancellationRequested)
        {
        }
        catch (BadHttpRequestException e)
        {
            // A malformed body (a bad chunk size, a body cut short, one too slow or too large): the client's fault.
            logger.LogWarning("{Method} {Path}: bad request: {Message}", context.Request.Method, LogText.Quote(context.Request.Path), e.Message);
            // Once the response has started, its status and headers can no longer change, so the
            // failure is only logged. The catches below follow the same rule.
            if (!context.Response.HasStarted)
            {
                (string code, string message) = e.StatusCode switch
                {
                    408 => (ErrorCodes.RequestTimeout,
                        $"the request body arrived slower than {RequestLimits.MinBodyBytesPerSecond} bytes a second for {RequestLimits.BodyGracePeriod.TotalSeconds} s"),
                    413 => (ErrorCodes.BodyTooLarge, "the request body is too large"),
                    _ => (ErrorCodes.BadRequest, "the request body is malformed"),
                };
                // Client error statuses are kept, so 408 stays 408; a status outside 400 to 499 is
                // sent as 400, since a malformed body is the client's fault.
                await RequestLimits.Refuse(context, e.StatusCode is >= 400 and < 500 ? e.StatusCode : 400, code, message);
            }
        }
        catch (Exception e) when (e is TargetDatabaseException or Microsoft.Data.Sqlite.SqliteException)
        {
            logger.LogError("{Method} {Path}: target database failed: {Message}", context.Request.Method, LogText.Quote(context.Request.Path), e.Message);
            if (!context.Response.HasStarted)
                await ServiceResults.Error(context, 503, ErrorCodes.DatabaseError, "the target database cannot be read");
        }
        catch (Exception e)
        {
            logger.LogError(e, "{Method} {Path} failed", context.Request.Method, LogText.Quote(context.Request.Path));
            if (!context.Response.HasStarted)
                await ServiceResults.Error(context, 500, ErrorCodes.InternalError, "the service failed to answer");
        }
    };

    // The handshake answers whether the service is there and healthy. It checks the signature like
    // every call but does not refuse over it: key, date and protocol problems are reported by the
    // queries themselves (as the errors a host expects from them), and the handshake only says
    // which refusal its own signature would have met.
    private async Task HandshakeAsync(HttpContext context)
    {
        (_, RequestGate.Refusal? refusal) = await gate.CheckAsync(context, keys.Client, CloudProtocol.MaxQueryBodyBytes);
        // Only a 413 is sent as an error here. Another refusal still gets a 200, with false and
        // the refusal's code in the answer.
        if (refusal is { Status: 413 })
        {
            await ServiceResults.Error(context, refusal.Status, refusal.Code, refusal.Message);
            return;
        }
        // A store that cannot be read does not fail the handshake: recognition answers from the index
        // and the tracking image cache as they were, so a viewer started during an outage still works.
        await ServiceResults.Json(context, 200,
            new HandshakeResponse(CloudProtocol.ServiceName, CloudProtocol.Version, minimumProtocol, refusal is null, refusal?.Code));
    }

    private async Task QueryAsync(HttpContext context)
    {
        // On null the handler writes nothing of its own, so the refusal must already have been
        // answered by the gate.
        if (await gate.AdmitAsync(context, keys.Client, CloudProtocol.MaxQueryBodyBytes) is not { } request)
            return;
        // Asked after the gate, so a caller that is not admitted does not learn of the suspension,
        // and asked of the synchroniser, not of the store.
        if (sync.Suspended)
        {
            await ServiceResults.Error(context, 503, ErrorCodes.ProjectSuspended, "the target database is suspended");
            return;
        }
        // Parameters and letter case do not count: "Image/PNG; x=1" becomes "image/png". An empty
        // content type stays empty and gets the 415.
        string mediaType = request.ContentType.Split(';')[0].Trim().ToLowerInvariant();
        if (mediaType is not ("image/jpeg" or "image/png"))
        {
            await ServiceResults.Error(context, 415, ErrorCodes.UnsupportedMediaType, "a query body must be image/jpeg or image/png");
            return;
        }
        ImageProbe.ImageSize? size = ImageProbe.Probe(request.Body);
        if (size is null || size.Value.Width > MaxQuerySide || size.Value.Height > MaxQuerySide)
        {
            await ServiceResults.Error(context, 400, ErrorCodes.NotAnImage,
                $"the body is not a PNG or JPEG picture of at most {MaxQuerySide} pixels on a side");
            return;
        }
        using Mat gray = DecodeGray(request.Body);
        // Both kinds of decoding failure end here: ImDecode returns an empty Mat for data it
        // cannot read, and DecodeGray returns one when OpenCV throws.
        if (gray.Empty())
        {
            await ServiceResults.Error(context, 400, ErrorCodes.NotAnImage, "the body could not be decoded as a picture");
            return;
        }
        using Mat frame = Reduce(gray);
        RecognitionOutcome outcome = index.Recognize(frame);
        switch (outcome.Status)
        {
            case RecognitionStatus.TooFewFeatures:
                await ServiceResults.Error(context, 422, ErrorCodes.BadFrameQuality,
                    $"the frame has {outcome.QueryFeatures} features; at least {RecognitionIndex.MinQueryFeatures} are needed");
                return;
            case RecognitionStatus.Match:
                await ServiceResults.Json(context, 200, new QueryResponse([ServiceResults.ToJson(outcome.Target!)], outcome.Inliers));
                return;
            default:
                // Finding nothing is a normal result, not an error: 200 with an empty list.
                await ServiceResults.Json(context, 200, new QueryResponse([]));
                return;
        }
    }

    private async Task TrackingAsync(HttpContext context)
    {
        if (await gate.AdmitAsync(context, keys.Client, CloudProtocol.MaxQueryBodyBytes) is null)
            return;
        if (sync.Suspended)
        {
            await ServiceResults.Error(context, 503, ErrorCodes.ProjectSuspended, "the target database is suspended");
            return;
        }
        string id = (string)context.Request.RouteValues["id"]!;
        // The index, not the store, decides whether the target is active, so a cached image can be
        // served while the store is down. An unknown id, an inactive target and a missing image
        // all give the same 404.
        TrackingImage? image = index.Find(id) is { Active: true } ? TrackingImageOf(id) : null;
        if (image is null)
        {
            await ServiceResults.Error(context, 404, ErrorCodes.TargetNotFound, "no active target has that id");
            return;
        }
        context.Response.StatusCode = 200;
        context.Response.ContentType = image.ContentType;
        // "R" with the invariant culture writes a double so that it parses back to the same value,
        // with a point whatever the server's locale: 0.2 is "0.2", not "0,2".
        context.Response.Headers[CloudProtocol.TargetWidthHeader] = image.Width.ToString("R", CultureInfo.InvariantCulture);
        context.Response.Headers[CloudProtocol.TargetHeightHeader] = image.Height.ToString("R", CultureInfo.InvariantCulture);
        await context.Response.Body.WriteAsync(image.Encoded, context.RequestAborted);
    }

    /// <summary>
    /// Tries the cache first and asks the store only on a miss, keeping what it finds for the next
    /// call. Without a cache, each call goes to the store.
    /// </summary>
    private TrackingImage? TrackingImageOf(string id)
    {
        if (cache?.Get(id) is { } kept)
            return kept;
        TrackingImage? image = database.GetTrackingImage(id);
        // Put logs a file it cannot write instead of throwing, so a full disk does not cost the
        // caller the image.
        if (image is not null)
            cache?.Put(image);
        return image;
    }

    private async Task AddTargetAsync(HttpContext context)
    {
        if (await gate.AdmitAsync(context, keys.Server, CloudProtocol.MaxManagementBodyBytes) is not { } request)
            return;
        AddTargetRequest? body;
        try
        {
            body = JsonSerializer.Deserialize<AddTargetRequest>(request.Body, Json);
        }
        catch (JsonException)
        {
            body = null;
        }
        // Covers malformed JSON, the JSON literal null and missing texts alike. Width is not
        // checked here; the adder refuses an unusable one.
        if (body is null || body.Name is null || body.Metadata is null || body.Image is null)
        {
            await ServiceResults.Error(context, 400, ErrorCodes.BadRequest, "the body must be JSON with name, width, metadata, active and a base64 image");
            return;
        }
        byte[] image;
        try
        {
            // Expects bare base64: a "data:image/png;base64," prefix contains characters outside
            // the alphabet and ends in the FormatException.
            image = Convert.FromBase64String(body.Image);
        }
        catch (FormatException)
        {
            await ServiceResults.Error(context, 400, ErrorCodes.NotAnImage, "the image is not base64 text");
            return;
        }
        if (ImageProbe.Probe(image) is null)
        {
            await ServiceResults.Error(context, 415, ErrorCodes.NotAnImage, "the image must be a PNG or JPEG picture");
            return;
        }
        TargetInfo info;
        try
        {
            info = adder.Add(image, body.Name, body.Width, body.Metadata, body.Active, body.KeepDuplicate, body.Force);
        }
        catch (TargetRejectedException e)
        {
            await ServiceResults.Error(context, ServiceResults.StatusOf(e), e.Code, e.Message);
            return;
        }
        // The adder stores the target but leaves a live index to its synchroniser, so without this
        // call the target would not be recognised until a later round.
        sync.SyncNow();
        logger.LogInformation("added target {Id} {Name}", info.Id, LogText.Quote(info.Name));
        await ServiceResults.Json(context, 201, new TargetResponse(ServiceResults.ToJson(info)));
    }

    private async Task ListTargetsAsync(HttpContext context)
    {
        if (await gate.AdmitAsync(context, keys.Server, CloudProtocol.MaxQueryBodyBytes) is null)
            return;
        await ServiceResults.Json(context, 200, new TargetListResponse(database.List().Select(ServiceResults.ToJson).ToList()));
    }

    private async Task ChangeTargetAsync(HttpContext context)
    {
        if (await gate.AdmitAsync(context, keys.Server, CloudProtocol.MaxManagementBodyBytes) is not { } request)
            return;
        ChangeTargetRequest? body;
        try
        {
            body = JsonSerializer.Deserialize<ChangeTargetRequest>(request.Body, Json);
        }
        catch (JsonException)
        {
            body = null;
        }
        // Active is nullable so that false differs from absent: {"active": false} is a valid
        // change, {} is not.
        if (body is null || (body.Active is null && body.Metadata is null))
        {
            await ServiceResults.Error(context, 400, ErrorCodes.BadRequest, "the body must be JSON with active (true or false), metadata, or both");
            return;
        }
        string id = (string)context.Request.RouteValues["id"]!;
        try
        {
            // Metadata goes first, and the || stops at the first failure: when the id is unknown
            // or the metadata is rejected, the active flag is not touched.
            if ((body.Metadata is { } metadata && !database.SetMetadata(id, metadata)) || (body.Active is { } active && !database.SetActive(id, active)))
            {
                await ServiceResults.Error(context, 404, ErrorCodes.TargetNotFound, "no target has that id");
                return;
            }
        }
        catch (TargetRejectedException e)
        {
            await ServiceResults.Error(context, ServiceResults.StatusOf(e), e.Code, e.Message);
            return;
        }
        sync.SyncNow();
        logger.LogInformation("changed target {Id}", id);
        await ServiceResults.Json(context, 200, new TargetResponse(ServiceResults.ToJson(database.Find(id)!)));
    }

    private async Task RemoveTargetAsync(HttpContext context)
    {
        if (await gate.AdmitAsync(context, keys.Server, CloudProtocol.MaxQueryBodyBytes) is null)
            return;
        string id = (string)context.Request.RouteValues["id"]!;
        if (!database.Remove(id))
        {
            await ServiceResults.Error(context, 404, ErrorCodes.TargetNotFound, "no target has that id");
            return;
        }
        sync.SyncNow();
        logger.LogInformation("removed target {Id}", id);
        context.Response.StatusCode = 204;
    }

    /// <summary>
    /// Turns an OpenCV exception into an empty Mat, so the caller has one failure to test for. The
    /// caller disposes the result.
    /// </summary>
    private static Mat DecodeGray(byte[] body)
    {
        try
        {
            return Cv2.ImDecode(body, ImreadModes.Grayscale);
        }
        catch (OpenCVException)
        {
            return new Mat();
        }
    }

    /// <summary>
    /// Returns a new Mat in both branches, so the caller can dispose it independently of gray.
    /// Pictures are only shrunk, never enlarged.
    /// </summary>
    private static Mat Reduce(Mat gray)
    {
        int longSide = Math.Max(gray.Width, gray.Height);
        if (longSide <= RecognitionFeatureExtractor.QueryLongSide)
            return gray.Clone();
        // The cast prevents an integer division, which would give 0. If QueryLongSide were 1000, a
        // 4000 x 3000 picture would get scale 0.25 and become 1000 x 750.
        double scale = (double)RecognitionFeatureExtractor.QueryLongSide / longSide;
        var reduced = new Mat();
        // A side never rounds to nothing: a 1 x 4096 frame stays one pixel wide (and has too few features).
        Cv2.Resize(gray, reduced, new Size(Math.Max(1, (int)Math.Round(gray.Width * scale)), Math.Max(1, (int)Math.Round(gray.Height * scale))),
            0, 0, InterpolationFlags.Area);
        return reduced;
    }
}
