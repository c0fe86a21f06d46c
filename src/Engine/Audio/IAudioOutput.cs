namespace ArView.Engine;

/// <summary>Where audio sources play: the sound device, or nowhere. Set by the media layer.</summary>
public interface IAudioOutput
{
    int SampleRate { get; }
    int Channels { get; }
    void Play(AudioSource source);
    void Stop(AudioSource source);
}
