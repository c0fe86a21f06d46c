using System.Text.Json.Nodes;

namespace ArView.App.Tests.Host;

public class EmptyClearTests
{
    private const string LoadError = """{"call":"onUnityLoadFinished","args":["error",""]}""";

    private static (int Textures, int Meshes) Gpu(JsonObject state) =>
        ((int)state["gpu"]!["liveTextures"]!, (int)state["gpu"]!["liveMeshes"]!);

    [Fact]
    public void A_clear_with_no_content_releases_nothing_even_with_unused_assets_waiting_and_a_clear_with_content_does()
    {
        using var arview = new ViewerProcess("stdio-empty-clear", "--host", "stdio");
        arview.WaitReady();
        var atStart = Gpu(arview.State());

        // Loading a scene gives nothing back by itself: the old scene's meshes wait, unused, for a release.
        arview.Command("MessageCenter", "initCloudReco");
        arview.WaitArStarted();
        var waiting = Gpu(arview.State());
        Assert.True(waiting.Meshes > atStart.Meshes, $"at start {atStart}, after the reload {waiting}");

        arview.Command("MessageCenter", "clear");
        var emptyClear = arview.Query();
        Assert.Empty(emptyClear.Before);
        Assert.Equal(waiting, Gpu(emptyClear.State));

        arview.Command("MessageCenter", "onLoadPicture", "/missing/a.png");
        Assert.Equal([LoadError], arview.Query().Before);
        arview.Command("MessageCenter", "clear");
        var released = Gpu(arview.State());
        Assert.True(released.Meshes < waiting.Meshes && released.Textures <= waiting.Textures, $"before {waiting}, after the clear {released}");
        Assert.Equal(0, arview.CloseAndWait());
    }
}
