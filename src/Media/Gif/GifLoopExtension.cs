namespace ArView.Media.Gif;

/// <summary>
/// The looping application extension. <see cref="LoopCount"/> is the number of repeats after the first
/// pass as the file states it (0 means endless); it is 0 when the extension carries no loop count.
/// </summary>
public readonly record struct GifLoopExtension(bool HasLoopCount, int LoopCount);
