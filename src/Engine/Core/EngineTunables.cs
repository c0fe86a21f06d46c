namespace ArView.Engine;

/// <summary>
/// The engine's tunable numbers in one place, each with why it has its value. Change one here and the reason
/// beside it says what to measure.
/// </summary>
public static class EngineTunables
{
    // ---- frame pacing (Runtime.Run) ----

    /// <summary>Sleep only while more than 2 ms of the frame is left: the system's sleep overshoots by about 1 ms.</summary>
    public const double PaceSleepAboveSeconds = 0.002;

    /// <summary>Wake 1.5 ms before the frame's end, so an overshooting sleep still ends before it.</summary>
    public const double PaceWakeEarlySeconds = 0.0015;

    /// <summary>Spin in steps of about a microsecond for the last stretch, which a sleep cannot hit.</summary>
    public const int PaceSpinIterations = 200;

    // ---- file requests (Request) ----

    /// <summary>Files of unknown or unbounded length are read in 1 MiB pieces, so a refused one holds the limit and no more.</summary>
    public const int RequestPieceBytes = 1 << 20;

    /// <summary>From 16 MiB up (a big model) a file is read on several threads: copying and page mapping then share the cores.</summary>
    public const int RequestParallelReadBytes = 16 << 20;

    /// <summary>Each thread of a parallel read takes 4 MiB at a time: large enough for the system's read-ahead.</summary>
    public const int RequestParallelReadPieceBytes = 4 << 20;
}
