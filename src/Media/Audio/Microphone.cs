using ArView.Engine;
using SDL;
using static SDL.SDL3;

namespace ArView.Media.Audio;

/// <summary>
/// The default recording device through SDL3, recorded into a clip: mono floats at the asked rate, written
/// round and round when looping, else up to the clip's end. Each start runs on a thread of its own
/// ("microphone") that opens the device and then moves its samples into the clip; <see cref="GetPosition"/>
/// is the frame the next sample goes to. The sound server can keep an opener waiting for seconds, or for good
/// when another thread is opening a sound device at the same moment, so the caller waits a quarter of a
/// second at most: a failure to open shows in <see cref="Failure"/> once the attempt is over. The device name is accepted for
/// callers that name one; only the default device is used.
/// </summary>
public static unsafe class Microphone
{
    private sealed class Session(AudioClip clip, bool looping)
    {
        public readonly AudioClip Clip = clip;
        public readonly bool Looping = looping;
        // Taken while samples go into the clip and when the session ends, so nothing is written after End.
        public readonly object Gate = new();
        public bool Ended;
        public long Recorded;
        public Thread? Thread;
        // Set once the device is open or could not be opened.
        public readonly ManualResetEventSlim Settled = new();
    }

    // How long a start waits for the device to open, so that a device that cannot open is told to the caller
    // at once, as nearly always; a sound server that keeps the opener waiting longer is not waited for.
    private static readonly TimeSpan OpenPatience = TimeSpan.FromMilliseconds(250);

    private static volatile Session? current;
    private static volatile Session? last;
    private static volatile string? failure;

    /// <summary>Why the last <see cref="Start"/> could not open the device; null when it opened or is still opening.</summary>
    public static string? Failure => failure;

    /// <summary>Whether a recording is under way: opening the device, or open and recording.</summary>
    public static bool IsRecording(string? deviceName) => current is { } s && !s.Ended;

    /// <summary>
    /// Starts the default device into a fresh clip of <paramref name="lengthSeconds"/> at <paramref name="frequency"/>
    /// (ending any earlier recording), waiting a quarter of a second at most for the device. A device that cannot be opened leaves the clip silent,
    /// its position at 0, and says why in <see cref="Failure"/>.
    /// </summary>
    public static AudioClip Start(string? deviceName, bool loop, int lengthSeconds, int frequency)
    {
        if (lengthSeconds <= 0 || frequency <= 0) throw new ArgumentOutOfRangeException(nameof(lengthSeconds));
        End(deviceName);
        var session = new Session(new AudioClip("Microphone", new float[lengthSeconds * frequency], 1, frequency), loop);
        failure = null;
        current = last = session;
        session.Thread = new Thread(() => Record(session, frequency)) { IsBackground = true, Name = "microphone" };
        session.Thread.Start();
        session.Settled.Wait(OpenPatience);
        return session.Clip;
    }

    /// <summary>The clip frame the next sample will be written to; 0 until the first samples arrive.</summary>
    public static int GetPosition(string? deviceName)
    {
        if (last is not { } s) return 0;
        long frames = Interlocked.Read(ref s.Recorded);
        return s.Looping ? (int)(frames % s.Clip.FrameCount) : (int)Math.Min(frames, s.Clip.FrameCount);
    }

    /// <summary>
    /// Ends the recording; the clip keeps what was recorded and gets nothing more. The device closes on its own
    /// thread, which is given as long as a start waits: an open device closes within it, so nothing of it is
    /// left running when the program shuts the sound system down; an opener the sound server holds is let go.
    /// </summary>
    public static void End(string? deviceName)
    {
        if (current is not { } s) return;
        current = null;
        lock (s.Gate) s.Ended = true;
        s.Thread?.Join(OpenPatience);
    }

    private static void Record(Session session, int frequency)
    {
        if (!SDL_InitSubSystem(SDL_InitFlags.SDL_INIT_AUDIO))
        {
            Fail(session, "the microphone cannot be used: " + SDL_GetError());
            return;
        }
        SDL_AudioStream* stream = null;
        try
        {
            var format = new SDL_AudioSpec { format = SDL_AUDIO_F32, channels = 1, freq = frequency };
            stream = SDL_OpenAudioDeviceStream(SDL_AUDIO_DEVICE_DEFAULT_RECORDING, &format, null, IntPtr.Zero);
            if (stream == null || !SDL_ResumeAudioStreamDevice(stream))
            {
                Fail(session, "the default microphone cannot be opened: " + SDL_GetError());
                return;
            }
            session.Settled.Set();
            ReadLoop(session, stream);
        }
        finally
        {
            if (stream != null) SDL_DestroyAudioStream(stream);
            SDL_QuitSubSystem(SDL_InitFlags.SDL_INIT_AUDIO);
        }
    }

    private static void Fail(Session session, string why)
    {
        EngineLog.Warning(why);
        lock (session.Gate)
        {
            // A recording ended meanwhile has nothing more to say.
            if (!session.Ended)
            {
                session.Ended = true;
                failure = why;
            }
        }
        session.Settled.Set();
    }

    private static void ReadLoop(Session session, SDL_AudioStream* stream)
    {
        var buffer = new float[4096];
        var target = session.Clip;
        while (!session.Ended)
        {
            int got;
            fixed (float* p = buffer) got = SDL_GetAudioStreamData(stream, (IntPtr)p, buffer.Length * sizeof(float));
            if (got <= 0)
            {
                Thread.Sleep(5);
                continue;
            }
            int frames = got / sizeof(float);
            lock (session.Gate)
            {
                if (session.Ended) return;
                long at = Interlocked.Read(ref session.Recorded);
                for (int i = 0; i < frames; i++)
                {
                    long index = at + i;
                    if (index >= target.FrameCount)
                    {
                        if (!session.Looping) { frames = i; session.Ended = true; break; }
                        index %= target.FrameCount;
                    }
                    target.Samples[index] = buffer[i];
                }
                Interlocked.Add(ref session.Recorded, frames);
            }
        }
    }
}
