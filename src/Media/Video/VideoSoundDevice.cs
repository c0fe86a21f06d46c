using SDL;
using static SDL.SDL3;

namespace ArView.Media.Video;

/// <summary>
/// The one sound output all videos play through: the default SDL3 playback device, opened on first use and
/// kept open for the life of the program, because a sound server can take a second or more to start a
/// device. Until the device has taken its first samples it is not live; videos play on the engine's clock
/// meanwhile and their sound joins once it is.
/// </summary>
internal static unsafe class VideoSoundDevice
{
    public const int SampleRate = 48000, Channels = 2, BytesPerSecond = SampleRate * Channels * sizeof(float);

    private static readonly object gate = new();
    private static SDL_AudioDeviceID device;
    private static SDL_AudioStream* primer;
    private static int primed;
    private static bool opened, failed, live;

    public static SDL_AudioSpec Spec => new() { format = SDL_AudioFormat.SDL_AUDIO_F32LE, channels = Channels, freq = SampleRate };

    /// <summary>Seconds of sound the device holds between taking samples and playing them.</summary>
    public static double Latency { get; private set; }

    private static readonly object openingGate = new();
    private static Task<bool>? opening;

    /// <summary>
    /// Starts opening the device on a worker thread, once, and returns at once: false only when an attempt
    /// has already found no sound output. The sound server can keep the opener waiting for seconds, under
    /// load for good, and the main thread must go on drawing meanwhile; videos play on the engine's clock
    /// until the device is live.
    /// </summary>
    public static bool OpenInBackground()
    {
        lock (openingGate)
        {
            opening ??= Task.Run(EnsureOpen);
            return !opening.IsCompleted || opening.Result;
        }
    }

    /// <summary>Opens the device if no attempt has been made yet; false when there is no sound output.</summary>
    private static bool EnsureOpen()
    {
        lock (gate)
        {
            if (opened || failed) return opened;
            if (!SDL_InitSubSystem(SDL_InitFlags.SDL_INIT_AUDIO))
            {
                failed = true;
                Engine.EngineLog.Warning("Videos play without sound: the audio subsystem is not available: " + SDL_GetError());
                return false;
            }
            var spec = Spec;
            device = SDL_OpenAudioDevice(SDL_AUDIO_DEVICE_DEFAULT_PLAYBACK, &spec);
            if (device == 0)
            {
                failed = true;
                Engine.EngineLog.Warning("Videos play without sound: no sound output could be opened: " + SDL_GetError());
                SDL_QuitSubSystem(SDL_InitFlags.SDL_INIT_AUDIO);
                return false;
            }
            SDL_AudioSpec format;
            int frames;
            Latency = SDL_GetAudioDeviceFormat(device, &format, &frames) && format.freq > 0 ? (double)frames / format.freq : 0;
            // A little silence shows when the device starts taking samples.
            primer = SDL_CreateAudioStream(&spec, &spec);
            if (primer != null)
            {
                primed = BytesPerSecond / 20;
                var silence = new byte[primed];
                fixed (byte* p = silence) SDL_PutAudioStreamData(primer, (IntPtr)p, primed);
                SDL_BindAudioStream(device, primer);
            }
            opened = true;
            return true;
        }
    }

    /// <summary>The device is open and has started taking samples.</summary>
    public static bool IsLive
    {
        get
        {
            // While the opener waits on the sound server it holds the gate: not live yet, without waiting with it.
            if (!Monitor.TryEnter(gate)) return false;
            try
            {
                if (live || !opened) return live;
                if (primer == null || SDL_GetAudioStreamQueued(primer) < primed)
                {
                    live = true;
                    if (primer != null)
                    {
                        SDL_DestroyAudioStream(primer);
                        primer = null;
                    }
                }
                return live;
            }
            finally
            {
                Monitor.Exit(gate);
            }
        }
    }

    public static SDL_AudioDeviceID Device => device;
}
