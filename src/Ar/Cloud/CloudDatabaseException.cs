namespace ArView.Ar.Cloud;

/// <summary>
/// Thrown by a service connector when the target database of an embedded service cannot be opened;
/// initialisation then ends with INIT_ERROR_DEVICE_DATABASE_ERROR.
/// </summary>
public sealed class CloudDatabaseException(string message, Exception? inner = null) : Exception(message, inner);
