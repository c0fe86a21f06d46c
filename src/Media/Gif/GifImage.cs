namespace ArView.Media.Gif;

/// <summary>
/// One composed image: <see cref="Pixels"/> is the decoder's canvas (Width × Height, rows from the top,
/// bytes R, G, B, A in memory), which the decoder overwrites at the next read; callers that keep a frame
/// copy it. <see cref="Delay"/> is the frame's delay in hundredths of a second.
/// </summary>
public readonly record struct GifImage(uint[] Pixels, int Delay)
{
    /// <summary>Seconds the frame is shown: its delay, except that 0 or 1 hundredth counts as 0.1 s.</summary>
    public double DisplayTime => Delay <= 1 ? 0.1 : Delay / 100.0;
}
