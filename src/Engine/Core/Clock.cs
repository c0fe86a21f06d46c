using System.Diagnostics;

namespace ArView.Engine;

/// <summary>Engine time: seconds since start-up, fixed for the whole frame, and the length of the last frame.</summary>
public static class Clock
{
    private static readonly Stopwatch real = Stopwatch.StartNew();
    private static double time;
    private static double delta;

    /// <summary>Engine time at the start of this frame, in seconds.</summary>
    public static float Time => (float)time;

    public static double TimeAsDouble => time;

    /// <summary>Duration of the last frame in seconds.</summary>
    public static float DeltaTime => (float)delta;

    public static int FrameCount { get; private set; }

    /// <summary>Wall-clock seconds since start-up, read now.</summary>
    public static double RealTime => real.Elapsed.TotalSeconds;

    /// <summary>Longest frame the engine admits to the clock, so a stall does not make animations jump far.</summary>
    public static float MaximumDeltaTime { get; set; } = 1f / 3f;

    internal static void BeginFrame(double deltaSeconds)
    {
        delta = Math.Clamp(deltaSeconds, 0d, MaximumDeltaTime);
        time += delta;
        FrameCount++;
    }

    internal static void Reset()
    {
        time = 0;
        delta = 0;
        FrameCount = 0;
    }
}
