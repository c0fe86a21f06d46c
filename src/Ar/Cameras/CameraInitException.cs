using ArView.Ar.SceneTracking;

namespace ArView.Ar.Cameras;

/// <summary>A camera device could not initialise; <see cref="Result"/> is what the AR engine reports.</summary>
public sealed class CameraInitException(ArInitResult result, string message, Exception? inner = null) : Exception(message, inner)
{
    public ArInitResult Result { get; } = result;
}
