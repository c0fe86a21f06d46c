using System.Text.Json.Nodes;
using ArView.Engine;
using SkiaSharp;

namespace ArView.App.Host;

/// <summary>
/// The host developer's screenshot: the device screen as drawn this frame, read back at the end of the
/// frame and written as a PNG file. The file appears whole or not at all; the answer is
/// <c>{"screenshot":FULL_PATH}</c> or an error line. A relative path is in the persistent data folder, where
/// photos and recordings go: the viewer's working folder is no place a host knows.
/// </summary>
public static class Screenshot
{
    /// <summary>Main thread: reads the screen at this frame's end, then encodes and writes off the main thread.</summary>
    public static void Take(string? path, HostReply reply)
    {
        if (QueryFilePath.Resolve(path, "screenshot", reply) is not { } full) return;
        Take(full, path!, () => reply.Answer(new JsonObject { ["screenshot"] = full }), reply.Error);
    }

    /// <summary>
    /// The same for any caller: <paramref name="written"/> or <paramref name="failed"/> (with the reason) is
    /// called once, off the main thread. <paramref name="asked"/> is the name the messages use.
    /// </summary>
    public static void Take(string path, string asked, Action written, Action<string> failed)
    {
        string full;
        try
        {
            full = Path.GetFullPath(path);
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            failed($"screenshot file '{asked}': {e.Message}");
            return;
        }
        void AtEndOfFrame()
        {
            Runtime.RemoveHook(FrameStage.EndOfFrame, AtEndOfFrame);
            int width = Screen.Width, height = Screen.Height;
            var rgba = new byte[width * height * 4];
            try
            {
                Runtime.Graphics.ReadPixels(0, 0, 0, width, height, rgba);
            }
            catch (Exception e) when (e is InvalidOperationException or ArgumentException)
            {
                failed($"the screen cannot be read back: {e.Message}");
                return;
            }
            Task.Run(() => Write(full, asked, rgba, width, height, written, failed));
        }
        Runtime.AddHook(FrameStage.EndOfFrame, AtEndOfFrame);
    }

    private static void Write(string full, string asked, byte[] rgba, int width, int height, Action written, Action<string> failed)
    {
        string temporary = full + ".part";
        try
        {
            var png = ImageCodec.Encode(rgba, width, height, SKEncodedImageFormat.Png, 100);
            File.WriteAllBytes(temporary, png);
            File.Move(temporary, full, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            try { File.Delete(temporary); } catch (IOException) { }
            failed($"screenshot file '{asked}' cannot be written: {e.Message}");
            return;
        }
        written();
    }
}
