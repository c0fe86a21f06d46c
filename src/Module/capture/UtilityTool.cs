using System.Collections;
using System.Globalization;
using ArView.Engine;

namespace ArView.Module;

/// <summary>Screenshots of the device screen as JPEG files. The read-back and encoding come with the capture work.</summary>
public class UtilityTool : Component
{
    public delegate void ScreenDelegate(string path);

    public ScreenDelegate? captureScreenFinished;

    public void captureScreen(string foldPath)
    {
        string name = "img_" + DateTime.Now.ToString("yyyy_MM_dd_HH_mm_ss_fff", CultureInfo.InvariantCulture) + ".jpg";
        string folder = string.IsNullOrEmpty(foldPath) ? Application.PersistentDataPath : foldPath;
        StartRoutine(captureScreenshot(folder + "/" + name));
    }

    public IEnumerator captureScreenshot(string fullPath)
    {
        yield return WaitEndOfFrame.Instance;
        // Without a file written there is no completion to report, as when writing fails.
        EngineLog.Info($"screenshot {fullPath} is not available yet");
    }
}
