using System.Collections;
using System.Globalization;
using ArView.Engine;
using SkiaSharp;

namespace ArView.Module;

/// <summary>
/// Screenshots of the device screen as JPEG files at quality 75. The screen is read at the end of the frame
/// the request arrived in; encoding and writing run off the main thread, and the file is written under a
/// temporary name and renamed when complete, so a half-written JPEG is never seen under its own name.
/// </summary>
public class UtilityTool : Component
{
    public const int JpegQuality = 75;

    public delegate void ScreenDelegate(string path);

    public ScreenDelegate? captureScreenFinished;

    private static int writes;
    private static string lastStamp = "";
    private static int repeats;

    public void captureScreen(string foldPath)
    {
        string name = FileName(DateTime.Now.ToString("yyyy_MM_dd_HH_mm_ss_fff", CultureInfo.InvariantCulture));
        string folder = string.IsNullOrEmpty(foldPath) ? Application.PersistentDataPath : foldPath;
        if (!Directory.Exists(folder))
        {
            // Said at once, so the host hears it against the line that asked.
            Comm.CommSendMsg.ReportError(File.Exists(folder)
                ? $"takePhoto: {folder} is a file, not a folder; no photo was taken"
                : $"takePhoto: the folder {folder} does not exist; no photo was taken");
            return;
        }
        // No separator check: a folder ending in "/" gives a double one, which the file system takes as one.
        StartRoutine(captureScreenshot(folder + "/" + name));
    }

    /// <summary>
    /// "img_" and the time stamp; requests within one millisecond (several in one frame) add "_1", "_2", … so
    /// that each photo keeps a file of its own.
    /// </summary>
    internal static string FileName(string stamp)
    {
        if (stamp == lastStamp) repeats++;
        else (lastStamp, repeats) = (stamp, 0);
        return "img_" + stamp + (repeats > 0 ? "_" + repeats.ToString(CultureInfo.InvariantCulture) : "") + ".jpg";
    }

    public IEnumerator captureScreenshot(string fullPath)
    {
        int width = Screen.Width, height = Screen.Height;
        yield return WaitEndOfFrame.Instance;

        var texture = new Texture2D(width, height, TextureFormat.RGB24, mipmaps: false);
        Task<string?> writing;
        try
        {
            texture.ReadPixels(0, 0, width, height, 0, 0);
            texture.Apply(updateMipmaps: false);
            texture.Compress(highQuality: false);
            byte[] rgba = texture.RawPixels.ToArray();
            writing = Task.Run(() => WriteJpeg(fullPath, rgba, width, height));
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException)
        {
            writing = Task.FromResult<string?>($"the screen cannot be read back: {e.Message}");
        }
        yield return new WaitUntil(() => writing.IsCompleted);

        if (writing.Result is { } error) Comm.CommSendMsg.ReportError($"screenshot {fullPath} not saved: {error}");
        else captureScreenFinished?.Invoke(fullPath);

        DestroyImmediate(texture);
        Assets.ReleaseUnusedAndBundles();
    }

    /// <summary>Encodes and writes the file; null when written, else why not (nothing is left behind then).</summary>
    private static string? WriteJpeg(string fullPath, byte[] rgba, int width, int height)
    {
        // Requests in the same millisecond share a name: each writes its own temporary file, the last rename wins.
        string temporary = $"{fullPath}.{Interlocked.Increment(ref writes)}.part";
        try
        {
            byte[] jpeg = ImageCodec.Encode(rgba, width, height, SKEncodedImageFormat.Jpeg, JpegQuality);
            File.WriteAllBytes(temporary, jpeg);
            File.Move(temporary, fullPath, overwrite: true);
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            try { File.Delete(temporary); }
            catch (Exception cleanup) when (cleanup is IOException or UnauthorizedAccessException) { }
            return e.Message;
        }
    }
}
