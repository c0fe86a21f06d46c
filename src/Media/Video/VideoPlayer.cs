using ArView.Engine;
using ArView.Media.Camera;

namespace ArView.Media.Video;

/// <summary>
/// The engine's video player: plays a local video file into one texture. Probing and decoding run off the
/// main thread (ffprobe, then an ffmpeg process for the frames and, when the file has sound, a second one
/// for the sound); each frame the main thread rewrites the texture in place with the newest frame that is due.
/// The clock is the sound the output device has played, or the engine's clock for a video without sound (or
/// when no sound device opens). Seeking and looping restart the processes at the new time. The player owns
/// its processes: <see cref="Stop"/> and destroying the player end them.
/// </summary>
/// <remarks>
/// Main thread only. The five events are raised from the player's own update, never from inside a call on it,
/// so that handlers attached after <see cref="Prepare"/> still hear its outcome.
/// </remarks>
public sealed class VideoPlayer : Component
{
    private static readonly TimeSpan ProbeLimit = TimeSpan.FromSeconds(MediaTunables.VideoProbeLimitSeconds);
    private const double SoundStallSeconds = MediaTunables.VideoSoundStallSeconds;

    // For measurements (bench/video.sh): ARVIEW_VIDEO_TRACE names a file that gets one line per frame put
    // into a texture, "UNIX_SECONDS FRAME_INDEX", so that frame times can be set against captured sound.
    private static readonly StreamWriter? trace = OpenTrace();

    private static StreamWriter? OpenTrace()
    {
        string? path = Environment.GetEnvironmentVariable("ARVIEW_VIDEO_TRACE");
        if (string.IsNullOrEmpty(path)) return null;
        try
        {
            return new StreamWriter(path, append: true) { AutoFlush = true };
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            EngineLog.Warning($"The video frame trace {path} cannot be written: {e.Message}");
            return null;
        }
    }

    public VideoSource Source = VideoSource.VideoClip;
    public string Url = "";

    /// <summary>Starts over at the end by itself, after raising <see cref="LoopPointReached"/>.</summary>
    public bool IsLooping;

    /// <summary>Plays without sound; the video then paces on the engine's clock.</summary>
    public bool Mute;

    /// <summary>Starts playing as soon as it is prepared.</summary>
    public bool PlayOnAwake;

    /// <summary>
    /// The texture's longest side: larger videos are scaled down while decoding, keeping their proportions.
    /// A video on the device screen never shows more, and decoding, copying and uploading cost by the pixel.
    /// </summary>
    public int MaxTextureSide = 1280;

    [NotCopied] private Task<(string Path, VideoFileInfo Info)>? probing;
    [NotCopied] private VideoFrameDecoder? decoder;
    [NotCopied] private VideoSound? sound;
    [NotCopied] private readonly Queue<Action> raised = new();

    private string fullPath = "";
    private VideoFileInfo? info;
    private Texture2D? texture;
    private bool prepared, failed, playing, playRequested;
    private bool seekPending, endReached, sendFrameReadyEvents;
    private bool awaitingFirstFrame;

    // The video has sound that waits for the output device to go live; it joins at the clock's time then.
    private bool soundPending;
    private double clock;
    // Media time of the frame in the texture; below 0 before the first.
    private double shownTime = -1;
    // The end of this pass has been raised: a seek that lands at the end while paused (the end icon
    // shows the picture two frames back) must not raise it again. Playing starts a new pass.
    private bool endRaised;
    // The sound's played time last seen, and for how long of playing it has not moved.
    private double soundSeen = double.NaN, soundStill;
    // Frames decoded from the start so far: the frame count of a file whose header has none.
    private long decodedFromStart;

    public event Action<VideoPlayer, string>? ErrorReceived;
    public event Action<VideoPlayer>? PrepareCompleted;
    public event Action<VideoPlayer>? LoopPointReached;
    public event Action<VideoPlayer>? SeekCompleted;
    public event Action<VideoPlayer, long>? FrameReady;

    public bool IsPrepared => prepared;

    public bool IsPlaying => playing;

    /// <summary>Raise <see cref="FrameReady"/> for every frame put into the texture.</summary>
    public bool SendFrameReadyEvents
    {
        get => sendFrameReadyEvents;
        set => sendFrameReadyEvents = value;
    }

    /// <summary>The texture the frames go into; null until prepared, and for a video stream without a size.</summary>
    public Texture2D? Texture => texture;

    public int TextureWidth => texture?.Width ?? 0;

    public int TextureHeight => texture?.Height ?? 0;

    /// <summary>The file's frame count at its mean rate; for a file whose header and packets tell none, known once it has been decoded to its end.</summary>
    public ulong FrameCount => info is { FrameCount: > 0 } i ? (ulong)i.FrameCount
        : info is null ? 0 : (ulong)Math.Round(decodedFromStart / DecodeRate * info.FrameRate);

    private double DecodeRate => info is { DecodeRate: > 0 } i ? i.DecodeRate : info?.FrameRate ?? 30;

    public float FrameRate => info is null ? 0f : (float)info.FrameRate;

    public bool HasAudio => info?.HasAudio ?? false;

    /// <summary>Frames decoded but never shown, because a later one was already due.</summary>
    public long DroppedFrames { get; private set; }

    public long ShownFrames { get; private set; }

    /// <summary>Playing time in seconds, never past the file's length; setting it seeks.</summary>
    public double Time
    {
        // The picture's clock runs on while a decoder that fell behind brings the last frames; the time
        // a host is told must still end at the clip's length.
        get => info is { DurationSeconds: > 0 } known ? Math.Min(clock, known.DurationSeconds) : clock;
        set => Seek(value);
    }

    /// <summary>Index of the frame shown (or being sought to) at the mean rate; setting it seeks.</summary>
    public long Frame
    {
        get => shownTime < 0 || info is null ? 0 : (long)Math.Round(shownTime * info.FrameRate);
        set
        {
            if (info is null) return;
            Seek(value / info.FrameRate);
        }
    }

    /// <summary>The ids of this player's ffmpeg processes that are running.</summary>
    public IReadOnlyList<int> ProcessIds =>
        new[] { decoder?.ProcessId, sound?.ProcessId }.Where(id => id is not null).Select(id => id!.Value).ToArray();

    /// <summary>Starts probing the file named by <see cref="Url"/>; the outcome comes as <see cref="PrepareCompleted"/> or <see cref="ErrorReceived"/>.</summary>
    public void Prepare()
    {
        if (probing is not null || prepared || failed) return;
        if (Source != VideoSource.Url)
        {
            Fail("the player has no video clip; set an address");
            return;
        }
        string url = Url;
        probing = Task.Run(() =>
        {
            string path = VideoAddress.Resolve(url);
            return (path, VideoProbe.ProbeMedia(path, ProbeLimit));
        });
    }

    public void Play()
    {
        if (failed) return;
        if (!prepared)
        {
            playRequested = true;
            Prepare();
            return;
        }
        if (playing || texture is null) return;
        if (endReached && !seekPending) Restart(0);
        playing = true;
        endRaised = false;
        if (!seekPending) sound?.Resume();
    }

    public void Pause()
    {
        playRequested = false;
        if (!playing) return;
        playing = false;
        sound?.Pause();
    }

    /// <summary>Stops playing, ends the decoding processes and goes back to the start; the next play starts over.</summary>
    public void Stop()
    {
        playRequested = false;
        playing = false;
        EndProcesses();
        clock = 0;
        if (prepared && texture is not null)
        {
            endReached = true;
            shownTime = 0;
        }
    }

    private void Seek(double seconds)
    {
        if (info is null || texture is null || failed) return;
        double end = Math.Max(0, info.DurationSeconds);
        Restart(Math.Clamp(double.IsFinite(seconds) ? seconds : 0, 0, end));
        seekPending = true;
    }

    private void Restart(double seconds)
    {
        EndProcesses();
        endReached = false;
        clock = seconds;
        shownTime = seconds;
        (soundSeen, soundStill) = (double.NaN, 0);
        decoder = new VideoFrameDecoder(fullPath, texture!.Width, texture.Height, info!, seconds);
        soundPending = info!.HasAudio && !Mute && VideoSoundDevice.OpenInBackground();
        if (soundPending && VideoSoundDevice.IsLive) StartSound(seconds);
        awaitingFirstFrame = true;
    }

    private void StartSound(double seconds)
    {
        soundPending = false;
        try
        {
            sound = new VideoSound(fullPath, seconds);
        }
        catch (InvalidOperationException e)
        {
            EngineLog.Warning("The video plays without sound: " + e.Message);
            sound = null;
        }
    }

    private void EndProcesses()
    {
        soundPending = false;
        decoder?.Dispose();
        decoder = null;
        sound?.Dispose();
        sound = null;
    }

    private void Fail(string message)
    {
        if (failed) return;
        failed = true;
        playing = false;
        playRequested = false;
        EndProcesses();
        raised.Enqueue(() => ErrorReceived?.Invoke(this, message));
    }

    protected override void OnUpdate()
    {
        if (probing is { IsCompleted: true } done)
        {
            probing = null;
            Probed(done);
        }
        if (decoder is not null && !failed) Advance();
        while (raised.Count > 0) raised.Dequeue()();
    }

    private void Probed(Task<(string Path, VideoFileInfo Info)> done)
    {
        if (!done.IsCompletedSuccessfully)
        {
            var e = done.Exception?.InnerException;
            Fail(e is FrameSourceException ? e.Message : "the video could not be read: " + e?.Message);
            return;
        }
        (fullPath, info) = done.Result;
        if (info.Width < 1 || info.Height < 1)
        {
            // The player is prepared but has nothing to show: its output has no size.
            prepared = true;
            raised.Enqueue(() => PrepareCompleted?.Invoke(this));
            return;
        }
        var (width, height) = OutputSize(info.Width, info.Height, Math.Clamp(MaxTextureSide, 16, Texture2D.MaxSide));
        texture = new Texture2D(width, height) { Name = "video " + Path.GetFileName(fullPath) };
        Restart(0);
    }

    internal static (int Width, int Height) OutputSize(int width, int height, int maxSide)
    {
        int longest = Math.Max(width, height);
        if (longest <= maxSide) return (width, height);
        double scale = (double)maxSide / longest;
        return (Math.Max(1, (int)Math.Round(width * scale)), Math.Max(1, (int)Math.Round(height * scale)));
    }

    private void Advance()
    {
        var d = decoder!;
        if (awaitingFirstFrame)
        {
            var first = d.TakeDue(double.MaxValue, any: true, out _);
            if (first is { } f)
            {
                awaitingFirstFrame = false;
                Show(f);
                if (!prepared)
                {
                    prepared = true;
                    raised.Enqueue(() => PrepareCompleted?.Invoke(this));
                    if (playRequested || PlayOnAwake)
                    {
                        playRequested = false;
                        raised.Enqueue(Play);
                    }
                }
                if (seekPending)
                {
                    seekPending = false;
                    if (playing) sound?.Resume();
                    raised.Enqueue(() => SeekCompleted?.Invoke(this));
                }
            }
            else if (d.Ended)
            {
                awaitingFirstFrame = false;
                if (!prepared)
                {
                    Fail(d.Failure ?? "the video has no frame");
                    return;
                }
                // Sought to the very end: nothing more to show. Only a playing video ends its pass here.
                seekPending = false;
                raised.Enqueue(() => SeekCompleted?.Invoke(this));
                if (playing) ReachEnd();
                else endReached = true;
            }
            return;
        }
        if (!playing) return;
        if (soundPending && VideoSoundDevice.IsLive)
        {
            StartSound(clock);
            sound?.Resume();
        }
        // The clock never runs back within a pass: a picture ahead of its sound waits for it.
        double next = clock + Engine.Clock.DeltaTime;
        if (sound is { Exhausted: false } s)
        {
            double played = s.PlayedSeconds;
            if (played != soundSeen) (soundSeen, soundStill) = (played, 0);
            else soundStill += Engine.Clock.DeltaTime;
            // Sound that stopped moving (an output that does not play) must not hold the picture.
            if (soundStill < SoundStallSeconds) next = Follow(next, played, Engine.Clock.DeltaTime);
        }
        clock = Math.Max(clock, next);
        if (d.StartSeconds == 0 && d.Ended) decodedFromStart = Math.Max(decodedFromStart, d.Decoded);
        // Half a frame early: a frame due right at a screen refresh is shown at it, not one refresh late,
        // where it would meet the next frame and one of the two be dropped.
        var due = d.TakeDue(clock + d.FramePeriod / 2, any: false, out int skipped);
        DroppedFrames += skipped;
        if (due is { } frame) Show(frame);
        else if (d.Ended && !d.HasFrames && clock >= shownTime + d.FramePeriod) ReachEnd();
    }

    /// <summary>
    /// The picture's clock: it runs on the frame time and is drawn toward the sound's played time, which
    /// comes in steps of the device's buffers; far off (a stall, a seek) it jumps there.
    /// </summary>
    internal static double Follow(double clock, double sound, double frameSeconds)
    {
        double off = sound - clock;
        if (Math.Abs(off) > 0.1) return sound;
        // A tenth of the difference per frame keeps sound and picture within a few milliseconds without steps.
        return clock + off * Math.Clamp(frameSeconds * 6, 0, 1);
    }

    private void ReachEnd()
    {
        if (endReached) return;
        endReached = true;
        clock = Math.Max(clock, info!.DurationSeconds);
        if (!endRaised)
        {
            endRaised = !IsLooping;
            raised.Enqueue(() => LoopPointReached?.Invoke(this));
        }
        if (IsLooping)
        {
            Restart(0);
            return;
        }
        playing = false;
        sound?.Pause();
    }

    private void Show(DecodedFrame frame)
    {
        try
        {
            texture!.SetPixelData(frame.Pixels);
        }
        finally
        {
            decoder?.Return(frame);
        }
        shownTime = frame.Time;
        ShownFrames++;
        long index = Frame;
        trace?.WriteLine(string.Create(System.Globalization.CultureInfo.InvariantCulture,
            $"{DateTimeOffset.UtcNow.ToUnixTimeMilliseconds() / 1000.0:0.000} {index}"));
        if (sendFrameReadyEvents) raised.Enqueue(() => FrameReady?.Invoke(this, index));
    }

    protected override void OnDestroyed()
    {
        probing = null;
        playing = false;
        EndProcesses();
        if (ShownFrames > 0)
            EngineLog.Info($"video {Path.GetFileName(fullPath)}: {ShownFrames} frames shown, {DroppedFrames} dropped");
        if (texture is not null) DestroyImmediate(texture);
        texture = null;
    }
}
