namespace ArView.Ar.Cloud;

/// <summary>
/// Start-up state of cloud recognition. The member names are the texts reported to the host, so
/// callers send <c>value.ToString()</c>; they must not be renamed.
/// </summary>
public enum CloudInitState
{
    INIT_DEFAULT,
    INIT_RUNNING,
    INIT_SUCCESS,
    INIT_ERROR_NO_NETWORK_CONNECTION,
    INIT_ERROR_SERVICE_NOT_AVAILABLE,
    INIT_ERROR_DEVICE_DATABASE_ERROR,
}
