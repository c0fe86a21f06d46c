/*
 * Loads each kind of content through the handler, waits for its report, shows it for ten frames
 * and clears it, comparing the live texture count with the one taken before the first load. The
 * count is held by Assets, outside the scene, so the baseline must be read after unreachable
 * textures are collected.
 */
using ArView.Engine;
using ArView.Module.Tests.Support;
using SkiaSharp;

namespace ArView.Module.Tests.Players;

/// <summary>Content loaded, shown and cleared gives its textures back at once.</summary>
public class ClearReleaseTests
{
    public static TheoryData<string> Kinds => new() { "picture", "gallery", "gif" };

    [Theory]
    [MemberData(nameof(Kinds))]
    public void Clear_gives_back_every_texture_the_player_made(string kind)
    {
        using var scene = new PlayerScene();
        scene.Files.Picture("a.png", 40, 20, SKColors.Red);
        scene.Files.Picture("b.png", 40, 20, SKColors.Green);
        string gif = scene.Files.Write("a.gif", TestGifs.Frames([5, 5], loop: 0).Build());
        // Unreachable textures go whenever the collector runs: count what is held.
        Assets.CollectUnreachable();
        int before = Assets.LiveTextures;

        // Repeating against the same baseline also catches a texture that is left over only when
        // content is loaded again after a clear.
        for (int cycle = 0; cycle < 3; cycle++)
        {
            switch (kind)
            {
                case "picture": scene.Handler.onLoadPicture(Path.Combine(scene.Files.Folder, "a.png")); break;
                case "gallery": scene.Handler.onLoadMultipleImages(scene.Files.Folder + "#a.png,b.png"); break;
                default: scene.Handler.onLoadGif(gif); break;
            }
            scene.WaitForReports(settleFrames: 3);
            scene.Handler.startRenderARO();
            scene.Step(10);
            // Without this check a load that made no texture would pass the comparison below.
            Assert.True(Assets.LiveTextures > before);
            scene.Handler.clear();
            Assert.Equal(before, Assets.LiveTextures);
            scene.Calls.Clear();
        }
    }
}
