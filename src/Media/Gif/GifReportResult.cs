namespace ArView.Media.Gif;

/// <summary>
/// What a content author needs to know about a GIF. <see cref="LoopCount"/> is the number of passes the
/// player plays (0: endless); <see cref="Animates"/> is false when a looping extension without a loop
/// count keeps the player on the first frame. Display times are in seconds, decode times in milliseconds.
/// </summary>
public sealed record GifReportResult(
    string Version,
    int Width,
    int Height,
    int FrameCount,
    int LoopCount,
    bool Animates,
    IReadOnlyList<double> DisplayTimes,
    IReadOnlyList<double> DecodeMilliseconds)
{
    /// <summary>Faults the player plays past (a missing trailer), for the content author.</summary>
    public IReadOnlyList<string> Warnings { get; init; } = [];
}
