/*
 * Checks what the picture player does between receiving a path and reporting a result. Each test
 * builds its own PlayerScene, hands a path to onLoadPicture, runs the scene until a report
 * arrives, then reads the player's renderer and the shared tracking values. The failure test loads
 * a second picture in the same scene, so it also covers the state a failed load leaves behind.
 */
using System.Numerics;
using ArView.Engine;
using ArView.Module.Tests.Support;
using SkiaSharp;

namespace ArView.Module.Tests.Players;

public class LoadSingleImageTests
{
    [Fact]
    public void A_picture_reports_success_then_gives_its_aspect_and_stays_hidden()
    {
        using var scene = new PlayerScene();
        string path = scene.Files.Picture("wide.png", 200, 100, SKColors.Orange);
        float aspectAtReport = float.NaN;
        // Samples the aspect at the moment of the report. It must read 1 there and 0.5 (100 / 200)
        // afterwards, which pins the order: the report goes out before the aspect is stored.
        // Starting from NaN makes the test fail if no notification comes.
        scene.OnNotification = _ => aspectAtReport = scene.Tracking.aroScaleH;

        scene.Handler.onLoadPicture(path);
        var reports = scene.WaitForReports();

        Assert.Equal(["success:SingleImage(Clone)"], reports);
        var player = scene.Player<LoadSingleImage>();
        Assert.Equal(new Vector3(1f, 0.5f, 1f), player.Transform.LocalScale);
        Assert.Equal(new Vector2(200, 100), scene.Tracking.targertOriginalSize);
        Assert.Equal(0.5f, scene.Tracking.aroScaleH);
        Assert.Equal(1f, aspectAtReport);
        var renderer = player.GetComponent<Renderer>()!;
        Assert.False(renderer.Enabled);
        var texture = Assert.IsType<Texture2D>(renderer.Material!.MainTexture);
        Assert.Equal((200, 100), (texture.Width, texture.Height));
        Assert.Equal(SKColors.Orange.Red / 255f, texture.GetPixel(10, 10).R, 2);
    }

    /// <summary>
    /// Rows hold functions because the files go into the scene's own folder, which the test has to
    /// create first.
    /// </summary>
    public static TheoryData<string, Func<TestFiles, string>> UnreadablePictures => new()
    {
        { "an empty path", _ => "" },
        { "a path with a scheme", files => "file://" + files.Picture("a.png", 8, 8, SKColors.Red) },
        { "a web address", _ => "http://127.0.0.1/a.png" },
        { "a missing file", files => Path.Combine(files.Folder, "missing.png") },
        { "a folder", files => files.Folder },
        { "an empty file", files => files.Write("empty.png", []) },
        { "a corrupt PNG", files => files.Write("bad.png", Corrupt(TestFiles.Encode(64, 64, SKColors.Red, ".png"))) },
        { "a corrupt JPEG", files => files.Write("bad.jpg", Corrupt(TestFiles.Encode(64, 64, SKColors.Red, ".jpg"))) },
        { "a truncated PNG", files => files.Write("cut.png", TestFiles.Encode(64, 64, SKColors.Red, ".png")[..60]) },
        { "plain text", files => files.Write("text.png", "not a picture"u8.ToArray()) },
    };

    [Theory]
    [MemberData(nameof(UnreadablePictures))]
    public void An_unreadable_picture_fails_once_and_a_later_picture_loads(string what, Func<TestFiles, string> make)
    {
        using var scene = new PlayerScene();
        string path = make(scene.Files);

        scene.Handler.onLoadPicture(path);
        Assert.Equal(["error:"], scene.WaitForReports());
        var failed = scene.Player<LoadSingleImage>();

        Assert.Equal(Vector2.Zero, scene.Tracking.targertOriginalSize);
        Assert.Equal(1f, scene.Tracking.aroScaleH);
        Assert.False(failed.GetComponent<Renderer>()!.Enabled);
        Assert.Null(failed.GetComponent<Renderer>()!.Material!.GetTexture(Material.MainTextureProperty));

        scene.Handler.onLoadPicture(scene.Files.Picture("good.png", 30, 60, SKColors.Blue));
        // The failed load's report stays at index 0, so the wait is for a length of 2. The new
        // aspect is 60 / 30 = 2.
        scene.StepUntil(() => scene.LoadReports.Length == 2, "the second report");
        Assert.Equal("success:SingleImage(Clone)", scene.LoadReports[1]);
        Assert.Equal(2f, scene.Tracking.aroScaleH);
    }

    /// <summary>Keeps the signature and header, scrambles everything after them.</summary>
    internal static byte[] Corrupt(byte[] picture)
    {
        var bytes = (byte[])picture.Clone();
        var random = new Random(7);
        // In a PNG, bytes 0 to 15 are the signature and the first chunk's length and type, so
        // noise starts at the image width. The fixed seed repeats the same bytes on each run.
        for (int i = 16; i < bytes.Length; i++) bytes[i] = (byte)random.Next(256);
        return bytes;
    }
}
