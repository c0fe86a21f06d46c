using System.Diagnostics;
using ArView.Engine;
using SDL;
using static SDL.SDL3;

namespace ArView.Media.Audio;

/// <summary>
/// Plays the engine's audio sources through the default SDL3 playback device: a thread of its own ("audio
/// output") mixes 10 ms blocks at the wall clock's pace and queues them for the device. Each source's block
/// goes to its tap first; a muting tap keeps it off the speaker. Without a playback device the blocks are
/// mixed all the same and dropped, so sources still advance and taps still hear them. The device opens with
/// the first source played.
/// </summary>
public sealed unsafe class AudioSourceOutput : IAudioOutput, IDisposable
{
    // Up to a second of sound may wait for the device (sound servers' null sinks take it in bursts).
    private const int MaxDeviceQueueBlocks = 100;

    private readonly object gate = new();
    private readonly Dictionary<AudioSource, double> playing = new();
    private Thread? mixer;
    private volatile bool stopping;
    private SDL_AudioStream* stream;
    private bool subsystem;

    public AudioSourceOutput(int sampleRate = 48000, int channels = 2)
    {
        if (sampleRate <= 0 || channels is < 1 or > 2) throw new ArgumentOutOfRangeException(nameof(sampleRate));
        SampleRate = sampleRate;
        Channels = channels;
    }

    public int SampleRate { get; }

    public int Channels { get; }

    /// <summary>Whether a playback device took the sound (false: mixed at the clock's pace and dropped).</summary>
    public bool HasDevice => stream != null;

    public void Play(AudioSource source)
    {
        lock (gate)
        {
            playing[source] = 0d;
            if (mixer is null && !stopping)
            {
                Open();
                mixer = new Thread(MixLoop) { IsBackground = true, Name = "audio output" };
                mixer.Start();
            }
        }
    }

    public void Stop(AudioSource source)
    {
        lock (gate) playing.Remove(source);
    }

    private void Open()
    {
        if (!SDL_InitSubSystem(SDL_InitFlags.SDL_INIT_AUDIO))
        {
            EngineLog.Warning("no sound output: " + SDL_GetError());
            return;
        }
        subsystem = true;
        var format = new SDL_AudioSpec { format = SDL_AUDIO_F32, channels = Channels, freq = SampleRate };
        stream = SDL_OpenAudioDeviceStream(SDL_AUDIO_DEVICE_DEFAULT_PLAYBACK, &format, null, IntPtr.Zero);
        if (stream == null || !SDL_ResumeAudioStreamDevice(stream))
        {
            EngineLog.Warning("no sound output device: " + SDL_GetError());
            if (stream != null) SDL_DestroyAudioStream(stream);
            stream = null;
        }
    }

    private void MixLoop()
    {
        int frames = SampleRate / 100;
        var mix = new float[frames * Channels];
        var block = new float[frames * Channels];
        int blockBytes = mix.Length * sizeof(float);
        int deviceLimit = MaxDeviceQueueBlocks * blockBytes;
        var clock = Stopwatch.StartNew();
        long mixed = 0;
        while (!stopping)
        {
            // Sources advance with the wall clock, a block ahead: taps hear them in time whatever the device does.
            if (mixed >= (long)(clock.Elapsed.TotalSeconds * SampleRate) + frames)
            {
                Thread.Sleep(2);
                continue;
            }
            Array.Clear(mix);
            lock (gate)
                foreach (var source in playing.Keys.ToArray())
                {
                    double next = MixSource(source, playing[source], block, mix, frames);
                    if (playing.ContainsKey(source)) playing[source] = next;
                }
            mixed += frames;
            // A device that takes sound slower than that loses blocks rather than falling ever further behind.
            if (stream != null && SDL_GetAudioStreamQueued(stream) < deviceLimit)
                fixed (float* p = mix) SDL_PutAudioStreamData(stream, (IntPtr)p, blockBytes);
        }
    }

    /// <summary>Adds one block of <paramref name="source"/> to <paramref name="mix"/>; returns its new position in clip frames.</summary>
    private double MixSource(AudioSource source, double position, float[] block, float[] mix, int frames)
    {
        var clip = source.Clip;
        if (clip is null || clip.FrameCount == 0)
        {
            playing.Remove(source);
            return position;
        }
        double step = clip.Frequency / (double)SampleRate;
        var samples = clip.Samples;
        int clipChannels = clip.Channels;
        bool muted = source.Mute;
        float volume = source.Volume;
        bool ended = false;
        for (int i = 0; i < frames; i++)
        {
            long at = (long)position;
            if (at >= clip.FrameCount)
            {
                if (source.Loop)
                {
                    position -= clip.FrameCount * Math.Floor(position / clip.FrameCount);
                    at = (long)position;
                }
                else
                {
                    block.AsSpan(i * Channels).Clear();
                    ended = true;
                    break;
                }
            }
            for (int c = 0; c < Channels; c++)
            {
                float value = clipChannels == Channels ? samples[at * clipChannels + c]
                    : clipChannels == 1 ? samples[at]
                    : (samples[at * clipChannels] + samples[at * clipChannels + 1]) * 0.5f;
                block[i * Channels + c] = muted ? 0f : value * volume;
            }
            position += step;
        }
        source.Position = (long)position;
        var tap = source.Tap;
        tap?.OnAudio(block, Channels, SampleRate);
        if (!muted && !(tap?.MutesSpeaker ?? false))
            for (int i = 0; i < block.Length; i++) mix[i] += block[i];
        if (ended)
        {
            playing.Remove(source);
            source.Finished();
        }
        return position;
    }

    public void Dispose()
    {
        Thread? thread;
        lock (gate)
        {
            stopping = true;
            thread = mixer;
            mixer = null;
            playing.Clear();
        }
        thread?.Join();
        if (stream != null) SDL_DestroyAudioStream(stream);
        stream = null;
        if (subsystem) SDL_QuitSubSystem(SDL_InitFlags.SDL_INIT_AUDIO);
        subsystem = false;
    }
}
