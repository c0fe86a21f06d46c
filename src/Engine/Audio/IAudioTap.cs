namespace ArView.Engine;

/// <summary>
/// Receives the samples an audio source plays, in the output's format (interleaved floats at the output's
/// rate and channel count), on the audio thread. A muted source hands over silence, so the timeline stays whole.
/// </summary>
public interface IAudioTap
{
    /// <summary>Whether the tap takes the sound for itself, keeping it off the speaker.</summary>
    bool MutesSpeaker { get; }

    void OnAudio(ReadOnlySpan<float> samples, int channels, int sampleRate);
}
