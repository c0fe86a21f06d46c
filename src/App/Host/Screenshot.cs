using System.Text.Json.Nodes;
using ArView.Engine;
using SkiaSharp;

namespace ArView.App.Host;

/// <summary>
/// The host developer's screenshot: the device screen as drawn this frame, read back at the end of the
/// frame and written as a PNG file. The file appears whole or not at all; the answer is
/// <c>{"screenshot":PATH}</c> or an error line.
/// </summary>
public static class Screenshot
{
    /// <summary>Main thread: reads the screen at this frame's end, then encodes and writes off the main thread.</summary>
    public static void Take(string? path, ProtocolWriter writer, int line)
    {
        if (string.IsNullOrWhiteSpace(path))
        {
            writer.WriteError("a screenshot needs \"file\": the PNG file to write", line);
            return;
        }
        string full;
        try
        {
            full = Path.GetFullPath(path);
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            writer.WriteError($"screenshot file '{path}': {e.Message}", line);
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
                writer.WriteError($"the screen cannot be read back: {e.Message}", line);
                return;
            }
            Task.Run(() => Write(full, path, rgba, width, height, writer, line));
        }
        Runtime.AddHook(FrameStage.EndOfFrame, AtEndOfFrame);
    }

    private static void Write(string full, string asked, byte[] rgba, int width, int height, ProtocolWriter writer, int line)
    {
        string temporary = full + ".part";
        try
        {
            var png = ImageCodec.Encode(rgba, width, height, SKEncodedImageFormat.Png, 100);
            File.WriteAllBytes(temporary, png);
            File.Move(temporary, full, overwrite: true);
            writer.Write(new JsonObject { ["screenshot"] = asked });
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            try { File.Delete(temporary); } catch (IOException) { }
            writer.WriteError($"screenshot file '{asked}' cannot be written: {e.Message}", line);
        }
    }
}
