using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;
using System.Text;
using ArView.Engine;
using ArView.Media.Video;

namespace ArView.Media.Recording;

/// <summary>
/// Writes an MP4 file (H.264 and, when the settings have sound, AAC) through an ffmpeg child process: RGBA
/// frames go to its standard input, float samples to a named pipe. The file's timeline is the inputs' clock:
/// a frame stands for the frame period its timestamp falls in, periods without a frame repeat the one before,
/// and sound is padded or trimmed to where its timestamps say, so the file lasts as long as the recording did.
/// Encoding never holds up the caller: frames come from a small pool, and when none is free (the encoder is
/// behind) the frame is dropped and counted. The file is written under a temporary name and gets its own
/// name once ffmpeg has finished it. Frames come from the main thread, samples from the audio thread.
/// </summary>
public sealed class Mp4Recorder : IDisposable
{
    /// <summary>Frames that can be on their way to the encoder at once (about 22 MB at 720 × 1280).</summary>
    public const int FramePoolSize = MediaTunables.RecorderFramePoolSize;

    private const double SoundSlack = MediaTunables.RecorderSoundSlackSeconds;

    private static string? outputFolder;

    private readonly Process ffmpeg;
    private readonly string temporary;
    private readonly string? soundPipe;
    private readonly int frameBytes;
    private readonly ConcurrentBag<byte[]> freeFrames = new();
    private readonly BlockingCollection<(byte[] Frame, double Time)> frames = new();
    private readonly BlockingCollection<(float[] Samples, double Time)>? sound;
    private readonly Thread videoWriter;
    private readonly Thread? soundWriter;
    private readonly StringBuilder errors = new();
    private readonly object gate = new();
    private readonly EventHandler onProcessExit;
    private double videoEnd = double.NaN, soundEnd = double.NaN;
    private volatile bool closed, aborted;
    private volatile string? failure;
    private Task<string>? finishing;
    private long framesCommitted, framesDropped, framesWritten, soundFramesWritten, soundBlocksDropped;
    private int pooled;

    /// <summary>
    /// Starts ffmpeg on a new file "recording_" + the local time + ".mp4" in <see cref="OutputFolder"/>. Throws
    /// <see cref="IOException"/> or <see cref="UnauthorizedAccessException"/> when the folder is missing or not
    /// writable, or ffmpeg does not start; nothing is left behind then.
    /// </summary>
    public Mp4Recorder(RecorderSettings settings)
    {
        settings.Check();
        Settings = settings;
        frameBytes = settings.Width * settings.Height * 4;
        string folder = OutputFolder;
        string name = "recording_" + DateTime.Now.ToString("yyyy_MM_dd_HH_mm_ss_fff", CultureInfo.InvariantCulture) + ".mp4";
        FilePath = Path.GetFullPath(Path.Join(folder, name));
        if (!Directory.Exists(folder)) throw new DirectoryNotFoundException($"the folder {folder} does not exist");
        temporary = FilePath + ".part";
        // Proves the folder writable before anything starts; ffmpeg then writes over this empty file.
        File.Create(temporary).Dispose();
        try
        {
            if (settings.HasAudio)
            {
                soundPipe = NamedPipeFile.Create();
                sound = new BlockingCollection<(float[], double)>(boundedCapacity: MediaTunables.RecorderSoundQueueBlocks);
            }
            ffmpeg = StartFfmpeg();
        }
        catch
        {
            Delete(temporary);
            if (soundPipe is not null) NamedPipeFile.Delete(soundPipe);
            throw;
        }
        onProcessExit = (_, _) => Abort();
        AppDomain.CurrentDomain.ProcessExit += onProcessExit;
        videoWriter = new Thread(WriteVideo) { IsBackground = true, Name = "recorder video" };
        videoWriter.Start();
        if (sound is not null)
        {
            soundWriter = new Thread(WriteSound) { IsBackground = true, Name = "recorder sound" };
            soundWriter.Start();
        }
    }

    /// <summary>The folder new recordings go to; the persistent data folder until set.</summary>
    public static string OutputFolder
    {
        get => outputFolder ?? Application.PersistentDataPath;
        set => outputFolder = value;
    }

    public RecorderSettings Settings { get; }

    /// <summary>The full path the finished file will have.</summary>
    public string FilePath { get; }

    /// <summary>The name written to until the file is finished.</summary>
    public string TemporaryPath => temporary;

    /// <summary>The ffmpeg process's id, for whoever watches that it ends.</summary>
    public int EncoderProcessId => ffmpeg.Id;

    public long FramesCommitted => Interlocked.Read(ref framesCommitted);

    /// <summary>Frames dropped because the encoder was behind; their periods show the frame before.</summary>
    public long FramesDropped => Interlocked.Read(ref framesDropped);

    /// <summary>Frames in the file so far, repeats included.</summary>
    public long FramesWritten => Interlocked.Read(ref framesWritten);

    public long SoundFramesWritten => Interlocked.Read(ref soundFramesWritten);

    /// <summary>Sound blocks dropped because the encoder's sound queue was full; the file has silence in their place.</summary>
    public long SoundBlocksDropped => Interlocked.Read(ref soundBlocksDropped);

    /// <summary>Why the file will not be finished, once something went wrong.</summary>
    public string? Failure => failure;

    /// <summary>
    /// A frame buffer (Width × Height × 4 bytes) to read the next frame into, or null (and the frame counted
    /// as dropped) when the encoder has all of them. Hand it back through <see cref="CommitFrame"/>.
    /// </summary>
    public byte[]? RentFrame()
    {
        if (closed) return null;
        if (freeFrames.TryTake(out var frame)) return frame;
        if (Interlocked.Increment(ref pooled) <= FramePoolSize) return new byte[frameBytes];
        Interlocked.Decrement(ref pooled);
        Interlocked.Increment(ref framesDropped);
        return null;
    }

    /// <summary>Gives back a rented frame that was not filled.</summary>
    public void ReturnFrame(byte[] frame)
    {
        if (frame.Length == frameBytes) freeFrames.Add(frame);
    }

    /// <summary>Queues a rented frame (RGBA rows from the top) taken at <paramref name="time"/> on the inputs' clock.</summary>
    public void CommitFrame(byte[] frame, double time)
    {
        if (frame.Length != frameBytes) throw new ArgumentException($"a frame has {frameBytes} bytes, not {frame.Length}");
        lock (gate)
        {
            if (closed) { freeFrames.Add(frame); return; }
            frames.Add((frame, time));
        }
        Interlocked.Increment(ref framesCommitted);
    }

    /// <summary>Queues interleaved samples in the settings' format, the last of them heard at <paramref name="time"/>. Any thread.</summary>
    public void CommitSamples(ReadOnlySpan<float> samples, double time)
    {
        if (sound is null || samples.Length == 0) return;
        var copy = samples.ToArray();
        lock (gate)
        {
            if (closed) return;
            // A full queue means the encoder is far behind; sound that cannot wait is padded later.
            if (sound.TryAdd((copy, time))) return;
        }
        // Said once per recording (this is the audio thread); the count goes into the finishing line.
        if (Interlocked.Increment(ref soundBlocksDropped) == 1)
            EngineLog.Warning($"the recording {Path.GetFileName(FilePath)} drops sound: the encoder has fallen {MediaTunables.RecorderSoundQueueBlocks} blocks behind");
    }

    /// <summary>The camera input stopped at <paramref name="time"/>: the video lasts until then.</summary>
    public void EndVideo(double time) => videoEnd = time;

    /// <summary>The audio input stopped at <paramref name="time"/>: the sound lasts until then.</summary>
    public void EndSound(double time) => soundEnd = time;

    /// <summary>
    /// Ends the file: the queued frames and samples are written, ffmpeg finishes and the file gets its name.
    /// The task's result is the file's full path; it fails (and removes the partial file) when ffmpeg does.
    /// </summary>
    public Task<string> FinishWriting()
    {
        lock (gate)
        {
            if (finishing is not null) return finishing;
            if (aborted) return Task.FromException<string>(new IOException(failure));
            Close();
            finishing = Task.Factory.StartNew(Finish, TaskCreationOptions.LongRunning);
            return finishing;
        }
    }

    /// <summary>Ends ffmpeg and removes the partial file before it returns; a finish already under way fails.</summary>
    public void Abort()
    {
        if (BeginAbort()) EndAbort();
    }

    /// <summary>
    /// Ends ffmpeg and returns at once: the writers are joined, the process reaped and the partial file removed
    /// on the <see cref="Reaper"/>'s thread (for the main thread, which must not wait on a pipe or a process).
    /// </summary>
    public void AbortInBackground()
    {
        if (BeginAbort()) Reaper.Run("abandoned recording", EndAbort);
    }

    // Flags the writers to stop and signals ffmpeg to end, without waiting for anything; false when already aborted.
    private bool BeginAbort()
    {
        lock (gate)
        {
            if (aborted) return false;
            aborted = true;
            failure ??= "the recording was abandoned";
            Close();
        }
        Signal();
        return true;
    }

    private void EndAbort()
    {
        Kill();
        videoWriter.Join();
        // The sound writer may still be on its way into the pipe's open, which waits for a reader: let it through until it ends.
        if (soundWriter is not null)
            while (!soundWriter.Join(100))
                NamedPipeFile.ReleaseWriter(soundPipe!);
        if (finishing is null) CleanUp();
    }

    public void Dispose()
    {
        if (finishing is null) Abort();
    }

    private void Close()
    {
        closed = true;
        frames.CompleteAdding();
        sound?.CompleteAdding();
    }

    private Process StartFfmpeg()
    {
        var s = Settings;
        string rate = s.FrameRate.ToString(CultureInfo.InvariantCulture);
        var args = new List<string>
        {
            "-hide_banner", "-nostdin", "-loglevel", "error",
            // The inputs' formats are given, so ffmpeg need not wait for data to learn them.
            "-probesize", "32", "-analyzeduration", "0",
            "-f", "rawvideo", "-pix_fmt", "rgba", "-video_size", $"{s.Width}x{s.Height}", "-framerate", rate,
            "-thread_queue_size", MediaTunables.RecorderVideoThreadQueue.ToString(CultureInfo.InvariantCulture), "-i", "pipe:0",
        };
        if (soundPipe is not null)
            args.AddRange(["-probesize", "32", "-analyzeduration", "0", "-f", "f32le", "-ar", s.SampleRate.ToString(CultureInfo.InvariantCulture),
                "-ac", s.ChannelCount.ToString(CultureInfo.InvariantCulture), "-thread_queue_size", MediaTunables.RecorderSoundThreadQueue.ToString(CultureInfo.InvariantCulture), "-i", "file:" + soundPipe]);
        int keyFrames = Math.Max(1, (int)Math.Round(s.KeyFrameInterval * s.FrameRate));
        string bitRate = s.VideoBitRate.ToString(CultureInfo.InvariantCulture);
        // The encoder shares the machine with the window's rendering and has to keep up in real time.
        args.AddRange(["-map", "0:v:0", "-c:v", "libx264", "-preset", "superfast", "-pix_fmt", "yuv420p",
            "-b:v", bitRate, "-maxrate", bitRate, "-bufsize", (2L * s.VideoBitRate).ToString(CultureInfo.InvariantCulture),
            "-g", keyFrames.ToString(CultureInfo.InvariantCulture), "-keyint_min", keyFrames.ToString(CultureInfo.InvariantCulture),
            "-sc_threshold", "0", "-r", rate]);
        if (soundPipe is not null) args.AddRange(["-map", "1:a:0", "-c:a", "aac", "-b:a", "128k"]);
        args.AddRange(["-f", "mp4", "-y", "file:" + temporary]);
        Process process;
        try
        {
            process = Process.Start(FfmpegProcess.Command(args)) ?? throw new IOException("ffmpeg did not start");
        }
        catch (System.ComponentModel.Win32Exception e)
        {
            throw new IOException("the ffmpeg program cannot be started (Debian package ffmpeg): " + e.Message, e);
        }
        process.ErrorDataReceived += (_, e) =>
        {
            if (e.Data is null) return;
            lock (errors)
                if (errors.Length < 4000) errors.AppendLine(e.Data);
        };
        process.BeginErrorReadLine();
        process.StandardOutput.Close();
        return process;
    }

    private void WriteVideo()
    {
        var input = ffmpeg.StandardInput.BaseStream;
        double rate = Settings.FrameRate;
        byte[]? last = null;
        long slots = 0;
        try
        {
            foreach (var (frame, time) in frames.GetConsumingEnumerable())
            {
                if (aborted) { freeFrames.Add(frame); continue; }
                long slot = (long)Math.Floor(Math.Max(0, time) * rate);
                if (slot < slots)
                {
                    freeFrames.Add(frame);
                    continue;
                }
                // Periods that got no frame show the one before (the first frame stands in for those before it).
                var filler = last ?? frame;
                while (slots < slot) { Write(input, filler); slots++; }
                Write(input, frame);
                slots++;
                if (last is not null) freeFrames.Add(last);
                last = frame;
            }
            if (!aborted)
            {
                double end = double.IsNaN(videoEnd) ? slots / rate : videoEnd;
                long total = Math.Max(Math.Max(1, slots), (long)Math.Round(end * rate));
                last ??= new byte[frameBytes];
                while (slots < total) { Write(input, last); slots++; }
            }
            input.Close();
        }
        catch (IOException e)
        {
            failure ??= "ffmpeg stopped taking frames: " + e.Message;
            foreach (var (frame, _) in frames.GetConsumingEnumerable()) freeFrames.Add(frame);
            try { input.Close(); } catch (IOException) { }
        }
    }

    private void Write(Stream input, byte[] frame)
    {
        input.Write(frame);
        Interlocked.Increment(ref framesWritten);
    }

    private void WriteSound()
    {
        int rate = Settings.SampleRate, channels = Settings.ChannelCount;
        long slack = (long)(SoundSlack * rate);
        long written = 0;
        FileStream? pipe = null;
        try
        {
            pipe = new FileStream(soundPipe!, FileMode.Open, FileAccess.Write, FileShare.ReadWrite, bufferSize: 0);
            foreach (var (samples, time) in sound!.GetConsumingEnumerable())
            {
                if (aborted) continue;
                long count = samples.Length / channels;
                long start = (long)Math.Round(time * rate) - count;
                if (start > written + slack) written += Silence(pipe, start - written, channels);
                int skip = start < written - slack ? (int)Math.Min(count, written - start) : 0;
                pipe.Write(MemoryMarshal.AsBytes(samples.AsSpan(skip * channels, (int)(count - skip) * channels)));
                written += count - skip;
                Interlocked.Exchange(ref soundFramesWritten, written);
            }
            if (!aborted)
            {
                double end = double.IsNaN(soundEnd) ? videoEnd : soundEnd;
                if (!double.IsNaN(end) && (long)Math.Round(end * rate) > written)
                    written += Silence(pipe, (long)Math.Round(end * rate) - written, channels);
                Interlocked.Exchange(ref soundFramesWritten, written);
            }
        }
        catch (IOException e)
        {
            if (!aborted) failure ??= "ffmpeg stopped taking sound: " + e.Message;
            foreach (var _ in sound!.GetConsumingEnumerable()) { }
        }
        finally
        {
            try { pipe?.Dispose(); } catch (IOException) { }
        }
    }

    private static long Silence(Stream pipe, long frameCount, int channels)
    {
        var zeros = new byte[4096 * channels * sizeof(float)];
        long left = frameCount;
        while (left > 0)
        {
            int n = (int)Math.Min(left, 4096);
            pipe.Write(zeros, 0, n * channels * sizeof(float));
            left -= n;
        }
        return frameCount;
    }

    private string Finish()
    {
        videoWriter.Join();
        if (soundWriter is not null)
            // A writer still waiting for ffmpeg to open the pipe would wait for ever once ffmpeg is gone.
            while (!soundWriter.Join(200))
                if (ffmpeg.HasExited && soundPipe is not null) NamedPipeFile.ReleaseWriter(soundPipe);
        if (!ffmpeg.WaitForExit(TimeSpan.FromSeconds(MediaTunables.RecorderFinishLimitSeconds)))
        {
            failure ??= "ffmpeg did not finish the file within a minute";
            Kill();
        }
        ffmpeg.WaitForExit();
        try
        {
            // ffmpeg's own words say why (a full disk, say), where the pipe to it only broke.
            if (ffmpeg.ExitCode != 0 && !aborted && (failure is null || ErrorText().Length > 0))
                failure = $"ffmpeg failed ({ffmpeg.ExitCode}): {ErrorText()}";
            if (failure is not null) throw new IOException(failure);
            File.Move(temporary, FilePath, overwrite: true);
            return FilePath;
        }
        finally
        {
            CleanUp();
        }
    }

    private void Signal() => FfmpegProcess.Kill(ffmpeg);

    private void Kill()
    {
        try
        {
            if (!ffmpeg.HasExited) ffmpeg.Kill();
            ffmpeg.WaitForExit(MediaTunables.ProcessExitWaitMilliseconds);
        }
        catch (InvalidOperationException)
        {
            // never started or already reaped
        }
    }

    private void CleanUp()
    {
        AppDomain.CurrentDomain.ProcessExit -= onProcessExit;
        Delete(temporary);
        if (soundPipe is not null) NamedPipeFile.Delete(soundPipe);
        ffmpeg.Dispose();
    }

    private string ErrorText()
    {
        lock (errors) return errors.ToString().Trim().Split('\n')[0];
    }

    private static void Delete(string path)
    {
        try { File.Delete(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }
}
