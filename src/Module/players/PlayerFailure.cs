using System.Collections;
using ArView.Engine;

namespace ArView.Module;

/// <summary>
/// The load report of players whose decoding is not in place yet: a failure, one frame after the start, as a
/// failed request would report it, so the load command has finished before its report is sent.
/// </summary>
internal static class PlayerFailure
{
    public static IEnumerator ReportNextFrame(string receiver)
    {
        yield return null;
        SceneObject.Find(receiver)?.Call("onLoadFail", "");
    }
}
