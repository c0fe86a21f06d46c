namespace ArView.Media.Recording;

/// <summary>
/// What an MP4 recording is made with. A sample rate or channel count of 0 means no sound track.
/// </summary>
public sealed record RecorderSettings(
    int Width,
    int Height,
    float FrameRate,
    int SampleRate,
    int ChannelCount,
    int VideoBitRate,
    int KeyFrameInterval)
{
    public bool HasAudio => SampleRate > 0 && ChannelCount > 0;

    /// <summary>Throws for a size H.264 in 4:2:0 cannot take, a rate that is not positive, or a sound format out of range.</summary>
    public void Check()
    {
        if (Width <= 0 || Height <= 0 || Width % 2 != 0 || Height % 2 != 0 || Width > 8192 || Height > 8192)
            throw new ArgumentOutOfRangeException(nameof(Width), $"a recording of {Width}x{Height} cannot be encoded (sides must be even, 2 to 8192)");
        if (!(FrameRate > 0 && FrameRate <= 240)) throw new ArgumentOutOfRangeException(nameof(FrameRate), $"frame rate {FrameRate}");
        if (VideoBitRate <= 0 || KeyFrameInterval <= 0) throw new ArgumentOutOfRangeException(nameof(VideoBitRate));
        if (SampleRate < 0 || ChannelCount is < 0 or > 8 || (SampleRate > 0) != (ChannelCount > 0))
            throw new ArgumentOutOfRangeException(nameof(SampleRate), $"sound of {SampleRate} Hz with {ChannelCount} channels");
    }
}
