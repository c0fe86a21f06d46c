/*
 * Adds a sink to the engine's log on construction, gathers lines under a lock on the list, and
 * removes that same delegate on Dispose.
 */
using ArView.Engine;

namespace ArView.Module.Tests.Support;

/// <summary>Collects the engine's log lines while it lives.</summary>
internal sealed class LogCapture : IDisposable
{
    private readonly Action<LogSeverity, string> sink;

    public LogCapture()
    {
        EngineLog.Quiet();
        sink = (severity, text) => { lock (Lines) Lines.Add((severity, text)); };
        EngineLog.AddSink(sink);
    }

    public List<(LogSeverity Severity, string Text)> Lines { get; } = new();

    public void Dispose() => EngineLog.RemoveSink(sink);
}
