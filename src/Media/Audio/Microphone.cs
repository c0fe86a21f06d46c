using ArView.Engine;
using SDL;
using static SDL.SDL3;

namespace ArView.Media.Audio;

/// <summary>
/// The default recording device through SDL3, recorded into a clip: mono floats at the asked rate, written
/// round and round when looping, else up to the clip's end. A thread of its own ("microphone") moves the
/// device's samples into the clip; <see cref="GetPosition"/> is the frame the next sample goes to. The
/// device name is accepted for callers that name one; only the default device is used.
/// </summary>
public static unsafe class Microphone
{
    private static readonly object gate = new();
    private static SDL_AudioStream* stream;
    private static bool subsystem;
    private static Thread? reader;
    private static volatile bool running;
    private static AudioClip? clip;
    private static bool looping;
    private static long recorded;

    /// <summary>Why the last <see cref="Start"/> could not open the device; null when it opened.</summary>
    public static string? Failure { get; private set; }

    /// <summary>Whether the device is open and recording.</summary>
    public static bool IsRecording(string? deviceName) => running;

    /// <summary>
    /// Starts the default device into a fresh clip of <paramref name="lengthSeconds"/> at <paramref name="frequency"/>
    /// (ending any earlier recording). A device that cannot be opened leaves the clip silent and its position at 0.
    /// </summary>
    public static AudioClip Start(string? deviceName, bool loop, int lengthSeconds, int frequency)
    {
        if (lengthSeconds <= 0 || frequency <= 0) throw new ArgumentOutOfRangeException(nameof(lengthSeconds));
        End(deviceName);
        var fresh = new AudioClip("Microphone", new float[lengthSeconds * frequency], 1, frequency);
        lock (gate)
        {
            clip = fresh;
            looping = loop;
            Interlocked.Exchange(ref recorded, 0);
            Failure = null;
            if (!SDL_InitSubSystem(SDL_InitFlags.SDL_INIT_AUDIO))
            {
                Failure = "the microphone cannot be used: " + SDL_GetError();
                EngineLog.Warning(Failure);
                return fresh;
            }
            subsystem = true;
            var format = new SDL_AudioSpec { format = SDL_AUDIO_F32, channels = 1, freq = frequency };
            stream = SDL_OpenAudioDeviceStream(SDL_AUDIO_DEVICE_DEFAULT_RECORDING, &format, null, IntPtr.Zero);
            if (stream == null || !SDL_ResumeAudioStreamDevice(stream))
            {
                Failure = "the default microphone cannot be opened: " + SDL_GetError();
                EngineLog.Warning(Failure);
                if (stream != null) SDL_DestroyAudioStream(stream);
                stream = null;
                return fresh;
            }
            running = true;
            reader = new Thread(ReadLoop) { IsBackground = true, Name = "microphone" };
            reader.Start();
        }
        return fresh;
    }

    /// <summary>The clip frame the next sample will be written to; 0 until the first samples arrive.</summary>
    public static int GetPosition(string? deviceName)
    {
        var current = clip;
        if (current is null) return 0;
        long frames = Interlocked.Read(ref recorded);
        return looping ? (int)(frames % current.FrameCount) : (int)Math.Min(frames, current.FrameCount);
    }

    /// <summary>Closes the device; the clip keeps what was recorded.</summary>
    public static void End(string? deviceName)
    {
        Thread? thread;
        lock (gate)
        {
            running = false;
            thread = reader;
            reader = null;
        }
        thread?.Join();
        lock (gate)
        {
            if (stream != null) SDL_DestroyAudioStream(stream);
            stream = null;
            if (subsystem) SDL_QuitSubSystem(SDL_InitFlags.SDL_INIT_AUDIO);
            subsystem = false;
        }
    }

    private static void ReadLoop()
    {
        var buffer = new float[4096];
        var target = clip!;
        while (running)
        {
            int got;
            fixed (float* p = buffer) got = SDL_GetAudioStreamData(stream, (IntPtr)p, buffer.Length * sizeof(float));
            if (got <= 0)
            {
                Thread.Sleep(5);
                continue;
            }
            int frames = got / sizeof(float);
            long at = Interlocked.Read(ref recorded);
            for (int i = 0; i < frames; i++)
            {
                long index = at + i;
                if (index >= target.FrameCount)
                {
                    if (!looping) { frames = i; running = false; break; }
                    index %= target.FrameCount;
                }
                target.Samples[index] = buffer[i];
            }
            Interlocked.Add(ref recorded, frames);
        }
    }
}
