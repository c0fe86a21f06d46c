namespace ArView.Engine;

/// <summary>A device camera could not be opened or started; the message says why.</summary>
public sealed class DeviceCameraException(string message, Exception? inner = null) : Exception(message, inner);
