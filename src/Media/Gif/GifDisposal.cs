namespace ArView.Media.Gif;

/// <summary>What happens to an image's area before the next image is drawn.</summary>
internal enum GifDisposal
{
    Keep,
    RestoreBackground,
    RestorePrevious,
}
