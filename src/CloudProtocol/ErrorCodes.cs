/*
 * Fixes the wire text that ErrorResponse.Code and a handshake's Refusal carry, so changing a value
 * breaks clients comparing the old one, and callers must be recompiled because constants are
 * inlined.
 */
namespace ArView.Cloud.Protocol;

/// <summary>The machine-readable "code" of an error answer's JSON body.</summary>
public static class ErrorCodes
{
    public const string AuthorizationFailed = "AUTHORIZATION_FAILED";
    /// <summary>
    /// Bounded by CloudProtocol.DateWindow, 15 minutes either side of the service's clock.
    /// </summary>
    public const string TimestampOutOfRange = "TIMESTAMP_OUT_OF_RANGE";
    public const string UpdateSdk = "UPDATE_SDK";
    /// <summary>
    /// The limit depends on the call: 2 MiB for queries, 32 MiB for management.
    /// </summary>
    public const string BodyTooLarge = "BODY_TOO_LARGE";
    public const string UnsupportedMediaType = "UNSUPPORTED_MEDIA_TYPE";
    public const string NotAnImage = "NOT_AN_IMAGE";
    public const string BadFrameQuality = "BAD_FRAME_QUALITY";
    public const string ImageTooThin = "IMAGE_TOO_THIN";
    public const string ProjectSuspended = "PROJECT_SUSPENDED";
    public const string DatabaseError = "DATABASE_ERROR";
    public const string BadRequest = "BAD_REQUEST";
    public const string RequestTimeout = "REQUEST_TIMEOUT";
    public const string UriTooLong = "URI_TOO_LONG";
    public const string HeadersTooLarge = "HEADERS_TOO_LARGE";
    public const string TargetNotFound = "TARGET_NOT_FOUND";
    public const string NameTaken = "NAME_TAKEN";
    /// <summary>
    /// Setting AddTargetRequest.KeepDuplicate lets such an upload through.
    /// </summary>
    public const string TargetDuplicate = "TARGET_DUPLICATE";
    /// <summary>
    /// Lifted by AddTargetRequest.Force, separately from KeepDuplicate.
    /// </summary>
    public const string TrackingRatingZero = "TRACKING_RATING_ZERO";
    public const string MetadataTooLarge = "METADATA_TOO_LARGE";
    public const string InternalError = "INTERNAL_ERROR";
}
