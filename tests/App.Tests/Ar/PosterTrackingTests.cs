using System.Numerics;
using System.Text.Json.Nodes;
using ArView.App.Tests.Support;
using SkiaSharp;

namespace ArView.App.Tests.Ar;

/// <summary>
/// The real viewer with --track-poster and a tour file: content shown on the tracked poster, flown to the
/// screen when the device turns away and back when it looks again. Screenshots of each state are saved
/// under the test's results folder.
/// </summary>
public class PosterTrackingTests
{
    // The default poster is 1200 × 900 printed 0.2 m wide.
    private const float HalfWidth = 0.1f, HalfHeight = 0.075f;

    private static readonly TimeSpan PhaseLimit = TimeSpan.FromSeconds(30);

    /// <summary>Screen pixels the drawn content may be off the poster's true place: about 3 mm on the poster at 0.35 m.</summary>
    private const float ScreenTolerance = 8f;

    /// <summary>Looks at the poster from 0.35 m until 12 s, turns away over a second, and looks back at 21 s.</summary>
    private static string WriteTour(string folder)
    {
        string path = Path.Combine(folder, "tour.jsonl");
        string Key(double t, string look) => $$"""{"t":{{t}},"pos":[0,0.35,0],"look":{{look}},"up":[0,0,1]}""";
        const string poster = "[0,0,0]", away = "[2,0,0]";
        File.WriteAllLines(path, [Key(0, poster), Key(12, poster), Key(13, away), Key(20, away), Key(21, poster), Key(600, poster)]);
        return path;
    }

    /// <summary>A magenta picture with the poster's proportions, so that content on the target just covers the poster.</summary>
    private static string WritePicture(string folder)
    {
        string path = Path.Combine(folder, "magenta.png");
        using var bitmap = new SKBitmap(400, 300);
        bitmap.Erase(new SKColor(255, 0, 255));
        using var data = bitmap.Encode(SKEncodedImageFormat.Png, 100);
        File.WriteAllBytes(path, data.ToArray());
        return path;
    }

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

    private static bool Tracking(JsonObject s) => (bool)s["tracking"]!["isTracking"]! && (bool)s["ar"]!["tracking"]!;

    private static Vector3 NodePosition(JsonObject s) => Shot.Vec3(s["contentNode"]!["position"]!);

    private static Vector3 NodeLocalPosition(JsonObject s) => Shot.Vec3(s["contentNode"]!["localPosition"]!);

    private static Shot Screenshot(ViewerProcess arview, string name, JsonObject state)
    {
        string path = Path.Combine(arview.ResultsFolder, name);
        arview.Send($$"""{"query":"screenshot","file":{{JsonValue.Create(path).ToJsonString()}}}""");
        var answer = arview.NextJson();
        Assert.Equal(path, (string?)answer["screenshot"]);
        return new Shot(path, state);
    }

    /// <summary>
    /// Content drawn on the target covers the poster's pixels and little around them: where the main camera
    /// (the tracker's estimate) draws the poster, and where the poster really is on the screen.
    /// </summary>
    private static void AssertContentOnPoster(Shot shot, TrueView truth, string when)
    {
        foreach (var (through, project) in new (string, Func<Vector3, Vector2?>)[] { ("the main camera", p => shot.Project(p)), ("the true pose", truth.Project) })
        {
            double inside = shot.ContentShareOnPoster(project, HalfWidth, HalfHeight, 0.85f, ring: false);
            double around = shot.ContentShareOnPoster(project, HalfWidth, HalfHeight, 1.25f, ring: true);
            Assert.True(inside > 0.98, $"{when}, through {through}: only {inside:P0} of the poster shows the content");
            Assert.True(around < 0.05, $"{when}, through {through}: {around:P0} of the ring around the poster shows the content");
        }
    }

    /// <summary>The true view of the frame the state was taken at: the camera is still then, so the newest pose-log line.</summary>
    private static TrueView TruthNow(string poseLog, Shot shot, string when)
    {
        var line = TrueView.LastLogLine(poseLog);
        Assert.True((bool)line["tracked"]! && (bool)line["in_view"]!, $"{when}: the pose log says {line.ToJsonString()}");
        return new TrueView(line["true"]!, shot.Width, shot.Height);
    }

    /// <summary>
    /// The content node's centre and the poster's corners, placed by the node and drawn through the main camera,
    /// land within a few pixels of where the true pose puts the poster's centre and corners.
    /// </summary>
    private static void AssertContentWhereThePosterIs(Shot shot, TrueView truth, JsonObject state, string when)
    {
        var node = state["contentNode"]!;
        var at = Shot.Vec3(node["position"]!);
        var r = node["rotation"]!.AsArray();
        var rotation = new Quaternion((float)r[0]!, (float)r[1]!, (float)r[2]!, (float)r[3]!);
        Vector3[] points = [Vector3.Zero, new(-HalfWidth, 0, HalfHeight), new(HalfWidth, 0, HalfHeight), new(HalfWidth, 0, -HalfHeight), new(-HalfWidth, 0, -HalfHeight)];
        var placed = points.Select(p => (Point: p, Drawn: shot.Project(at + Vector3.Transform(p, rotation)),
            Real: truth.Project(p) ?? throw new InvalidOperationException($"{when}: poster point {p} is behind the lens"))).ToArray();
        float worst = placed.Max(p => Vector2.Distance(p.Drawn, p.Real));
        Assert.True(worst < ScreenTolerance, $"{when}: the content is drawn up to {worst:F1} px off the poster: "
            + string.Join("; ", placed.Select(p => $"{p.Point} drawn at {p.Drawn}, really at {p.Real}")));
    }

    [Fact]
    public void Content_sits_on_the_tracked_poster_flies_to_the_screen_when_lost_and_returns_when_found()
    {
        var folder = Paths.Results("ar-poster-files");
        string poseLog = Path.Combine(folder, "poses.jsonl");
        using var arview = new ViewerProcess("ar-poster", "--host", "stdio", "--track-poster", "--tour", WriteTour(folder), "--pose-log", poseLog);
        arview.WaitReady();
        arview.Send("""{"model":"Pixel 7"}""");

        // Before any content: the true view puts the poster's own pixels where the screen shows them, so it can judge the content.
        var camera = WaitFor(arview, "the poster was never tracked", Tracking);
        var bare = Screenshot(arview, "0-camera.png", camera);
        using (var pixels = SKBitmap.Decode(Path.Combine(arview.ResultsFolder, "0-camera.png")))
        using (var poster = SKBitmap.Decode(Path.Combine(Paths.RepositoryRoot, "assets", "posters", "poster1.png")))
        {
            double correlation = TruthNow(poseLog, bare, "the camera picture").PosterCorrelation(pixels, poster, HalfWidth, HalfHeight);
            Assert.True(correlation > 0.8, $"the screen does not show the poster where its true pose puts it (correlation {correlation:F2})");
        }

        arview.Command("MessageCenter", "onLoadPicture", WritePicture(folder));
        Assert.Equal("""{"call":"onUnityLoadFinished","args":["success","SingleImage(Clone)"]}""", arview.Next());
        arview.Command("MessageCenter", "startRenderARO");

        // On the poster: found, the content node home at the target, the image target sized to the poster.
        var onPoster = WaitFor(arview, "the poster was never tracked with the content home",
            s => Tracking(s) && NodeLocalPosition(s).Length() < 1e-3f);
        Assert.False((bool)onPoster["messageCenter"]!["isCameraOn"]!);
        Assert.Equal("[0.2,0.2,0.2]", onPoster["tracking"]!["imageTargetScale"]!.ToJsonString());
        Assert.True(NodePosition(onPoster).Length() < 1e-3f);
        Assert.True((bool)onPoster["content"]![0]!["renderers"]![0]!["enabled"]!);
        var first = Screenshot(arview, "1-on-poster.png", onPoster);
        var firstTruth = TruthNow(poseLog, first, "on the poster");
        AssertContentWhereThePosterIs(first, firstTruth, onPoster, "on the poster");
        AssertContentOnPoster(first, firstTruth, "on the poster");

        // Turned away: lost, and the content flies to the screen-fixed point in front of the camera.
        var away = WaitFor(arview, "the content never settled in front of the camera", s =>
        {
            if ((bool)s["tracking"]!["isTracking"]!) return false;
            var offset = NodePosition(s) - Shot.Vec3(s["ar"]!["mainCamera"]!["position"]!);
            float distance = Shot.Vec3(s["presentation"]!["overlayLocalPosition"]!).Z;
            return distance > 0 && MathF.Abs(offset.Length() - distance) < 1e-3f;
        });
        Assert.False((bool)away["ar"]!["tracking"]!);
        var awayLine = TrueView.LastLogLine(poseLog);
        Assert.True(awayLine["est"] is null && !(bool)awayLine["tracked"]! && !(bool)awayLine["in_view"]!, $"turned away, the pose log says {awayLine.ToJsonString()}");
        var screen = Screenshot(arview, "2-screen-fixed.png", away);
        int middle = screen.Height / 2;
        // Portrait, and the content wider than tall: it fills the width, with the camera picture above and below.
        Assert.True(Enumerable.Range(1, 19).All(i => screen.IsContent(screen.Width * i / 20, middle)), "the screen-fixed content does not fill the width");
        Assert.False(screen.IsContent(screen.Width / 2, screen.Height / 20), "the screen-fixed content reaches the top");
        Assert.False(screen.IsContent(screen.Width / 2, screen.Height * 19 / 20), "the screen-fixed content reaches the bottom");

        // Looking back: found again, and the content returns onto the poster.
        var back = WaitFor(arview, "the content never came back onto the poster",
            s => Tracking(s) && NodeLocalPosition(s).Length() < 1e-3f);
        var last = Screenshot(arview, "3-back-on-poster.png", back);
        var lastTruth = TruthNow(poseLog, last, "back on the poster");
        AssertContentWhereThePosterIs(last, lastTruth, back, "back on the poster");
        AssertContentOnPoster(last, lastTruth, "back on the poster");
        Assert.Equal(0, arview.CloseAndWait());
    }

    [Fact]
    public void The_screen_turns_as_the_host_asks_and_follows_the_held_device_when_rotating_automatically()
    {
        var folder = Paths.Results("ar-orientation-files");
        // Held upright in front of the poster with its top edge to the right: turned clockwise, landscape right.
        string tour = Path.Combine(folder, "tour.jsonl");
        File.WriteAllLines(tour, ["""{"t":0,"pos":[0,0.3,-0.3],"look":[0,0,0],"up":[1,0,0]}"""]);
        using var arview = new ViewerProcess("ar-orientation", "--host", "stdio", "--tour", tour);
        arview.WaitReady();

        (string Text, string Screen, int Width, int Height)[] steps =
        [
            ("LandscapeLeft", "LandscapeLeft", 960, 540),
            ("Portrait", "Portrait", 540, 960),
            ("LandscapeRight", "LandscapeRight", 960, 540),
            ("PortraitUpsideDown", "PortraitUpsideDown", 540, 960),
            ("AutoRotation", "LandscapeRight", 960, 540),
            ("landscapeleft", "LandscapeRight", 960, 540),
        ];
        foreach (var (text, shown, width, height) in steps)
        {
            arview.Command("ScreenOrientation", "changeScreenOrientation", text);
            var state = arview.State();
            var orientation = state["orientation"]!;
            Assert.Equal(shown, (string)orientation["screen"]!);
            Assert.Equal($"[{width},{height}]", orientation["screenSize"]!.ToJsonString());
            Assert.Equal($"[{width},{height}]", orientation["window"]!.ToJsonString());
            var shot = Screenshot(arview, $"{text}.png", state);
            Assert.Equal((width, height), (shot.Width, shot.Height));
        }
        Assert.Equal(0, arview.CloseAndWait());
    }
}
