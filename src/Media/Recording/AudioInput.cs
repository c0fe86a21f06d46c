using ArView.Engine;

namespace ArView.Media.Recording;

/// <summary>
/// Feeds what an audio source plays to a recorder, timed by the recording's clock. With
/// <c>mute</c> the source is heard only in the recording, not on the speaker. Samples arrive on the audio thread.
/// </summary>
public sealed class AudioInput : IAudioTap, IDisposable
{
    private readonly Mp4Recorder recorder;
    private readonly RealtimeClock clock;
    private readonly AudioSource source;
    private volatile bool disposed;
    private bool warned;

    public AudioInput(Mp4Recorder recorder, RealtimeClock clock, AudioSource source, bool mute)
    {
        if (!recorder.Settings.HasAudio) throw new ArgumentException("the recorder was made without sound", nameof(recorder));
        this.recorder = recorder;
        this.clock = clock;
        this.source = source;
        MutesSpeaker = mute;
        source.Tap = this;
    }

    public bool MutesSpeaker { get; }

    public void OnAudio(ReadOnlySpan<float> samples, int channels, int sampleRate)
    {
        if (disposed) return;
        var settings = recorder.Settings;
        if (channels != settings.ChannelCount || sampleRate != settings.SampleRate)
        {
            // The recorder is made with the output's format; another format would play at the wrong speed.
            if (!warned) EngineLog.Warning($"the recording takes sound of {settings.SampleRate} Hz, {settings.ChannelCount} channels; the source plays {sampleRate} Hz, {channels}");
            warned = true;
            return;
        }
        recorder.CommitSamples(samples, clock.Timestamp);
    }

    /// <summary>Stops feeding samples; the recording's sound lasts until now.</summary>
    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        if (ReferenceEquals(source.Tap, this)) source.Tap = null;
        recorder.EndSound(clock.Timestamp);
    }
}
