using System.Text.Json.Nodes;
using ArView.Engine;
using ArView.Module;
using SkiaSharp;

namespace ArView.App.Host;

/// <summary>
/// The front camera's own picture, as its device camera texture holds it (before the plane turns and mirrors
/// it), written as a PNG file: <c>{"query":"camera-frame","file":PATH}</c> answers
/// <c>{"cameraFrame":FULL_PATH,"width":W,"height":H}</c>, or an error line when no front camera is playing. The file
/// appears whole or not at all; a relative path is in the persistent data folder.
/// </summary>
public static class CameraFrameShot
{
    /// <summary>Main thread: copies the pixels now, then encodes and writes off the main thread.</summary>
    public static void Take(string? path, HostReply reply)
    {
        if (QueryFilePath.Resolve(path, "camera frame", reply) is not { } full) return;
        var convert = SceneObject.Find("MessageCenter")?.GetComponent<MessageHandler>()?.convertCamera;
        if (convert?.webCam is not { IsDestroyed: false, IsPlaying: true, FramesShown: > 0 } camera)
        {
            reply.Error("no front camera picture: the front camera is not playing");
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
                reply.Answer(new JsonObject { ["cameraFrame"] = full, ["width"] = width, ["height"] = height });
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
            {
                try { File.Delete(temporary); } catch (IOException) { }
                reply.Error($"camera frame file '{path}' cannot be written: {e.Message}");
            }
        });
    }
}
