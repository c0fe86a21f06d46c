using System.Diagnostics;
using ArView.Engine;
using ArView.Media.Camera;

namespace ArView.Media.Video;

/// <summary>
/// A video file played as a camera: decoded by an ffmpeg process into raw RGBA, looped, and paced at the
/// file's own frame rate. Opened without a mode it keeps the file's picture and aspect (at most
/// <see cref="VideoMode.MaxSourceWidth"/> wide); with one it is scaled and cropped to fill it. Pixels are
/// square, so the intrinsics stay a pinhole camera's. Frame times count seconds since <see cref="Start"/>.
/// </summary>
public sealed class VideoFileSource : IFrameSource
{
    private readonly string path;
    private readonly object gate = new();
    private string fullPath = "";
    private VideoInfo? info;
    private CameraFrame? latest;
    private Thread? reader;
    private Process? ffmpeg;
    private volatile bool stopping;
    private readonly ManualResetEventSlim stopSignal = new(false);
    private long number;

    public VideoFileSource(string path)
    {
        this.path = path;
    }

    /// <summary>Vertical field of view assumed for the file's lens, in degrees.</summary>
    public float VerticalFov { get; init; } = 45f;

    public string Description => $"file {path}";

    public VideoMode Mode { get; private set; } = VideoMode.Default;

    /// <summary>What ffprobe found in the file; null until opened.</summary>
    public VideoInfo? Info => info;

    public bool IsOpen => info is not null;

    public bool IsRunning => reader is not null && Failure is null;

    /// <summary>Why decoding stopped by itself, if it did.</summary>
    public string? Failure { get; private set; }

    public void Open(VideoMode? mode)
    {
        if (mode is { IsValid: false } bad) throw new FrameSourceException(FrameSourceError.Failed, $"video mode {bad} is not usable");
        fullPath = VideoProbe.CheckFile(path);
        var probed = VideoProbe.Probe(fullPath);
        Mode = mode ?? VideoMode.FitSource(probed.Width, probed.Height, probed.FrameRate);
        info = probed;
    }

    public void Start()
    {
        if (info is null) throw new InvalidOperationException("the source is not open");
        if (reader is not null) return;
        stopping = false;
        stopSignal.Reset();
        Failure = null;
        reader = new Thread(ReadLoop) { IsBackground = true, Name = "video file source" };
        reader.Start();
    }

    public void Stop()
    {
        var thread = reader;
        if (thread is null) return;
        stopping = true;
        stopSignal.Set();
        lock (gate)
        {
            try
            {
                if (ffmpeg is { HasExited: false }) ffmpeg.Kill();
            }
            catch (InvalidOperationException)
            {
                // it ended by itself meanwhile
            }
        }
        thread.Join();
        reader = null;
        lock (gate)
        {
            latest?.Release();
            latest = null;
        }
    }

    public void Close()
    {
        Stop();
        info = null;
    }

    public CameraFrame? TakeFrame()
    {
        lock (gate)
        {
            var frame = latest;
            latest = null;
            return frame;
        }
    }

    public void Dispose()
    {
        Close();
        stopSignal.Dispose();
    }

    private ProcessStartInfo Command()
    {
        int w = Mode.Width, h = Mode.Height;
        string[] args =
        [
            "-nostdin", "-v", "error", "-stream_loop", "-1", "-i", VideoProbe.FfmpegInput(fullPath), "-an", "-sn",
            "-vf", $"scale={w}:{h}:force_original_aspect_ratio=increase,crop={w}:{h},setsar=1",
            "-pix_fmt", "rgba", "-f", "rawvideo", "pipe:1",
        ];
        return FfmpegProcess.Command(args);
    }

    private void ReadLoop()
    {
        double rate = info!.FrameRate;
        var intrinsics = CameraIntrinsics.FromVerticalFov(Mode.Width, Mode.Height, VerticalFov);
        var clock = new Stopwatch();
        long k = 0, pacedFrom = 0;
        int emptyRuns = 0;
        while (!stopping)
        {
            Process process;
            try
            {
                process = Process.Start(Command()) ?? throw new InvalidOperationException("ffmpeg did not start");
            }
            catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
            {
                Fail("the ffmpeg program could not be started: " + e.Message);
                return;
            }
            lock (gate) ffmpeg = process;
            var errors = process.StandardError.ReadToEndAsync();
            var output = process.StandardOutput.BaseStream;
            long before = k;
            try
            {
                while (!stopping)
                {
                    var frame = FramePool.Shared.RentFrame(Mode.Width, Mode.Height, k / rate, intrinsics, number + 1);
                    if (!FfmpegProcess.ReadFull(output, frame.Rgba))
                    {
                        frame.Release();
                        break;
                    }
                    // Pacing starts with the first frame, not with ffmpeg's start-up, and starts anew after a stall.
                    if (!clock.IsRunning || (k - pacedFrom) / rate - clock.Elapsed.TotalSeconds < -0.5)
                    {
                        clock.Restart();
                        pacedFrom = k;
                    }
                    double wait = (k - pacedFrom) / rate - clock.Elapsed.TotalSeconds;
                    if (wait > 0 && stopSignal.Wait(TimeSpan.FromSeconds(wait)))
                    {
                        frame.Release();
                        break;
                    }
                    number++;
                    lock (gate)
                    {
                        // A frame nobody took is overtaken: its buffer goes back for the next.
                        latest?.Release();
                        latest = frame;
                    }
                    k++;
                }
            }
            catch (IOException)
            {
                // the pipe closed under us: stopping, or ffmpeg died (handled below)
            }
            finally
            {
                lock (gate) ffmpeg = null;
                try
                {
                    if (!process.HasExited) process.Kill();
                    process.WaitForExit(5000);
                }
                catch (InvalidOperationException)
                {
                }
                process.Dispose();
            }
            if (stopping) return;
            // ffmpeg loops by itself; ending means it failed. Try again unless it failed at once.
            emptyRuns = k == before ? emptyRuns + 1 : 0;
            if (emptyRuns >= 2)
            {
                Fail($"ffmpeg gives no frames for {path}: {errors.Result.Split('\n')[0].Trim()}");
                return;
            }
        }
    }

    private void Fail(string message)
    {
        Failure = message;
        EngineLog.Error(message);
    }
}
