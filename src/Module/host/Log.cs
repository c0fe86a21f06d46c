using System.Globalization;
using ArView.Engine;

namespace Comm;

/// <summary>
/// Levelled log lines with a time stamp. Only the class-level members are used; the component form is kept
/// because content may carry it.
/// </summary>
public class Log : Component
{
    public static int[] iLevels = [1, 2, 3];

    public static void Info(object? obj) => Write(0, "<color=cyan>{0}</color> :: {1}", LogSeverity.Info, obj);

    public static void Warning(object? obj) => Write(1, "<color=yellow>{0}</color> :: {1}", LogSeverity.Warning, obj);

    public static void Error(object? obj) => Write(2, "<color=red>{0}</color> :: {1}", LogSeverity.Error, obj);

    private static void Write(int level, string pattern, LogSeverity severity, object? obj)
    {
        if (Global.LOG_LEVEL <= iLevels[level]) return;
        string time = DateTime.Now.ToString("yyyy-MM-dd HH:mm:ss ffff", CultureInfo.InvariantCulture);
        EngineLog.Write(severity, string.Format(CultureInfo.InvariantCulture, pattern, time, obj?.ToString() ?? ""));
    }
}
