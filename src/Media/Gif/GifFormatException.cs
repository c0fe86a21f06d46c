namespace ArView.Media.Gif;

/// <summary>
/// The bytes are not a GIF, or a GIF that is truncated, corrupt or too large to decode safely. The message
/// says what is wrong and, where it helps, at which byte offset.
/// </summary>
public sealed class GifFormatException : FormatException
{
    public GifFormatException(string message) : base(message)
    {
    }
}
