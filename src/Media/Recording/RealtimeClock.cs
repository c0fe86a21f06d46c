using System.Diagnostics;

namespace ArView.Media.Recording;

/// <summary>Seconds of wall-clock time since the clock was made; the recording's timeline. Thread-safe.</summary>
public sealed class RealtimeClock
{
    private readonly Stopwatch watch = Stopwatch.StartNew();

    public double Timestamp => watch.Elapsed.TotalSeconds;
}
