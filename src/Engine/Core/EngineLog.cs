namespace ArView.Engine;

public enum LogSeverity { Info, Warning, Error }

/// <summary>
/// The engine's log. Lines go to every sink; by default one that writes to standard error. Thread-safe.
/// </summary>
public static class EngineLog
{
    private static readonly object gate = new();
    private static readonly List<Action<LogSeverity, string>> sinks = new() { WriteToStandardError };

    public static LogSeverity MinimumSeverity { get; set; } = LogSeverity.Info;

    public static void Info(object? message) => Write(LogSeverity.Info, message);
    public static void Warning(object? message) => Write(LogSeverity.Warning, message);
    public static void Error(object? message) => Write(LogSeverity.Error, message);

    public static void Write(LogSeverity severity, object? message)
    {
        if (severity < MinimumSeverity) return;
        string text = message?.ToString() ?? "";
        Action<LogSeverity, string>[] current;
        lock (gate) current = sinks.ToArray();
        foreach (var sink in current) sink(severity, text);
    }

    public static void AddSink(Action<LogSeverity, string> sink)
    {
        lock (gate) sinks.Add(sink);
    }

    public static void RemoveSink(Action<LogSeverity, string> sink)
    {
        lock (gate) sinks.Remove(sink);
    }

    /// <summary>Removes the standard-error sink (tests and tools that keep their own output clean).</summary>
    public static void Quiet()
    {
        lock (gate) sinks.Remove(WriteToStandardError);
    }

    private static void WriteToStandardError(LogSeverity severity, string text)
    {
        string tag = severity switch { LogSeverity.Warning => "warning", LogSeverity.Error => "error", _ => "info" };
        Console.Error.WriteLine($"[{tag}] {text}");
    }
}
