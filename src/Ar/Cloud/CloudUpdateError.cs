namespace ArView.Ar.Cloud;

/// <summary>
/// Outcome of one recognition request. The member names are the texts reported to the host, so
/// callers send <c>value.ToString()</c>; they must not be renamed.
/// </summary>
public enum CloudUpdateError
{
    UPDATE_NO_ERROR,
    UPDATE_ERROR_AUTHORIZATION_FAILED,
    UPDATE_ERROR_PROJECT_SUSPENDED,
    UPDATE_ERROR_NO_NETWORK_CONNECTION,
    UPDATE_ERROR_SERVICE_NOT_AVAILABLE,
    UPDATE_ERROR_BAD_FRAME_QUALITY,
    UPDATE_ERROR_UPDATE_SDK,
    UPDATE_ERROR_TIMESTAMP_OUT_OF_RANGE,
    UPDATE_ERROR_REQUEST_TIMEOUT,
}
