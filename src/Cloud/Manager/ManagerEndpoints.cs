/*
 * Serves the target manager's page, its login and its JSON API. Map wraps each route in Guarded,
 * which sets the security headers, checks origin, session and CSRF token in that order, and turns
 * exceptions into error answers, so handlers hold only their own work. Handlers that change
 * targets or the suspended flag write to the store first, then call SyncNow, then log and answer.
 * ManagerSession issues and checks the cookie, LoginThrottle holds back repeated wrong logins, and
 * the store knows which sessions were ended.
 */
using System.Globalization;
using System.Net;
using System.Reflection;
using System.Text.Json;
using ArView.Cloud.Keys;
using ArView.Cloud.Protocol;
using ArView.Cloud.Recognition;
using ArView.Cloud.Service;
using ArView.Cloud.Storage;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.Features;
using Microsoft.AspNetCore.Routing;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Primitives;

namespace ArView.Cloud.Manager;

/// <summary>
/// The target manager page under /manage, for the holder of the server key pair: a login with those
/// keys gives a signed session cookie (HttpOnly, SameSite=Strict); every change also needs the
/// session's CSRF token (header X-CSRF-Token, or the form field "csrf") and, when the browser sends
/// one, an Origin of this service. Plain HTML and one script, served from the assembly; the page's
/// content security policy allows no inline script, so text from targets can never run.
/// </summary>
internal sealed partial class ManagerEndpoints(
    ServiceKeys keys, ITargetStore store, IndexSynchronizer sync, TargetAdder adder, ILogger logger, TimeProvider clock)
{
    public const string Root = "/manage";

    /// <summary>Largest picture upload through the page.</summary>
    public const int MaxUploadBytes = 16 * 1024 * 1024;

    public const string CsrfHeader = "X-CSRF-Token";

    private const string NotLoggedIn = "NOT_LOGGED_IN";
    private const string CsrfRejected = "CSRF_REJECTED";

    /// <summary>
    /// The web defaults write camel-case names and read names in any case, so {"active": true}
    /// fills the property Active.
    /// </summary>
    private static readonly JsonSerializerOptions Json = new(JsonSerializerDefaults.Web);

    private readonly ManagerSession _session = new(keys.Server, clock);
    /// <summary>
    /// The counts live in this instance's memory: a restart forgets them, and each replica counts
    /// for itself.
    /// </summary>
    private readonly LoginThrottle _throttle = new(clock);

    public void Map(IEndpointRouteBuilder app)
    {
        // Needs no session, because PageAsync shows the login form to a visitor without one
        // instead of a bare 401.
        app.MapGet(Root, Guarded(PageAsync, session: false, change: false));
        app.MapGet(Root + "/manager.js", Guarded(c => StaticAsync(c, "manager.js", "text/javascript; charset=utf-8"), session: false, change: false));
        app.MapGet(Root + "/manager.css", Guarded(c => StaticAsync(c, "manager.css", "text/css; charset=utf-8"), session: false, change: false));
        // A change without a session: Guarded checks the origin, but there is no nonce yet that a
        // CSRF token could belong to.
        app.MapPost(Root + "/login", Guarded(LoginAsync, session: false, change: true));
        app.MapPost(Root + "/logout", Guarded(LogoutAsync, session: true, change: true));
        app.MapGet(Root + "/api/targets", Guarded(ListAsync, session: true, change: false));
        app.MapGet(Root + "/api/targets/{id}/image", Guarded(ImageAsync, session: true, change: false));
        app.MapGet(Root + "/api/targets/{id}/features", Guarded(FeaturesAsync, session: true, change: false));
        app.MapPost(Root + "/api/targets", Guarded(AddAsync, session: true, change: true));
        app.MapPost(Root + "/api/targets/{id}/active", Guarded(SetActiveAsync, session: true, change: true));
        app.MapPost(Root + "/api/targets/{id}/metadata", Guarded(SetMetadataAsync, session: true, change: true));
        app.MapDelete(Root + "/api/targets/{id}", Guarded(RemoveAsync, session: true, change: true));
        app.MapPost(Root + "/api/suspended", Guarded(SuspendAsync, session: true, change: true));
        MapReports(app);
    }

    /// <summary>
    /// Wraps a handler in the common checks. With session, a valid cookie is required; with change,
    /// the origin must fit; the CSRF token is asked for only when both are set, since it is checked
    /// against the session's nonce. A check that fails answers by itself and the handler never
    /// runs.
    /// </summary>
    private RequestDelegate Guarded(Func<HttpContext, Task> handler, bool session, bool change) => async context =>
    {
        IHeaderDictionary headers = context.Response.Headers;
        // Headers can't be changed once a response has started, so they are set before anything is
        // written. A handler may still replace one before its first write, as ReportPageAsync does
        // with the content security policy.
        headers.CacheControl = "no-store";
        headers.XContentTypeOptions = "nosniff";
        headers.XFrameOptions = "DENY";
        headers.ContentSecurityPolicy = "default-src 'none'; script-src 'self'; style-src 'self'; img-src 'self'; connect-src 'self'; form-action 'self'; frame-ancestors 'none'; base-uri 'none'";
        // Not "no-referrer": with it a browser sends "Origin: null" on form posts, which the origin check refuses.
        headers["Referrer-Policy"] = "same-origin";
        // The order of the catches matters. A cancellation is swallowed only when the client
        // itself went away, as nobody is left to answer; any other cancellation falls through to
        // the last catch and becomes a 500.
        try
        {
            if (change && !SameOrigin(context))
            {
                await ServiceResults.Error(context, 403, CsrfRejected, "the change did not come from this service's page");
                return;
            }
            if (session)
            {
                string? nonce = ValidSession(context);
                if (nonce is null)
                {
                    await ServiceResults.Error(context, 401, NotLoggedIn, "log in with the server keys first");
                    return;
                }
                // This may read the form to find the token. The request keeps the parsed form, so
                // a handler that calls ReadFormAsync later gets the same one and not an already
                // consumed body.
                if (change && !_session.CsrfMatches(nonce, await CsrfTokenAsync(context)))
                {
                    await ServiceResults.Error(context, 403, CsrfRejected, "the change lacks this session's CSRF token");
                    return;
                }
                // Left for LogoutAsync, which needs the nonce to revoke the session.
                context.Items[typeof(ManagerSession)] = nonce;
            }
            await handler(context);
        }
        catch (OperationCanceledException) when (context.RequestAborted.IsCancellationRequested)
        {
        }
        catch (TargetDatabaseException e)
        {
            logger.LogError("{Method} {Path}: target store failed: {Message}", context.Request.Method, context.Request.Path, e.Message);
            // Once part of an answer is out, its status is fixed and an error body would only be
            // mixed into the content, so then the failure is just logged.
            if (!context.Response.HasStarted)
                await ServiceResults.Error(context, 503, ErrorCodes.DatabaseError, "the target store is unavailable; try again later");
        }
        catch (Exception e)
        {
            logger.LogError(e, "{Method} {Path} failed", context.Request.Method, context.Request.Path);
            if (!context.Response.HasStarted)
                await ServiceResults.Error(context, 500, ErrorCodes.InternalError, "the service failed to answer");
        }
    };

    // A browser names the page's origin on every cross-site request; one that names another
    // origin is refused before the cookie is even looked at. Non-browser callers send none.
    private static bool SameOrigin(HttpContext context)
    {
        string origin = context.Request.Headers.Origin.ToString();
        if (origin.Length == 0)
            return true;
        // Scheme, host and port must all agree, letter case aside. Scheme and Host are those this
        // service sees: behind a proxy that ends TLS they must be restored before this point, or
        // the browser's https origin won't match http here.
        return string.Equals(origin, $"{context.Request.Scheme}://{context.Request.Host}", StringComparison.OrdinalIgnoreCase);
    }

    /// <summary>
    /// Takes the token from the header, else from a small form, else gives null. A header that is
    /// present wins even when empty. The form is read only when its stated length is under 64 KiB,
    /// so a picture upload of 2 MB must send the header; a body of unknown length is not read
    /// either, as null fits no size pattern.
    /// </summary>
    private static async Task<string?> CsrfTokenAsync(HttpContext context)
    {
        if (context.Request.Headers.TryGetValue(CsrfHeader, out StringValues header))
            return header.ToString();
        if (context.Request.HasFormContentType && context.Request.ContentLength is < 64 * 1024)
        {
            IFormCollection form = await context.Request.ReadFormAsync(context.RequestAborted);
            return form["csrf"].ToString();
        }
        return null;
    }

    /// <summary>The session's nonce when the cookie is valid and the session was not ended by a logout on any replica.</summary>
    private string? ValidSession(HttpContext context)
    {
        string? nonce = _session.Validate(context.Request.Cookies[ManagerSession.CookieName]);
        // The store is asked only about a nonce that passed validation, so a missing or forged
        // cookie costs no lookup.
        return nonce is null || store.SessionRevoked(nonce) ? null : nonce;
    }

    private async Task PageAsync(HttpContext context)
    {
        string? nonce = ValidSession(context);
        if (nonce is null)
        {
            // Opening the page without a session is no error, hence 200 and an empty message; a
            // refused login fills the same placeholder.
            await HtmlAsync(context, 200, Resource("login.html").Replace("{{error}}", "", StringComparison.Ordinal));
            return;
        }
        // The token is base64url text of our own making: nothing in it needs escaping.
        await HtmlAsync(context, 200, Resource("manager.html").Replace("{{csrf}}", _session.CsrfToken(nonce), StringComparison.Ordinal));
    }

    /// <summary>
    /// The names come from Map and never from the request, so a caller can't choose which embedded
    /// resource is read.
    /// </summary>
    private static Task StaticAsync(HttpContext context, string name, string contentType)
    {
        context.Response.ContentType = contentType;
        return context.Response.WriteAsync(Resource(name), context.RequestAborted);
    }

    /// <summary>
    /// Checks the form's type and size, then the address's wait, and only then reads and compares
    /// the keys. Success sets the cookie and redirects; failure is counted and shows the form
    /// again.
    /// </summary>
    private async Task LoginAsync(HttpContext context)
    {
        // Written as "is not <" so that a body without a stated length is refused too: null is not
        // below the limit.
        if (!context.Request.HasFormContentType || context.Request.ContentLength is not < 16 * 1024)
        {
            await ServiceResults.Error(context, 400, ErrorCodes.BadRequest, "log in with the form of the page");
            return;
        }
        // Connections without an IP address share the single entry for IPAddress.None and so also
        // share its waits.
        IPAddress address = context.Connection.RemoteIpAddress ?? IPAddress.None;
        // The first four failures bring no wait. The fifth brings 1 s, the sixth 2 s, the seventh
        // 4 s, the thirteenth 256 s; the fourteenth would bring 512 s and is cut to the 300 s of
        // MaxWait.
        TimeSpan wait = _throttle.WaitFor(address);
        if (wait > TimeSpan.Zero)
        {
            // Rounded up, so 0.3 s left is told as 1 s: a client that obeys doesn't come back too
            // early, and the header never says 0.
            int seconds = (int)Math.Ceiling(wait.TotalSeconds);
            context.Response.Headers.RetryAfter = seconds.ToString(CultureInfo.InvariantCulture);
            await HtmlAsync(context, 429, Resource("login.html").Replace("{{error}}",
                $"Too many wrong keys from this address: try again in {seconds} s.", StringComparison.Ordinal));
            return;
        }
        IFormCollection form = await context.Request.ReadFormAsync(context.RequestAborted);
        if (!_session.KeysMatch(form["accessKey"].ToString(), form["secretKey"].ToString()))
        {
            // The first failure of an address gives 0, which still matches and is logged; only
            // null, meaning a burst already under way, is passed over.
            if (_throttle.Failed(address) is { } previousBurst)
            {
                logger.LogWarning("manager login refused from {Address} (the burst before had {Count} refused); further refusals in this burst are not logged",
                    address, previousBurst);
            }
            await HtmlAsync(context, 401, Resource("login.html").Replace("{{error}}", "Those are not the server keys.", StringComparison.Ordinal));
            return;
        }
        // Forgets the address's failures, so later mistakes start again from the free attempts.
        _throttle.Succeeded(address);
        context.Response.Cookies.Append(ManagerSession.CookieName, _session.Issue(), CookieOptions(context));
        logger.LogInformation("manager login from {Address}", context.Connection.RemoteIpAddress);
        // A 303 makes the browser fetch the page with GET, so reloading it doesn't send the keys
        // again.
        context.Response.StatusCode = 303;
        context.Response.Headers.Location = Root;
    }

    /// <summary>
    /// Guarded has already validated the cookie, so it is present here. The revocation is handed
    /// the cookie's own expiry, because after that time the cookie is refused without it.
    /// </summary>
    private Task LogoutAsync(HttpContext context)
    {
        // The cookie alone going is not enough: a copy of it would still work until it expires.
        if (context.Items[typeof(ManagerSession)] is string nonce)
            store.RevokeSession(nonce, _session.ExpiryOf(context.Request.Cookies[ManagerSession.CookieName]!));
        // The path has to be the one used at login, as a browser tells cookies apart by name,
        // domain and path.
        context.Response.Cookies.Delete(ManagerSession.CookieName, CookieOptions(context));
        context.Response.StatusCode = 303;
        context.Response.Headers.Location = Root;
        return Task.CompletedTask;
    }

    /// <summary>
    /// Used for both setting and deleting, so the two can't drift apart. The path keeps the cookie
    /// to requests under /manage. Secure follows the request's scheme, since browsers generally
    /// refuse such a cookie over plain HTTP. IsEssential lets it be set even where a cookie consent
    /// policy is active.
    /// </summary>
    private static CookieOptions CookieOptions(HttpContext context) => new()
    {
        HttpOnly = true,
        SameSite = SameSiteMode.Strict,
        Secure = context.Request.IsHttps,
        Path = Root,
        MaxAge = ManagerSession.Lifetime,
        IsEssential = true,
    };

    /// <summary>
    /// Targets a page at a time (?offset=N&amp;limit=N, at most 500), optionally only those whose name holds
    /// q (any case) and whose rating is at least minRating, sorted by sort = added (the default), name or
    /// rating, reversed with desc=true. Ties keep the order of adding, so pages never overlap.
    /// </summary>
    private Task ListAsync(HttpContext context)
    {
        IQueryCollection query = context.Request.Query;
        // NumberStyles.None takes digits only, so "-5", "+5" and numbers too large for an int fall
        // back to the default and the offset is never negative.
        int offset = int.TryParse(query["offset"], NumberStyles.None, CultureInfo.InvariantCulture, out int o) ? o : 0;
        // A limit of 0 becomes 1, 9999 becomes 500, and a missing or unreadable one gives 100.
        int limit = int.TryParse(query["limit"], NumberStyles.None, CultureInfo.InvariantCulture, out int l) ? Math.Clamp(l, 1, 500) : 100;
        int minRating = int.TryParse(query["minRating"], NumberStyles.None, CultureInfo.InvariantCulture, out int r) ? r : 0;
        string search = query["q"].ToString().Trim();
        bool descending = query["desc"] == "true";
        IEnumerable<TargetInfo> targets = store.List()
            .Where(t => t.TrackingRating >= minRating && (search.Length == 0 || t.Name.Contains(search, StringComparison.OrdinalIgnoreCase)));
        // LINQ's sorts are stable in both directions, so equal names or ratings stay in the
        // store's order even when descending. An unknown sort value is treated like a missing one.
        // Names are compared by the server's current culture.
        List<TargetInfo> sorted = (query["sort"].ToString() switch
        {
            "name" => descending ? targets.OrderByDescending(t => t.Name, StringComparer.CurrentCultureIgnoreCase) : targets.OrderBy(t => t.Name, StringComparer.CurrentCultureIgnoreCase),
            "rating" => descending ? targets.OrderByDescending(t => t.TrackingRating) : targets.OrderBy(t => t.TrackingRating),
            _ => descending ? targets.Reverse() : targets,
        }).ToList();
        // The count is taken after filtering but before paging: with 230 matches, offset 200 and
        // limit 100, the answer holds 30 targets and the count 230. An offset past the end gives
        // an empty list.
        return ServiceResults.Json(context, 200, new ManagerTargetList(store.Suspended, sorted.Count, offset,
            sorted.Skip(offset).Take(limit).Select(ManagerTarget.From).ToList()));
    }

    private async Task ImageAsync(HttpContext context)
    {
        // The route matches only with an id segment, so the value is there whenever this handler
        // runs.
        TrackingImage? image = store.GetTrackingImage((string)context.Request.RouteValues["id"]!);
        if (image is null)
        {
            await ServiceResults.Error(context, 404, ErrorCodes.TargetNotFound, "no target has that id");
            return;
        }
        context.Response.ContentType = image.ContentType;
        await context.Response.Body.WriteAsync(image.Encoded, context.RequestAborted);
    }

    private async Task FeaturesAsync(HttpContext context)
    {
        string id = (string)context.Request.RouteValues["id"]!;
        // The pattern accepts exactly one loaded entry; an empty result ends in the 404.
        if (store.LoadForIndex([id]) is not [var (info, features)])
        {
            await ServiceResults.Error(context, 404, ErrorCodes.TargetNotFound, "no target has that id");
            return;
        }
        // One decimal is kept, which shortens the JSON: 123.456 is sent as 123.5.
        float[] points = features.Points.Select(p => MathF.Round(p, 1)).ToArray();
        await ServiceResults.Json(context, 200, new ManagerFeatures(info.ImageWidth, info.ImageHeight, points));
    }

    private async Task AddAsync(HttpContext context)
    {
        // Refuses an oversized upload before any of it is parsed. The length covers the whole
        // form, so the picture itself must stay a little below 16 MiB. A body without a stated
        // length passes here and is held by the form reader's limits.
        if (context.Request.ContentLength > MaxUploadBytes)
        {
            await ServiceResults.Error(context, 413, ErrorCodes.BodyTooLarge, $"uploads are limited to {MaxUploadBytes / (1024 * 1024)} MiB");
            return;
        }
        if (!context.Request.HasFormContentType)
        {
            await ServiceResults.Error(context, 400, ErrorCodes.BadRequest, "send the add form: image, name, width, metadata");
            return;
        }
        IFormCollection form;
        try
        {
            // Going over one of these limits throws InvalidDataException. If Guarded already read
            // the form for its token, that form comes back and these limits play no part; it was
            // under 64 KiB then.
            form = await context.Request.ReadFormAsync(new FormOptions
            {
                MultipartBodyLengthLimit = MaxUploadBytes,
                ValueLengthLimit = 1024 * 1024,
                ValueCountLimit = 16,
            }, context.RequestAborted);
        }
        catch (InvalidDataException)
        {
            await ServiceResults.Error(context, 413, ErrorCodes.BodyTooLarge, $"uploads are limited to {MaxUploadBytes / (1024 * 1024)} MiB");
            return;
        }
        catch (BadHttpRequestException e) when (e.StatusCode == 413)
        {
            // The web server's own body limit arrives as this exception. One with another status
            // isn't caught here and goes to Guarded.
            await ServiceResults.Error(context, 413, ErrorCodes.BodyTooLarge, $"uploads are limited to {MaxUploadBytes / (1024 * 1024)} MiB");
            return;
        }
        IFormFile? file = form.Files.GetFile("image");
        string name = form["name"].ToString();
        if (file is null || file.Length == 0)
        {
            await ServiceResults.Error(context, 400, ErrorCodes.BadRequest, "choose a picture to upload");
            return;
        }
        // The invariant culture makes "0.25" a quarter of a metre on every server; "0,25" is
        // refused.
        if (!double.TryParse(form["width"].ToString(), NumberStyles.Float, CultureInfo.InvariantCulture, out double width))
        {
            await ServiceResults.Error(context, 400, ErrorCodes.BadRequest, "the printed width must be a number of metres");
            return;
        }
        byte[] image;
        // The cast to int can't overflow, because the form limits keep the file far below 2 GiB.
        // Its length as the capacity spares the buffer from growing while copying.
        using (var buffer = new MemoryStream((int)file.Length))
        {
            await file.CopyToAsync(buffer, context.RequestAborted);
            image = buffer.ToArray();
        }
        // Judged by the bytes themselves; the file name and content type that the browser states
        // are not consulted.
        if (ImageProbe.Probe(image) is null)
        {
            await ServiceResults.Error(context, 415, ErrorCodes.NotAnImage, "the upload is not a PNG or JPEG picture");
            return;
        }
        TargetInfo info;
        try
        {
            // The two flags count only when the field is exactly "true"; a missing field means
            // false. A rejection carries its own code and message, which are passed on with the
            // status StatusOf picks for it.
            info = adder.Add(image, name, width, form["metadata"].ToString(), active: true,
                keepDuplicate: form["keepDuplicate"] == "true", force: form["force"] == "true");
        }
        catch (TargetRejectedException e)
        {
            await ServiceResults.Error(context, ServiceResults.StatusOf(e), e.Code, e.Message);
            return;
        }
        // Comes after the store has taken the target, since a sync before that would not see it. A
        // rejected upload has returned by now and triggers none.
        sync.SyncNow();
        logger.LogInformation("manager added target {Id}", info.Id);
        await ServiceResults.Json(context, 201, new ManagerAdded(ManagerTarget.From(info)));
    }

    private async Task SetActiveAsync(HttpContext context)
    {
        // The value must be present but may be false: {"active": false} goes on, while {},
        // {"active": null} and broken JSON all get the 400.
        if (await ReadJsonAsync<ManagerActiveChange>(context) is not { Active: { } active })
        {
            await ServiceResults.Error(context, 400, ErrorCodes.BadRequest, "send {\"active\": true or false}");
            return;
        }
        string id = (string)context.Request.RouteValues["id"]!;
        if (!store.SetActive(id, active))
        {
            await ServiceResults.Error(context, 404, ErrorCodes.TargetNotFound, "no target has that id");
            return;
        }
        sync.SyncNow();
        logger.LogInformation("manager switched target {Id} {State}", id, active ? "on" : "off");
        await ServiceResults.Json(context, 200, new ManagerActiveChange(active));
    }

    /// <summary>
    /// Reads the body itself instead of through ReadJsonAsync, whose limit of 4096 bytes would be
    /// too tight for longer metadata. Text the store refuses comes back as a
    /// TargetRejectedException and is answered with its code.
    /// </summary>
    private async Task SetMetadataAsync(HttpContext context)
    {
        ManagerMetadataChange? change;
        try
        {
            change = await JsonSerializer.DeserializeAsync<ManagerMetadataChange>(context.Request.Body, Json, context.RequestAborted);
        }
        catch (JsonException)
        {
            change = null;
        }
        // Only a missing or null text is refused here; an empty one goes on to the store.
        if (change is not { Metadata: { } metadata })
        {
            await ServiceResults.Error(context, 400, ErrorCodes.BadRequest, "send {\"metadata\": \"text\"}");
            return;
        }
        string id = (string)context.Request.RouteValues["id"]!;
        try
        {
            if (!store.SetMetadata(id, metadata))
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
        logger.LogInformation("manager changed the metadata of target {Id}", id);
        await ServiceResults.Json(context, 200, new ManagerMetadataChange(metadata));
    }

    private async Task RemoveAsync(HttpContext context)
    {
        string id = (string)context.Request.RouteValues["id"]!;
        // When the store has nothing to remove, the method ends here without a sync or a log line.
        if (!store.Remove(id))
        {
            await ServiceResults.Error(context, 404, ErrorCodes.TargetNotFound, "no target has that id");
            return;
        }
        sync.SyncNow();
        logger.LogInformation("manager removed target {Id}", id);
        // A 204 has no body, so nothing is written after it.
        context.Response.StatusCode = 204;
    }

    private async Task SuspendAsync(HttpContext context)
    {
        if (await ReadJsonAsync<ManagerSuspension>(context) is not { Suspended: { } suspended })
        {
            await ServiceResults.Error(context, 400, ErrorCodes.BadRequest, "send {\"suspended\": true or false}");
            return;
        }
        // The flag is kept by the store, from where ListAsync also reports it. Sending the value
        // it already has is no error: it is set, synced and answered with 200 again.
        store.Suspended = suspended;
        sync.SyncNow();
        logger.LogInformation("manager {Change} the database", suspended ? "suspended" : "resumed");
        await ServiceResults.Json(context, 200, new ManagerSuspension(suspended));
    }

    /// <summary>
    /// Gives null for a body of 4096 bytes or more, one without a stated length, invalid JSON and a
    /// literal JSON null alike, so callers need a single check and answer 400.
    /// </summary>
    private static async Task<T?> ReadJsonAsync<T>(HttpContext context) where T : class
    {
        if (context.Request.ContentLength is not < 4096)
            return null;
        try
        {
            return await JsonSerializer.DeserializeAsync<T>(context.Request.Body, Json, context.RequestAborted);
        }
        catch (JsonException)
        {
            return null;
        }
    }

    /// <summary>
    /// Status and content type must be set before the write, which starts the response.
    /// </summary>
    private static Task HtmlAsync(HttpContext context, int status, string html)
    {
        context.Response.StatusCode = status;
        context.Response.ContentType = "text/html; charset=utf-8";
        return context.Response.WriteAsync(html, context.RequestAborted);
    }

    /// <summary>
    /// Shared by all requests and also the object they lock on. It holds the templates with their
    /// placeholders still in them: Replace returns a new string, so one session's CSRF token never
    /// ends up in the text served to another.
    /// </summary>
    private static readonly Dictionary<string, string> Resources = new(StringComparer.Ordinal);

    /// <summary>
    /// Reads an embedded text on first use and from memory afterwards. The lock is needed because a
    /// Dictionary doesn't bear reads during a write, and it also keeps two first requests from
    /// loading the same text twice. A missing resource throws, which Guarded answers with 500.
    /// </summary>
    private static string Resource(string name)
    {
        lock (Resources)
        {
            if (!Resources.TryGetValue(name, out string? text))
            {
                using Stream stream = Assembly.GetExecutingAssembly().GetManifestResourceStream("Manager." + name)
                    ?? throw new InvalidOperationException($"the manager page's {name} is missing from the build");
                using var reader = new StreamReader(stream);
                Resources[name] = text = reader.ReadToEnd();
            }
            return text;
        }
    }
}
