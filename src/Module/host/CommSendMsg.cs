using ArView.Engine;

namespace Comm;

/// <summary>
/// The host bridge: every notification and the host's one question go through here. The host activity is
/// read from the engine's host-side player class on every call, never cached, because a transport may
/// replace it at any time.
/// </summary>
public static class CommSendMsg
{
    /// <summary>
    /// Calls <paramref name="method"/> on the host activity with the arguments (texts or booleans). A missing
    /// activity or a failing call is logged; nothing is retried. A method not in <see cref="HostNotifications"/>
    /// is refused with an error in the log.
    /// </summary>
    public static void SendMsgToAndroid(string method, params object[] args) => SendWithDetail(method, null, args);

    /// <summary>
    /// Like <see cref="SendMsgToAndroid"/>, with the reason the notification's arguments leave out (why a load
    /// failed). The reason also goes to the log as a warning; an empty reason counts as none.
    /// </summary>
    public static void SendWithDetail(string method, string? detail, params object[] args)
    {
        if (!HostNotifications.IsKnown(method))
        {
            // A host only understands the listed names; a new one has to be added there (and to the reference).
            EngineLog.Error($"host call '{method}' refused: not a notification the module sends (HostNotifications)");
            return;
        }
        if (string.IsNullOrEmpty(detail)) detail = null;
        else EngineLog.Warning($"{method}: {detail}");
        var activity = CurrentActivity();
        if (activity is null)
        {
            EngineLog.Error($"host call '{method}' dropped: no host activity");
            return;
        }
        try
        {
            if (detail is null) activity.Call(method, args ?? []);
            else activity.Call(method, args ?? [], detail);
        }
        catch (Exception e)
        {
            EngineLog.Error($"host call '{method}' failed: {e.Message}");
        }
    }

    /// <summary>
    /// Tells the host that a request of its own could not be done where no notification says so; logged as a
    /// warning too, so a run without a host still shows why.
    /// </summary>
    public static void ReportError(string error)
    {
        EngineLog.Warning(error);
        var activity = CurrentActivity();
        if (activity is null) return;
        try
        {
            activity.ReportError(error);
        }
        catch (Exception e)
        {
            EngineLog.Error($"host error report failed: {e.Message}");
        }
    }

    /// <summary>Asks the host activity a question that returns text ("getModel"); null when there is no answer.</summary>
    public static string? AskHost(string method)
    {
        var activity = CurrentActivity();
        if (activity is null) return null;
        try
        {
            return activity.CallForText(method);
        }
        catch (Exception e)
        {
            EngineLog.Error($"host question '{method}' failed: {e.Message}");
            return null;
        }
    }

    private static IHostActivity? CurrentActivity() => HostPlayer.GetStatic("currentActivity") as IHostActivity;
}
