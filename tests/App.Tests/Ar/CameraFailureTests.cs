using ArView.App.Tests.Support;
using SkiaSharp;

namespace ArView.App.Tests.Ar;

/// <summary>
/// The real viewer asked for a camera it cannot open: this machine has no device camera, so the device rows
/// go through the real capture layer. The host hears the AR engine's failure by name, hears of no start, and
/// the module goes on serving it.
/// </summary>
public class CameraFailureTests
{
    [Theory]
    [InlineData("device", "INIT_NO_CAMERA_ACCESS")]
    [InlineData("device:3", "INIT_NO_CAMERA_ACCESS")]
    [InlineData("file:/nonexistent/clip.mp4", "INIT_CAMERA_FILE_NOT_FOUND")]
    [InlineData("phone", "INIT_DEVICE_NOT_SUPPORTED")]
    public void A_camera_that_cannot_be_opened_is_reported_to_the_host_by_name_and_the_module_keeps_serving(string camera, string error)
    {
        string name = "ar-no-camera-" + string.Concat(camera.Select(c => char.IsLetterOrDigit(c) ? c : '-'));
        using var arview = new ViewerProcess(name, "--host", "stdio", "--camera", camera);
        Assert.Equal(ViewerProcess.ReadyLine, arview.Next());
        // The result's name stays; the real cause goes beside it, and to the log.
        var failure = arview.NextJson();
        Assert.Equal($$"""{"call":"onUnityInitVuforiaError","args":["{{error}}"]}""", ViewerProcess.WithoutDetail(failure.ToJsonString()));
        arview.AssertLogged((string)failure["detail"]!);

        // A while later: no start reported after all, nothing running, and the state still answered.
        Thread.Sleep(1500);
        var (sent, state) = arview.Query();
        Assert.True(sent.Count == 0, $"after the failure the host heard: {string.Join(" | ", sent)}");
        var ar = state["ar"]!;
        Assert.False((bool)ar["initialized"]!, ar.ToJsonString());
        Assert.False((bool)ar["cameraActive"]!, ar.ToJsonString());
        Assert.False(arview.Process.HasExited);

        // Content commands still work without a camera.
        string picture = Path.Combine(arview.ResultsFolder, "red.png");
        using (var bitmap = new SKBitmap(40, 30))
        {
            bitmap.Erase(SKColors.Red);
            using var data = bitmap.Encode(SKEncodedImageFormat.Png, 100);
            File.WriteAllBytes(picture, data.ToArray());
        }
        arview.Command("MessageCenter", "onLoadPicture", picture);
        Assert.Equal("""{"call":"onUnityLoadFinished","args":["success","SingleImage(Clone)"]}""", arview.Next());
        Assert.Equal(0, arview.CloseAndWait());
    }
}
