using System.Numerics;
using System.Text.Json.Nodes;
using ArView.App.Tests.Support;
using SkiaSharp;

namespace ArView.App.Tests.Presentation;

/// <summary>
/// The real viewer switching between its rear camera (the virtual camera, tracking the poster with
/// --track-poster) and the virtual front camera, driven over standard input. Screenshots and the front
/// camera's own frames are saved under each test's results folder.
/// </summary>
public class CameraSwitchTests
{
    private static readonly TimeSpan PhaseLimit = TimeSpan.FromSeconds(30);

    private static JsonObject WaitFor(ViewerProcess arview, string what, Func<JsonObject, bool> condition)
    {
        var deadline = DateTime.UtcNow + PhaseLimit;
        while (true)
        {
            var state = arview.State();
            if (condition(state)) return state;
            if (DateTime.UtcNow > deadline) throw new TimeoutException($"{what}; last state {state.ToJsonString()}");
        }
    }

    /// <summary>The state now, without the settling pause: the lines written before its answer are dropped.</summary>
    private static JsonObject StateAtOnce(ViewerProcess arview)
    {
        arview.Send("""{"query":"state"}""");
        while (true)
        {
            var line = arview.Next();
            if (line.StartsWith("""{"state":""", StringComparison.Ordinal)) return (JsonObject)JsonNode.Parse(line)!["state"]!;
        }
    }

    private static JsonNode Switch(JsonObject s) => s["cameraSwitch"]!;

    private static bool Tracking(JsonObject s) => (bool)s["tracking"]!["isTracking"]! && (bool)s["ar"]!["tracking"]!;

    private static bool ContentHome(JsonObject s) => Shot.Vec3(s["contentNode"]!["localPosition"]!).Length() < 1e-3f;

    /// <summary>The content node at the screen-fixed point in front of the main camera.</summary>
    private static bool ContentOnScreen(JsonObject s)
    {
        var offset = Shot.Vec3(s["contentNode"]!["position"]!) - Shot.Vec3(s["ar"]!["mainCamera"]!["position"]!);
        float distance = Shot.Vec3(s["presentation"]!["overlayLocalPosition"]!).Z;
        return distance > 0 && MathF.Abs(offset.Length() - distance) < 1e-3f;
    }

    private static int Completions(JsonObject s) => (int)Switch(s)["completions"]!;

    /// <summary>Exactly one of the two cameras delivers pictures.</summary>
    private static void AssertOneCameraRunning(JsonObject s, bool front, string when)
    {
        bool rear = (bool)s["ar"]!["cameraActive"]!, frontPlaying = (bool)Switch(s)["frontCameraPlaying"]!;
        Assert.True(rear != frontPlaying && frontPlaying == front, $"{when}: rear camera running {rear}, front camera playing {frontPlaying}");
        Assert.Equal(front, (bool)Switch(s)["isCameraFront"]!);
        Assert.Equal(front, (bool)Switch(s)["plane"]!["shown"]!);
    }

    private static string WriteMagentaPicture(string folder)
    {
        string path = Path.Combine(folder, "magenta.png");
        using var bitmap = new SKBitmap(400, 300);
        bitmap.Erase(new SKColor(255, 0, 255));
        using var data = bitmap.Encode(SKEncodedImageFormat.Png, 100);
        File.WriteAllBytes(path, data.ToArray());
        return path;
    }

    private static ViewerProcess StartTracked(string name, out string folder)
    {
        folder = Paths.Results(name + "-files");
        var arview = new ViewerProcess(name, "--host", "stdio", "--track-poster", "--tour", "still", "--camera-clean");
        arview.WaitReady();
        arview.Send("""{"model":"Pixel 7"}""");
        WaitFor(arview, "the poster was never tracked", Tracking);
        arview.Command("MessageCenter", "onLoadPicture", WriteMagentaPicture(folder));
        Assert.Equal("""{"call":"onUnityLoadFinished","args":["success","SingleImage(Clone)"]}""", arview.Next());
        arview.Command("MessageCenter", "startRenderARO");
        WaitFor(arview, "the content never sat on the tracked poster", s => Tracking(s) && ContentHome(s));
        return arview;
    }

    private static string Query(ViewerProcess arview, string query, string file, string answer)
    {
        string path = Path.Combine(arview.ResultsFolder, file);
        arview.Send($$"""{"query":"{{query}}","file":{{JsonValue.Create(path).ToJsonString()}}}""");
        // Notifications may come first (the restarted rear camera's start, for one).
        var line = arview.NextJson();
        while (line["call"] is not null) line = arview.NextJson();
        Assert.True(line[answer] is not null, $"{query}: {line.ToJsonString()}");
        return path;
    }

    [Fact]
    public void The_front_camera_shows_its_view_mirrored_the_content_flies_to_the_screen_and_returns_after_the_switch_back()
    {
        using var arview = StartTracked("camera-switch", out _);
        var tracked = arview.State();
        Assert.Equal(Vector3.Zero, Shot.Vec3(tracked["presentation"]!["overlayLocalPosition"]!));
        int eventsBefore = (int)tracked["tracking"]!["engineEvents"]!;
        var devices = Switch(tracked)["devices"]!.AsArray();
        Assert.Contains(devices, d => (bool)d!["isFrontFacing"]! && (string)d["name"]! == (string)Switch(tracked)["deviceName"]!);

        arview.Command("MessageCenter", "ConvertCameraDir", "0");

        // At once: the rear camera stopped, the content on its way to the screen, the completion still to come.
        var now = StateAtOnce(arview);
        Assert.True((bool)Switch(now)["isCameraFront"]!);
        Assert.False((bool)now["ar"]!["cameraActive"]!);
        Assert.False((bool)now["tracking"]!["isTracking"]!);
        // The flight to the screen placed the screen-fixed point (zero since the load) before any completion ran.
        Assert.Equal(0, Completions(now));
        Assert.True(Shot.Vec3(now["presentation"]!["overlayLocalPosition"]!).Z > 0, "no flight to the screen started with the switch");
        var onScreen = WaitFor(arview, "the content never reached the screen", ContentOnScreen);
        AssertOneCameraRunning(onScreen, front: true, "on the front camera");
        // The stopped camera's lost event was the next one, and the gate swallowed it: it only re-opened the gate.
        Assert.Equal(eventsBefore + 1, (int)onScreen["tracking"]!["engineEvents"]!);
        Assert.True((bool)onScreen["tracking"]!["canTracking"]!);
        Assert.False((bool)onScreen["ar"]!["objectTracker"]!);

        // The screen shows the front camera's frame turned upright and mirrored left to right.
        var front = WaitFor(arview, "the front camera never showed a frame", s => (long)Switch(s)["frontCameraFrames"]! > 2);
        string screenshot = Query(arview, "screenshot", "front-screen.png", "screenshot");
        string frame = Query(arview, "camera-frame", "front-frame.png", "cameraFrame");
        // A relative path is in the data folder; the answer gives the full path and echoes the line's id.
        arview.Send("""{"query":"camera-frame","file":"front-relative.png","id":"cf"}""");
        var relative = arview.NextJson();
        while (relative["call"] is not null) relative = arview.NextJson();
        string inData = Path.Combine(arview.ResultsFolder, "data", "arview", "front-relative.png");
        Assert.True((string?)relative["cameraFrame"] == inData && (string?)relative["id"] == "cf", relative.ToJsonString());
        Assert.True(File.Exists(inData));
        using (var screen = SKBitmap.Decode(screenshot))
        using (var picture = SKBitmap.Decode(frame))
        {
            var view = new FrontView(front, screen, picture);
            double mirrored = view.Difference(mirrored: true), unmirrored = view.Difference(mirrored: false);
            File.WriteAllText(Path.Combine(arview.ResultsFolder, "front-difference.txt"), $"mirrored {mirrored:F2}, unmirrored {unmirrored:F2}\n");
            Assert.True(mirrored < 12, $"the screen is not the front camera's frame mirrored (mean difference {mirrored:F1})");
            Assert.True(unmirrored > 3 * mirrored, $"the screen matches the unmirrored frame too ({unmirrored:F1} against {mirrored:F1})");
        }

        // The completion a second later starts the flight to the screen again; tracking stays off on the front camera.
        var settled = WaitFor(arview, "the completion never ran", s => Completions(s) == 1);
        Assert.False((bool)settled["ar"]!["objectTracker"]!);
        Assert.True(ContentOnScreen(WaitFor(arview, "the content left the screen", ContentOnScreen)));

        arview.Command("MessageCenter", "ConvertCameraDir", "1");
        var rear = StateAtOnce(arview);
        AssertOneCameraRunning(rear, front: false, "back on the rear camera");
        Assert.False((bool)rear["ar"]!["objectTracker"]!, "tracking resumed before the completion");
        Query(arview, "screenshot", "rear-screen.png", "screenshot");

        // After the completion the tracker runs again and the found event brings the content back onto the poster.
        var back = WaitFor(arview, "the content never returned to the poster", s => Tracking(s) && ContentHome(s));
        Assert.Equal(2, Completions(back));
        Query(arview, "screenshot", "back-on-poster.png", "screenshot");
        Assert.Equal(0, arview.CloseAndWait());
    }

    [Fact]
    public void Switches_within_a_second_share_one_completion_and_leave_one_camera_running()
    {
        using var arview = StartTracked("camera-switch-repeated", out _);

        arview.Command("MessageCenter", "ConvertCameraDir", "0");
        arview.Command("MessageCenter", "ConvertCameraDir", "1");
        var pending = StateAtOnce(arview);
        Assert.True((bool)Switch(pending)["completionPending"]!);
        var first = WaitFor(arview, "the completion never ran", s => Completions(s) >= 1 && !(bool)Switch(s)["completionPending"]!);
        Assert.Equal(1, Completions(first));
        AssertOneCameraRunning(first, front: false, "after two switches");
        var back = WaitFor(arview, "the content never returned to the poster", s => Tracking(s) && ContentHome(s));
        Assert.Equal(1, Completions(back));

        // Ten switches sent at once, the last to the front camera.
        for (int i = 0; i < 10; i++) arview.Command("MessageCenter", "ConvertCameraDir", i % 2 == 0 ? "1" : "0");
        var burst = WaitFor(arview, "the completion after the burst never ran", s => Completions(s) >= 2 && !(bool)Switch(s)["completionPending"]!);
        Thread.Sleep(TimeSpan.FromSeconds(1.5));
        var after = arview.State();
        Assert.Equal(2, Completions(after));
        AssertOneCameraRunning(after, front: true, "after ten switches");
        Assert.True(ContentOnScreen(after), "the content is not on the screen on the front camera");
        Assert.Equal(0, arview.CloseAndWait());
    }
}
