namespace ArView.Media;

/// <summary>
/// The media layer's tunable numbers in one place, each with why it has its value. Change one here and the
/// reason beside it says what to measure.
/// </summary>
public static class MediaTunables
{
    // ---- video decoding (VideoFrameDecoder) ----

    /// <summary>Four decoded frames queued ahead: enough to ride out a slow frame, few enough that a seek shows at once.</summary>
    public const int VideoRingFrames = 4;

    /// <summary>ffmpeg's frame threads each hold a frame back; one per core delayed a 4K clip's first frame by 0.8 s, four still decode 4K faster than it plays.</summary>
    public const int VideoDecodeThreads = 4;

    /// <summary>Queue a quarter of a second of a video's sound ahead of the device: enough to ride out a busy main thread.</summary>
    public const double VideoSoundQueueAheadSeconds = 0.25;

    /// <summary>Played sound that stands still for half a second (longer than any output's start-up latency) no longer paces the picture.</summary>
    public const double VideoSoundStallSeconds = 0.5;

    /// <summary>A file that ffprobe cannot read in 15 s (a stalled network mount) fails instead of waiting for ever.</summary>
    public const double VideoProbeLimitSeconds = 15;

    // ---- child processes (decoders, recorder) ----

    /// <summary>A killed or finished ffmpeg is waited for 5 s by the reaper before it is left to the system; it takes milliseconds.</summary>
    public const int ProcessExitWaitMilliseconds = 5000;

    /// <summary>ffmpeg's error text is read for at most 1 s after it ended: it is only for the failure message.</summary>
    public const int ProcessErrorsWaitMilliseconds = 1000;

    // ---- recording (Mp4Recorder) ----

    /// <summary>Six frames can be on their way to the encoder (about 22 MB at 720 × 1280); with none free a frame is dropped and counted.</summary>
    public const int RecorderFramePoolSize = 6;

    /// <summary>
    /// Sound blocks queued for the encoder (one per audio callback, about 10 ms each, so about 5 s): a full
    /// queue means the encoder has fallen far behind, and a block that does not fit is dropped and counted.
    /// </summary>
    public const int RecorderSoundQueueBlocks = 500;

    /// <summary>Sound more than 50 ms from where its timestamp says is padded with silence or trimmed: less than a frame of drift is never heard.</summary>
    public const double RecorderSoundSlackSeconds = 0.05;

    /// <summary>ffmpeg's queue of raw frames from its standard input: 64 frames, about 2 s at 30 frames a second.</summary>
    public const int RecorderVideoThreadQueue = 64;

    /// <summary>ffmpeg's queue of sound packets from the pipe: 1024, as each packet is small and the sound must never wait on the picture.</summary>
    public const int RecorderSoundThreadQueue = 1024;

    /// <summary>A finishing ffmpeg that has not written the file within a minute is stuck and is killed.</summary>
    public const double RecorderFinishLimitSeconds = 60;

    // ---- camera frames (FramePool) ----

    /// <summary>
    /// Free buffers a frame pool keeps per size: the frame being filled, the one the AR engine holds, one a
    /// recognition query holds and one spare. More are made while all are leased, and dropped when they come back.
    /// </summary>
    public const int FramePoolBuffersPerSize = 4;
}
