using ArView.Cloud.Protocol;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.Features;
using Microsoft.AspNetCore.Server.Kestrel.Core;

namespace ArView.Cloud.Service;

/// <summary>
/// The limits on a request's line and headers, answered with our JSON error body. The web server's own
/// refusals of these carry no body at all and cannot be given one, so its limits are set far above
/// ours (<see cref="Configure"/>) and this middleware, first in line, refuses at ours.
/// </summary>
internal static class RequestLimits
{
    public const int MaxRequestLineBytes = 8 * 1024;
    public const int MaxHeaderBytes = 32 * 1024;
    public const int MaxHeaderCount = 100;

    /// <summary>
    /// How long a request body may arrive slower than <see cref="MinBodyBytesPerSecond"/> (sending nothing,
    /// as when its Content-Length promises more than comes) before the request is answered 408.
    /// </summary>
    public static readonly TimeSpan BodyGracePeriod = TimeSpan.FromSeconds(3);

    public const double MinBodyBytesPerSecond = 240;

    // Only what goes beyond these (many times ours) meets the web server's bodiless refusal. The line
    // may not exceed the server's request buffer (1 MiB).
    private const int ServerLineAndHeaderBytes = 1024 * 1024;
    private const int ServerHeaderCount = 64 * MaxHeaderCount;

    public static void Configure(KestrelServerLimits limits)
    {
        limits.MaxRequestHeadersTotalSize = ServerLineAndHeaderBytes;
        limits.MaxRequestLineSize = ServerLineAndHeaderBytes;
        limits.MaxRequestHeaderCount = ServerHeaderCount;
        limits.MinRequestBodyDataRate = new MinDataRate(MinBodyBytesPerSecond, BodyGracePeriod);
    }

    public static async Task RefuseOversizedAsync(HttpContext context, Func<Task> next)
    {
        string target = context.Features.Get<IHttpRequestFeature>()?.RawTarget ?? context.Request.Path + context.Request.QueryString;
        // The request line: method, target and version, as the web server counts it.
        int lineBytes = context.Request.Method.Length + 1 + target.Length + 1 + context.Request.Protocol.Length;
        if (lineBytes > MaxRequestLineBytes)
        {
            await Refuse(context, 414, ErrorCodes.UriTooLong, $"the request line is limited to {MaxRequestLineBytes} bytes");
            return;
        }
        long headerBytes = 0;
        int headerCount = 0;
        foreach ((string name, Microsoft.Extensions.Primitives.StringValues values) in context.Request.Headers)
        {
            foreach (string? value in values)
            {
                headerCount++;
                headerBytes += name.Length + 2 + (value?.Length ?? 0);
            }
        }
        if (headerBytes > MaxHeaderBytes || headerCount > MaxHeaderCount)
        {
            await Refuse(context, 431, ErrorCodes.HeadersTooLarge,
                $"request headers are limited to {MaxHeaderCount} fields and {MaxHeaderBytes} bytes");
            return;
        }
        await next();
    }

    /// <summary>Answers with our error body and ends the connection: what is left of the request is not read.</summary>
    public static Task Refuse(HttpContext context, int status, string code, string message)
    {
        context.Response.Headers.Connection = "close";
        return ServiceResults.Error(context, status, code, message);
    }
}
