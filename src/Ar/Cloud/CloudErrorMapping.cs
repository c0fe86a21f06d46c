using System.Net;
using ArView.Cloud.Protocol;

namespace ArView.Ar.Cloud;

/// <summary>From the service's answers and transport failures to the reported error names.</summary>
internal static class CloudErrorMapping
{
    /// <summary>An error answer of a recognition request, by its JSON code first, else by its status.</summary>
    public static CloudUpdateError UpdateError(HttpStatusCode status, string? code) => code switch
    {
        ErrorCodes.AuthorizationFailed => CloudUpdateError.UPDATE_ERROR_AUTHORIZATION_FAILED,
        ErrorCodes.TimestampOutOfRange => CloudUpdateError.UPDATE_ERROR_TIMESTAMP_OUT_OF_RANGE,
        ErrorCodes.UpdateSdk => CloudUpdateError.UPDATE_ERROR_UPDATE_SDK,
        ErrorCodes.ProjectSuspended => CloudUpdateError.UPDATE_ERROR_PROJECT_SUSPENDED,
        ErrorCodes.BadFrameQuality or ErrorCodes.NotAnImage or ErrorCodes.UnsupportedMediaType or ErrorCodes.BodyTooLarge
            => CloudUpdateError.UPDATE_ERROR_BAD_FRAME_QUALITY,
        _ => status switch
        {
            HttpStatusCode.Unauthorized => CloudUpdateError.UPDATE_ERROR_AUTHORIZATION_FAILED,
            HttpStatusCode.UpgradeRequired => CloudUpdateError.UPDATE_ERROR_UPDATE_SDK,
            HttpStatusCode.RequestTimeout or HttpStatusCode.GatewayTimeout => CloudUpdateError.UPDATE_ERROR_REQUEST_TIMEOUT,
            _ => CloudUpdateError.UPDATE_ERROR_SERVICE_NOT_AVAILABLE,
        },
    };

    /// <summary>A handshake's error answer: the service refused or failed, unless its database is broken.</summary>
    public static CloudInitState InitError(string? code) => code == ErrorCodes.DatabaseError
        ? CloudInitState.INIT_ERROR_DEVICE_DATABASE_ERROR
        : CloudInitState.INIT_ERROR_SERVICE_NOT_AVAILABLE;

    /// <summary>Whether a transport failure means the service could not be reached at all.</summary>
    public static bool IsUnreachable(HttpRequestException e) => e.HttpRequestError is
        HttpRequestError.ConnectionError or HttpRequestError.NameResolutionError or HttpRequestError.SecureConnectionError
        or HttpRequestError.ProxyTunnelError;
}
