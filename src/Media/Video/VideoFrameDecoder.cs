using System.Diagnostics;
using System.Globalization;
using ArView.Engine;

namespace ArView.Media.Video;

/// <summary>
/// One ffmpeg process decoding a file's first video stream from a position to its end, as raw RGBA on a
/// pipe, read by a worker thread into a small ring of frame buffers. The main thread takes the newest frame
/// that is due and gives the buffer back; when all buffers are full, the worker (and with it ffmpeg) waits.
/// Disposing ends the process and the thread.
/// </summary>
internal sealed class VideoFrameDecoder : IDisposable
{
    private const int RingSize = MediaTunables.VideoRingFrames;
    private const int DecodeThreads = MediaTunables.VideoDecodeThreads;

    private readonly object gate = new();
    private readonly Queue<DecodedFrame> ready = new();
    private readonly Stack<byte[]> free = new();
    private readonly string fullPath;
    private readonly double rate;
    private readonly VideoFileInfo info;
    private readonly int frameBytes, width, height;
    private readonly Thread worker;
    private Process? process;
    private volatile bool stopping;
    private string errors = "";

    /// <param name="width">Width of the frames given, which ffmpeg scales to.</param>
    /// <param name="startSeconds">Where decoding starts; the first frame is the one shown at that time.</param>
    public VideoFrameDecoder(string fullPath, int width, int height, VideoFileInfo info, double startSeconds)
    {
        this.fullPath = fullPath;
        this.info = info;
        rate = info.DecodeRate > 0 ? info.DecodeRate : info.FrameRate;
        StartSeconds = startSeconds;
        this.width = width;
        this.height = height;
        frameBytes = checked(width * height * 4);
        for (int i = 0; i < RingSize; i++) free.Push(new byte[frameBytes]);
        worker = new Thread(Run) { IsBackground = true, Name = "video decoder" };
        worker.Start();
    }

    public double StartSeconds { get; }

    /// <summary>The decoder has written its last frame (or failed); the frames still queued can be taken.</summary>
    public bool Ended { get; private set; }

    /// <summary>Frames read from ffmpeg so far.</summary>
    public long Decoded { get; private set; }

    /// <summary>Seconds each frame stands for.</summary>
    public double FramePeriod => 1 / rate;

    /// <summary>Why ffmpeg gave no frame at all, once it has ended so.</summary>
    public string? Failure { get; private set; }

    /// <summary>The child process while it runs (for tests that look for leftover processes).</summary>
    public int? ProcessId
    {
        get { lock (gate) return process is { } p ? SafeId(p) : null; }
    }

    public bool HasFrames
    {
        get { lock (gate) return ready.Count > 0; }
    }

    /// <summary>
    /// The newest queued frame whose time is at most <paramref name="time"/> (or the first queued frame when
    /// <paramref name="any"/>); older due frames go back to the ring unseen and are counted in <paramref name="skipped"/>.
    /// </summary>
    public DecodedFrame? TakeDue(double time, bool any, out int skipped)
    {
        skipped = 0;
        lock (gate)
        {
            DecodedFrame? due = null;
            while (ready.Count > 0 && (ready.Peek().Time <= time || (any && due is null)))
            {
                if (due is { } older)
                {
                    free.Push(older.Pixels);
                    skipped++;
                }
                due = ready.Dequeue();
                if (any) break;
            }
            if (due is not null) Monitor.PulseAll(gate);
            return due;
        }
    }

    /// <summary>Gives a frame's buffer back to the ring once its pixels have been copied.</summary>
    public void Return(DecodedFrame frame)
    {
        lock (gate)
        {
            if (frame.Pixels.Length == frameBytes) free.Push(frame.Pixels);
            Monitor.PulseAll(gate);
        }
    }

    private ProcessStartInfo Command()
    {
        var (args, trim) = FfmpegProcess.VideoSeekArguments(StartSeconds, info.SeeksByIndex, info.HasTimestamps);
        // ffmpeg turns the picture by its rotation first; then it is scaled to the texture's size (the display
        // size unless the player caps it), which also squares its pixels. An even output rate puts each frame
        // of a variable-rate clip at its own time, repeated until the next, so the frame times here are exact.
        string scale = $"scale={width}:{height}:flags=fast_bilinear,setsar=1";
        args.AddRange(["-threads", DecodeThreads.ToString(CultureInfo.InvariantCulture),
            "-i", VideoProbe.FfmpegInput(fullPath), "-map", "0:v:0", "-an", "-sn", "-dn",
            "-vf", trim is null ? scale : trim + "," + scale,
            "-fps_mode", "cfr", "-r", rate.ToString("0.######", CultureInfo.InvariantCulture),
            "-pix_fmt", "rgba", "-f", "rawvideo", "pipe:1"]);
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
            Finish("the ffmpeg program could not be started: " + e.Message);
            return;
        }
        lock (gate)
        {
            process = started;
            if (stopping) KillLocked();
        }
        started.StandardInput.Close();
        var errorTask = started.StandardError.ReadToEndAsync();
        var output = started.StandardOutput.BaseStream;
        try
        {
            long k = 0;
            while (!stopping)
            {
                byte[] buffer;
                lock (gate)
                {
                    while (free.Count == 0 && !stopping) Monitor.Wait(gate);
                    if (stopping) break;
                    buffer = free.Pop();
                }
                if (!FfmpegProcess.ReadFull(output, buffer))
                {
                    lock (gate) free.Push(buffer);
                    break;
                }
                var frame = new DecodedFrame(k, StartSeconds + k / rate, buffer);
                lock (gate)
                {
                    ready.Enqueue(frame);
                    Decoded = ++k;
                }
            }
        }
        catch (IOException)
        {
            // the pipe closed under us: stopping, or ffmpeg died
        }
        catch (ObjectDisposedException)
        {
        }
        try
        {
            started.WaitForExit(MediaTunables.ProcessExitWaitMilliseconds);
            errors = errorTask.Wait(MediaTunables.ProcessErrorsWaitMilliseconds) ? errorTask.Result.Trim() : "";
        }
        catch (Exception e) when (e is InvalidOperationException or AggregateException)
        {
        }
        Finish(Decoded == 0 && !stopping
            ? "ffmpeg decoded no frame" + (errors.Length > 0 ? ": " + VideoProbe.FirstLine(errors) : "")
            : null);
    }

    private void Finish(string? failure)
    {
        lock (gate)
        {
            Failure = failure;
            Ended = true;
        }
    }

    private void KillLocked()
    {
        if (process is { } p) FfmpegProcess.Kill(p);
    }

    private static int? SafeId(Process p)
    {
        try
        {
            return p.HasExited ? null : p.Id;
        }
        catch (InvalidOperationException)
        {
            return null;
        }
    }

    /// <summary>
    /// Flags the worker to stop and ends ffmpeg; joining the worker and reaping the process are left to the
    /// <see cref="Reaper"/>, so a seek or a loop on the main thread never waits for the worker's tail.
    /// </summary>
    public void Dispose()
    {
        lock (gate)
        {
            if (stopping) return;
            stopping = true;
            KillLocked();
            ready.Clear();
            Monitor.PulseAll(gate);
        }
        Reaper.Run("video decoder", Reap);
    }

    private void Reap()
    {
        worker.Join();
        Process? ended;
        lock (gate)
        {
            ended = process;
            process = null;
            free.Clear();
        }
        if (ended is null) return;
        try { ended.WaitForExit(MediaTunables.ProcessExitWaitMilliseconds); } catch (InvalidOperationException) { }
        ended.Dispose();
    }
}
