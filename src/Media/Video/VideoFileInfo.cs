namespace ArView.Media.Video;

/// <summary>
/// What ffprobe says about a video file for playing it: the first video stream's display size (rotation
/// and sample aspect applied), its mean frame rate and frame count, the duration, and whether there is a
/// sound stream. A stream without a size has width and height 0.
/// </summary>
public sealed record VideoFileInfo(int Width, int Height, double FrameRate, double DurationSeconds, long FrameCount, bool HasAudio)
{
    /// <summary>The size the frames are stored at, before rotation and sample aspect.</summary>
    public int CodedWidth { get; init; }

    public int CodedHeight { get; init; }

    /// <summary>Degrees the picture is turned for display (0, 90, 180 or 270).</summary>
    public int Rotation { get; init; }

    /// <summary>
    /// The even rate frames are decoded at: the stream's base rate, so that a variable-rate clip's frames keep
    /// their own times (repeated where the clip has fewer), capped at 60 where the base rate is a time base.
    /// </summary>
    public double DecodeRate { get; init; }

    /// <summary>The container has an index to seek by; without one (MPEG-TS, raw streams) a seek decodes its way in.</summary>
    public bool SeeksByIndex { get; init; } = true;

    /// <summary>The packets carry times, so a coarse seek by time is possible (not so in raw elementary streams).</summary>
    public bool HasTimestamps { get; init; } = true;
}
