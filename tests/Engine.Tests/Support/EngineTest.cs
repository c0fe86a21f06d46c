/*
 * Gives each test an engine of its own on a headless platform and the means to step it. The engine
 * is reached through static members, so the constructor starts it and Dispose shuts it down around
 * each test. Time moves only when a test steps a frame.
 */
using ArView.Engine;

namespace ArView.Engine.Tests.Support;

/// <summary>Starts each test with a fresh headless engine and records what it logs.</summary>
public abstract class EngineTest : IDisposable
{
    protected readonly List<(LogSeverity Severity, string Text)> Logged = new();
    /// <summary>
    /// Kept in a field because Dispose must hand back the same delegate that was added.
    /// </summary>
    private readonly Action<LogSeverity, string> sink;

    protected EngineTest()
    {
        Runtime.Initialize(new HeadlessPlatform());
        // Locked because messages can come from threads other than the test's.
        sink = (s, t) => { lock (Logged) Logged.Add((s, t)); };
        EngineLog.AddSink(sink);
    }

    protected HeadlessPlatform Platform => (HeadlessPlatform)Runtime.Platform;

    protected static void Frames(int count = 1, double seconds = 1 / 60.0)
    {
        for (int i = 0; i < count; i++) Runtime.Step(seconds);
    }

    /// <summary>Steps frames until the condition holds, failing after a wall-clock limit.</summary>
    protected static void FramesUntil(Func<bool> condition, double timeoutSeconds = 10)
    {
        var deadline = DateTime.UtcNow.AddSeconds(timeoutSeconds);
        // Tested before the first step, so a condition that already holds runs no frame. The short
        // sleep gives work on other threads time to finish.
        while (!condition())
        {
            if (DateTime.UtcNow > deadline) throw new TimeoutException("condition not met in time");
            Runtime.Step(1 / 60.0);
            Thread.Sleep(1);
        }
    }

    protected bool LoggedWarning(string part) => Logged.Any(l => l.Severity == LogSeverity.Warning && l.Text.Contains(part));

    public void Dispose()
    {
        // Removed first, so messages from the shutdown aren't recorded.
        EngineLog.RemoveSink(sink);
        Runtime.Shutdown();
        GC.SuppressFinalize(this);
    }
}
