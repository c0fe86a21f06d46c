namespace ArView.Media.Camera;

/// <summary>A frame source could not open; <see cref="Error"/> says why in a form callers can act on.</summary>
public sealed class FrameSourceException(FrameSourceError error, string message, Exception? inner = null)
    : Exception(message, inner)
{
    public FrameSourceError Error { get; } = error;
}
