/*
 * Writes the JSON answers of ServiceEndpoints and translates for them: StatusOf picks the HTTP
 * status of a refused add or change, and ToJson shapes a target for the wire.
 */
using ArView.Cloud.Protocol;
using ArView.Cloud.Recognition;
using Microsoft.AspNetCore.Http;

namespace ArView.Cloud.Service;

internal static class ServiceResults
{
    public static Task Error(HttpContext context, int status, string code, string message)
    {
        // Set before the body is written, because writing starts the response and fixes its
        // status.
        context.Response.StatusCode = status;
        return context.Response.WriteAsJsonAsync(new ErrorResponse(code, message));
    }

    public static Task Json<T>(HttpContext context, int status, T value)
    {
        context.Response.StatusCode = status;
        return context.Response.WriteAsJsonAsync(value);
    }

    /// <summary>The HTTP status of a refused target, by its code.</summary>
    public static int StatusOf(Storage.TargetRejectedException e) => e.Code switch
    {
        ErrorCodes.NameTaken or ErrorCodes.TargetDuplicate => 409,
        ErrorCodes.NotAnImage => 415,
        ErrorCodes.MetadataTooLarge => 413,
        ErrorCodes.ImageTooThin or ErrorCodes.TrackingRatingZero => 422,
        _ => 400,
    };

    public static TargetJson ToJson(TargetInfo t) =>
        new(t.Id, t.Name, t.Metadata, t.Width, t.Height, t.TrackingRating, t.Active, t.FeatureCount);
}
