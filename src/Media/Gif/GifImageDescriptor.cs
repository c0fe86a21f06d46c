namespace ArView.Media.Gif;

/// <summary>An image's place on the logical screen and where its local colour table lies (offset −1: none).</summary>
internal readonly record struct GifImageDescriptor(
    int Left, int Top, int Width, int Height, bool Interlaced, int TableOffset, int TableCount);
