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
    /// activity or a failing call is logged; nothing is retried.
    /// </summary>
    public static void SendMsgToAndroid(string method, params object[] args)
    {
        var activity = CurrentActivity();
        if (activity is null)
        {
            EngineLog.Error($"host call '{method}' dropped: no host activity");
            return;
        }
        try
        {
            activity.Call(method, args ?? []);
        }
        catch (Exception e)
        {
            EngineLog.Error($"host call '{method}' failed: {e.Message}");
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
