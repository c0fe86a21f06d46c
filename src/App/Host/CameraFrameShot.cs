using System.Text.Json.Nodes;
using ArView.Engine;
using ArView.Module;
using SkiaSharp;

namespace ArView.App.Host;

/// <summary>
/// The front camera's own picture, as its device camera texture holds it (before the plane turns and mirrors
/// it), written as a PNG file: <c>{"query":"camera-frame","file":PATH}</c> answers
/// <c>{"cameraFrame":PATH,"width":W,"height":H}</c>, or an error line when no front camera is playing. The file
/// appears whole or not at all.
/// </summary>
public static class CameraFrameShot
{
    /// <summary>Main thread: copies the pixels now, then encodes and writes off the main thread.</summary>
    public static void Take(string? path, ProtocolWriter writer, int line)
    {
        if (string.IsNullOrWhiteSpace(path))
        {
            writer.WriteError("a camera frame needs \"file\": the PNG file to write", line);
            return;
        }
        string full;
        try
        {
            full = Path.GetFullPath(path);
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            writer.WriteError($"camera frame file '{path}': {e.Message}", line);
            return;
        }
        var convert = SceneObject.Find("MessageCenter")?.GetComponent<MessageHandler>()?.convertCamera;
        if (convert?.webCam is not { IsDestroyed: false, IsPlaying: true, FramesShown: > 0 } camera)
        {
            writer.WriteError("no front camera picture: the front camera is not playing", line);
            return;
        }
        var rgba = camera.GetPixelData();
        int width = camera.Width, height = camera.Height;
        Task.Run(() =>
        {
            string temporary = full + ".part";
            try
            {
                File.WriteAllBytes(temporary, ImageCodec.Encode(rgba, width, height, SKEncodedImageFormat.Png, 100));
                File.Move(temporary, full, overwrite: true);
                writer.Write(new JsonObject { ["cameraFrame"] = path, ["width"] = width, ["height"] = height });
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
            {
                try { File.Delete(temporary); } catch (IOException) { }
                writer.WriteError($"camera frame file '{path}' cannot be written: {e.Message}", line);
            }
        });
    }
}
