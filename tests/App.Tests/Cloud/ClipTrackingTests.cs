using System.Text.Json.Nodes;
using ArView.App.Tests.Support;
using SkiaSharp;

namespace ArView.App.Tests.Cloud;

/// <summary>
/// The whole chain on a clip played as the camera: a demo poster recognised after restartScan, a picture
/// loaded, startRenderARO, and then the poster tracked with the content on it, as with the virtual camera.
/// What each run saw (standard output and error, the pose log) is saved under its results folder.
/// </summary>
public class ClipTrackingTests
{
    private static readonly TimeSpan TrackLimit = TimeSpan.FromSeconds(5);

    private static bool IsFound(string line) => line.StartsWith("""{"call":"onUnityTargetFound",""", StringComparison.Ordinal);

    private static bool OnTarget(JsonObject s) => PlayerSession.Tracking(s)
        && Shot.Vec3(s["contentNode"]!["localPosition"]!).Length() < 1e-3f;

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void A_poster_recognised_in_a_clip_is_tracked_with_the_content_on_it_after_startRenderARO(int poster)
    {
        string folder = Paths.Results($"clip-tracking-{poster}-files");
        string poseLog = Path.Combine(folder, "poses.jsonl");
        using var arview = new ViewerProcess($"clip-tracking-{poster}", "--host", "stdio", "--camera", "file:" + Clips.OfPoster(poster),
            "--pose-log", poseLog);
        arview.WaitReady();

        arview.Command("CloudRecognition", "restartScan");
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(30);
        while (arview.TryNext(TimeSpan.FromMilliseconds(200)) is not { } line || !IsFound(line))
            if (DateTime.UtcNow > deadline) throw new TimeoutException($"poster {poster} was never recognised:\n{arview.StandardError}");

        string picture = ContentFiles.Picture(folder, "content.png", 400, 300, new SKColor(255, 0, 255), new SKColor(0, 200, 255));
        arview.Command("MessageCenter", "onLoadPicture", picture);
        // Scanning stopped with the result: the request state may end on false before the load reports.
        string report = arview.Next();
        if (report == """{"call":"onUnityScanRequestStateChange","args":[false]}""") report = arview.Next();
        Assert.Equal("""{"call":"onUnityLoadFinished","args":["success","SingleImage(Clone)"]}""", report);
        arview.Command("MessageCenter", "startRenderARO");

        var until = DateTime.UtcNow + TrackLimit;
        JsonObject state;
        do state = arview.State();
        while (!OnTarget(state) && DateTime.UtcNow < until);

        Assert.True((bool)state["ar"]!["objectTracker"]!, "the object tracker is not running");
        Assert.False((bool)state["messageCenter"]!["isCameraOn"]!);
        Assert.True(OnTarget(state), $"poster {poster} was not tracked with the content on it within {TrackLimit.TotalSeconds} s of startRenderARO; "
            + $"tracked frames in the pose log: {File.ReadLines(poseLog).Count(l => l.Contains("\"tracked\":true", StringComparison.Ordinal))}; "
            + $"state {state.ToJsonString()}");
        // The pose has the clip camera's scale: the AR camera keeps within the distances it films the poster from.
        float distance = Shot.Vec3(state["ar"]!["mainCamera"]!["position"]!).Length();
        var (near, far) = Clips.PosterDistances;
        Assert.True(distance > near - 0.01f && distance < far + 0.01f,
            $"the AR camera is {distance:F3} m from the poster; the clip films it from {near:F3} to {far:F3} m");
        Assert.Equal(0, arview.CloseAndWait());
    }
}
