namespace ArView.Media.Gif;

/// <summary>What <see cref="GifDecoder.NextBlockKind"/> finds at the decoder's position.</summary>
public enum GifBlockKind
{
    /// <summary>An image descriptor with its colour table and image data.</summary>
    Image,

    /// <summary>The application extension that carries the animation's loop count.</summary>
    LoopExtension,

    /// <summary>Any other block (graphic control, comment, plain text, other application data).</summary>
    Other,
}
