/*
 * Starts a viewer process over stdio and compares the live texture and mesh counts in its state
 * with a baseline taken once the AR scene has started. One test reloads that scene, visits the OBJ
 * scene with a model, and clears with nothing loaded; the other leaves the AR scene while a GIF is
 * still shown. Commands go out in order and each count is read by a later state request, so a
 * figure reflects the commands before it. Both tests end by requiring exit code 0.
 */
using System.Text.Json.Nodes;
using ArView.App.Tests.Support;

namespace ArView.App.Tests.Host;

public class EmptyClearTests
{
    /// <summary>
    /// The second argument is blank because the received lines pass through
    /// ViewerProcess.WithoutDetail before they are compared.
    /// </summary>
    private const string LoadError = """{"call":"onUnityLoadFinished","args":["error",""]}""";

    /// <summary>
    /// A missing count throws here and fails the test, so it cannot pass for zero.
    /// </summary>
    private static (int Textures, int Meshes) Gpu(JsonObject state) =>
        ((int)state["gpu"]!["liveTextures"]!, (int)state["gpu"]!["liveMeshes"]!);

    [Fact]
    public void Scene_loads_give_back_what_the_old_scene_held_and_a_clear_with_no_content_releases_nothing_live()
    {
        using var arview = new ViewerProcess("stdio-empty-clear", "--host", "stdio");
        arview.WaitReady();
        var atStart = Gpu(arview.State());

        // Repeating the reload exposes a leak that grows by a little each time, and comparing the
        // whole pair for equality also catches a reload that releases too much.
        for (int i = 1; i <= 3; i++)
        {
            arview.Command("MessageCenter", "initCloudReco");
            arview.WaitArStarted();
            Assert.True(atStart == Gpu(arview.State()), $"at start {atStart}, after reload {i} {Gpu(arview.State())}");
        }

        // The OBJ scene with a model, and back: the model's meshes and texture go with its scene.
        arview.Command("MessageCenter", "changeSceneToHistory3D");
        Assert.Equal("History3D", (string)arview.State()["scene"]!);
        arview.Command("History3DAro", "onLoadObj", Path.Combine(Paths.RepositoryRoot, "assets", "demo", "house.obj"));
        Assert.Equal("""{"call":"onUnityLoadFinished","args":["success","Static3D(Clone)"]}""", arview.Next());
        var withModel = Gpu(arview.State());
        // Without this check the return to the baseline below would prove nothing, since a model
        // that uploaded nothing would pass it too.
        Assert.True(withModel.Meshes > 0 && withModel.Textures > 0, $"with the model {withModel}");
        arview.Command("History3DAro", "initCloudReco");
        arview.WaitArStarted();
        Assert.Equal(atStart, Gpu(arview.State()));

        // Nothing to give back: what the module holds (camera picture, scan line, background) stays.
        arview.Command("MessageCenter", "clear");
        // The query also returns the lines that arrived ahead of its answer, so an empty Before
        // shows that the clear sent no notification.
        var emptyClear = arview.Query();
        Assert.Empty(emptyClear.Before);
        Assert.Equal(atStart, Gpu(emptyClear.State));

        // A failed load must leave nothing behind either: the clear after it has to end at the
        // same baseline.
        arview.Command("MessageCenter", "onLoadPicture", "/missing/a.png");
        Assert.Equal([LoadError], arview.Query().Before.Select(ViewerProcess.WithoutDetail));
        arview.Command("MessageCenter", "clear");
        Assert.Equal(atStart, Gpu(arview.State()));
        Assert.Equal(0, arview.CloseAndWait());
    }

    [Fact]
    public void Content_still_shown_when_the_scene_changes_goes_with_its_scene()
    {
        // A GIF's decode thread ends on the reaper's thread after the scene has gone; nothing there may keep
        // the old scene reachable.
        using var arview = new ViewerProcess("stdio-scene-change-with-content", "--host", "stdio");
        arview.WaitReady();
        var atStart = Gpu(arview.State());

        arview.Command("MessageCenter", "onLoadGif", Path.Combine(Paths.RepositoryRoot, "assets", "demo", "harbour-lanterns.gif"));
        Assert.Equal("""{"call":"onUnityLoadFinished","args":["success","GifView(Clone)"]}""", arview.Next());
        arview.Command("MessageCenter", "startRenderARO");
        arview.Command("MessageCenter", "changeSceneToHistory3D");
        // The OBJ scene holds nothing until a model is loaded, so zero for both counts shows that
        // the GIF and the AR scene's own resources are gone.
        Assert.Equal((0, 0), Gpu(arview.State()));
        arview.Command("History3DAro", "initCloudReco");
        arview.WaitArStarted();
        Assert.Equal(atStart, Gpu(arview.State()));
        Assert.Equal(0, arview.CloseAndWait());
    }
}
