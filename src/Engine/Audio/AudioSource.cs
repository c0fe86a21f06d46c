namespace ArView.Engine;

/// <summary>Plays a clip (once or looping, muted or not) through the engine's audio output.</summary>
public sealed class AudioSource : Component
{
    /// <summary>The output every source plays through; null plays nothing but keeps the state.</summary>
    public static IAudioOutput? Output { get; set; }

    public AudioClip? Clip;
    public bool Loop;
    public bool Mute;
    public float Volume = 1f;
    public bool PlayOnCreated;

    /// <summary>Where the played samples also go (a recorder's audio input); set and cleared by its owner.</summary>
    public IAudioTap? Tap { get; set; }

    /// <summary>The output's sample rate, or the usual 48 kHz when there is no output.</summary>
    public static int OutputSampleRate => Output?.SampleRate ?? 48000;

    /// <summary>The output's channel count (1 mono, 2 stereo), or stereo when there is no output.</summary>
    public static int OutputChannels => Output?.Channels ?? 2;

    /// <summary>Playback position in sample frames, advanced by the output.</summary>
    public long Position { get; set; }

    public bool IsPlaying { get; private set; }

    public void Play()
    {
        Position = 0;
        IsPlaying = Clip is not null;
        if (IsPlaying) Output?.Play(this);
    }

    public void Stop()
    {
        if (!IsPlaying) return;
        IsPlaying = false;
        Output?.Stop(this);
    }

    /// <summary>Called by the output when a non-looping clip has played to its end.</summary>
    public void Finished() => IsPlaying = false;

    protected internal override void OnCreated()
    {
        if (PlayOnCreated) Play();
    }

    protected internal override void OnDisabled() => Stop();
}
