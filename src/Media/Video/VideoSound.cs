using System.Diagnostics;
using System.Globalization;
using SDL;
using static SDL.SDL3;

namespace ArView.Media.Video;

/// <summary>
/// A video's sound: an ffmpeg process decoding the first audio stream from a position as 32-bit float PCM,
/// fed by a worker thread into an SDL3 audio stream that is bound to the shared output while playing. What
/// the device has played is the video's clock. The stream starts paused (unbound); disposing ends the
/// process, the thread and the stream.
/// </summary>
internal sealed unsafe class VideoSound : IDisposable
{
    private const int SampleRate = VideoSoundDevice.SampleRate, Channels = VideoSoundDevice.Channels;
    private const int BytesPerSecond = VideoSoundDevice.BytesPerSecond;

    private const double QueueAhead = MediaTunables.VideoSoundQueueAheadSeconds;

    private readonly object gate = new();
    private readonly string fullPath;
    private readonly Thread worker;
    private readonly ManualResetEventSlim stopSignal = new(false);
    private readonly double deviceLatency;
    private SDL_AudioStream* stream;
    private Process? process;
    private volatile bool stopping;
    private long bytesPut;
    private bool paused = true;

    /// <summary>Makes a paused stream for the live <see cref="VideoSoundDevice"/>; throws <see cref="InvalidOperationException"/> when SDL refuses it.</summary>
    public VideoSound(string fullPath, double startSeconds)
    {
        this.fullPath = fullPath;
        StartSeconds = startSeconds;
        var spec = VideoSoundDevice.Spec;
        stream = SDL_CreateAudioStream(&spec, &spec);
        if (stream == null) throw new InvalidOperationException("no sound stream could be made: " + SDL_GetError());
        deviceLatency = VideoSoundDevice.Latency;
        worker = new Thread(Run) { IsBackground = true, Name = "video sound" };
        worker.Start();
    }

    public double StartSeconds { get; }

    /// <summary>ffmpeg has given all its sound and the device has played it.</summary>
    public bool Exhausted { get; private set; }

    public int? ProcessId
    {
        get
        {
            lock (gate)
            {
                try
                {
                    return process is { HasExited: false } p ? p.Id : null;
                }
                catch (InvalidOperationException)
                {
                    return null;
                }
            }
        }
    }

    /// <summary>The media time of the sound the listener hears now, in seconds.</summary>
    public double PlayedSeconds
    {
        get
        {
            lock (gate)
            {
                if (stream == null) return StartSeconds;
                long queued = Math.Max(0, SDL_GetAudioStreamQueued(stream));
                double played = (bytesPut - queued) / (double)BytesPerSecond - (paused ? 0 : deviceLatency);
                if (inputEnded && queued == 0) Exhausted = true;
                return StartSeconds + Math.Max(0, played);
            }
        }
    }

    private bool inputEnded;

    public void Resume()
    {
        lock (gate)
        {
            if (stream == null || !paused) return;
            SDL_BindAudioStream(VideoSoundDevice.Device, stream);
            paused = false;
        }
    }

    public void Pause()
    {
        lock (gate)
        {
            if (stream == null || paused) return;
            SDL_UnbindAudioStream(stream);
            paused = true;
        }
    }

    private ProcessStartInfo Command()
    {
        var args = FfmpegProcess.DecodeArguments(StartSeconds);
        args.AddRange(["-i", VideoProbe.FfmpegInput(fullPath), "-map", "0:a:0", "-vn", "-sn", "-dn",
            "-f", "f32le", "-ac", Channels.ToString(CultureInfo.InvariantCulture),
            "-ar", SampleRate.ToString(CultureInfo.InvariantCulture), "pipe:1"]);
        return FfmpegProcess.Command(args);
    }

    private void Run()
    {
        Process started;
        try
        {
            started = Process.Start(Command()) ?? throw new InvalidOperationException("ffmpeg did not start");
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            lock (gate) inputEnded = true;
            return;
        }
        lock (gate)
        {
            process = started;
            if (stopping) FfmpegProcess.Kill(started);
        }
        started.StandardInput.Close();
        _ = started.StandardError.ReadToEndAsync();
        var output = started.StandardOutput.BaseStream;
        var chunk = new byte[BytesPerSecond / 50];
        int carry = 0;
        try
        {
            while (!stopping)
            {
                int n = output.Read(chunk, carry, chunk.Length - carry);
                if (n == 0) break;
                int whole = (carry + n) / 8 * 8;
                while (!stopping && Queued() > QueueAhead * BytesPerSecond) stopSignal.Wait(10);
                if (stopping) break;
                lock (gate)
                {
                    if (stream == null) break;
                    fixed (byte* p = chunk) SDL_PutAudioStreamData(stream, (IntPtr)p, whole);
                    bytesPut += whole;
                }
                carry = carry + n - whole;
                if (carry > 0) Array.Copy(chunk, whole, chunk, 0, carry);
            }
        }
        catch (Exception e) when (e is IOException or ObjectDisposedException)
        {
        }
        lock (gate)
        {
            inputEnded = true;
            if (stream != null) SDL_FlushAudioStream(stream);
        }
        try { started.WaitForExit(MediaTunables.ProcessExitWaitMilliseconds); } catch (InvalidOperationException) { }
    }

    private long Queued()
    {
        lock (gate) return stream == null ? 0 : SDL_GetAudioStreamQueued(stream);
    }

    /// <summary>
    /// Stops the sound at once (its stream is destroyed here) and ends ffmpeg; joining the worker and reaping
    /// the process are left to the <see cref="Engine.Reaper"/>, so the main thread never waits for them.
    /// </summary>
    public void Dispose()
    {
        lock (gate)
        {
            if (stopping) return;
            stopping = true;
            if (process is { } p) FfmpegProcess.Kill(p);
            // The worker touches the stream only under the lock and stops at a null one.
            if (stream != null)
            {
                SDL_DestroyAudioStream(stream);
                stream = null;
            }
        }
        stopSignal.Set();
        Engine.Reaper.Run("video sound", Reap);
    }

    private void Reap()
    {
        worker.Join();
        Process? ended;
        lock (gate)
        {
            ended = process;
            process = null;
        }
        if (ended is not null)
        {
            try { ended.WaitForExit(MediaTunables.ProcessExitWaitMilliseconds); } catch (InvalidOperationException) { }
            ended.Dispose();
        }
        stopSignal.Dispose();
    }
}
