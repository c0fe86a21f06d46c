/*
 * Plays GIFs through the content session and checks what is on screen, for how long, and what
 * becomes of the decode thread and the texture. Load hands a file to the session and waits for its
 * report, startRenderARO turns the renderer on, and Play steps engine frames and notes each change
 * of picture. Shown reduces the texture to a colour name, so most expectations are lists of
 * coloured runs. Decoding happens on the player's own thread while the texture changes as the
 * scene is stepped, so Play waits for the decoder before each step to keep timings repeatable.
 */
using System.Numerics;
using ArView.Engine;
using ArView.Media.Gif;
using ArView.Media.Tests.Support;
using ArView.Module.Tests.Support;
using SkiaSharp;

namespace ArView.Module.Tests.Players;

public class AnimatedNewGifPlayerTests
{
    private const string Success = "success:GifView(Clone)";

    /// <summary>What was on screen, in order, and for how long; the last entry has no end when it stays.</summary>
    public sealed record Run(string Colour, double Seconds);

    /// <summary>
    /// The names must match those in TestGifs.ColourNames, since Shown returns names from there.
    /// </summary>
    private static Run R(double seconds) => new("red", seconds);
    private static Run G(double seconds) => new("green", seconds);
    private static Run B(double seconds) => new("blue", seconds);
    private static Run W(double seconds) => new("white", seconds);
    private const double Stays = double.PositiveInfinity;

    /// <summary>
    /// Each row holds a description, the GIF, the seconds to play, the expected runs and how it
    /// ends. Delays are hundredths of a second, so 25, 50, 75 show for 0.25, 0.5 and 0.75 s; when
    /// another pass follows, the last frame lasts twice its delay, 1.5 s. Three endless passes take
    /// 3 × 2.25 = 6.75 s, so 7.5 s of play reaches a tenth run. The GIF is a function, so its bytes
    /// are built when the test runs.
    /// </summary>
    public static TheoryData<string, Func<byte[]>, double, Run[], string> Timings => new()
    {
        {
            "three frames without a looping extension stop on the third",
            () => TestGifs.Frames([25, 50, 75]).Build(), 4, [R(0.25), G(0.5), B(Stays)], "stops"
        },
        {
            "a loop count of 2 plays three passes, the last frame of each going on doubled",
            () => TestGifs.Frames([25, 50, 75], loop: 2).Build(), 8,
            [R(0.25), G(0.5), B(1.5), R(0.25), G(0.5), B(1.5), R(0.25), G(0.5), B(Stays)], "stops"
        },
        {
            "a loop count of 0 loops for ever",
            () => TestGifs.Frames([25, 50, 75], loop: 0).Build(), 7.5,
            [R(0.25), G(0.5), B(1.5), R(0.25), G(0.5), B(1.5), R(0.25), G(0.5), B(1.5)], "plays"
        },
        {
            // The only fault is the missing trailer byte: the data's end after complete frames ends the pass.
            "a loop count of 0 without the trailer loops for ever as well",
            () => TestGifs.Frames([25, 50, 75], loop: 0).Build(trailer: false), 7.5,
            [R(0.25), G(0.5), B(1.5), R(0.25), G(0.5), B(1.5), R(0.25), G(0.5), B(1.5)], "plays"
        },
        {
            "a GIF87a loops for ever",
            () => TestGifs.Frames([0, 0], version: "87a", control: false).Build(), 2,
            [R(0.1), G(0.2), R(0.1), G(0.2), R(0.1), G(0.2)], "plays"
        },
        {
            "delays of 0 and 1 hundredth show for a tenth of a second",
            () => TestGifs.Frames([0, 1, 5, 10]).Build(), 2, [R(0.1), G(0.1), B(0.05), W(Stays)], "stops"
        },
        {
            "a looping extension without a loop count keeps the first frame",
            () => TestGifs.Frames([25, 25, 25], loop: -1).Build(), 3, [R(Stays)], "holds"
        },
    };

    [Theory]
    [MemberData(nameof(Timings))]
    public void Frames_change_at_their_display_times_and_the_loop_count_ends_the_animation(
        string what, Func<byte[]> gif, double seconds, Run[] expected, string end)
    {
        using var scene = new PlayerScene();
        var player = Load(scene, scene.Files.Write("anim.gif", gif()));
        Assert.Equal([Success], scene.LoadReports);

        // Before this call the renderer is off and playback time stands still, so the runs are
        // measured from here.
        scene.Handler.startRenderARO();
        var runs = Play(scene, player, seconds);

        switch (end)
        {
            case "stops":
                Assert.Equal(expected.Length, runs.Count);
                Assert.False(player.isLoaded);
                // The join has a time limit, so a thread that fails to end fails the test instead
                // of hanging it.
                Assert.True(player.DecodeThread!.Join(TimeSpan.FromSeconds(5)), "the decode thread ends with the animation");
                break;
            case "plays":
                // Play marks its last run as staying because it saw no end to it. One run more
                // than expected is therefore needed for all the expected ones to have measured
                // lengths.
                Assert.True(runs.Count > expected.Length, $"still playing after {runs.Count} frames");
                Assert.True(player.isLoaded);
                break;
            case "holds":
                // Nothing more is decoded; the thread waits until the content goes.
                Assert.Equal(expected.Length, runs.Count);
                Assert.True(player.DecodeThread!.IsAlive);
                break;
        }
        // Goes by the expected runs, since an endless GIF yields more than are listed.
        for (int i = 0; i < expected.Length; i++)
        {
            Assert.Equal(expected[i].Colour, runs[i].Colour);
            if (double.IsPositiveInfinity(expected[i].Seconds))
                Assert.True(double.IsPositiveInfinity(runs[i].Seconds), $"{runs[i].Colour} should stay");
            else
                // A change comes in the first frame at or past the display time, so each run may be a frame long.
                Assert.InRange(runs[i].Seconds, expected[i].Seconds - 1e-6, expected[i].Seconds + 2 * PlayerScene.Frame + 1e-6);
        }
    }

    [Fact]
    public void A_real_GIF_is_sized_to_its_aspect_reported_once_and_shown_through_one_texture()
    {
        using var scene = new PlayerScene();
        // Ten pictures of a tenth of a second each, looping for ever, twice as wide as high.
        string path = scene.Files.Ffmpeg("pattern.gif", "-f lavfi -i testsrc=size=400x200:rate=10:duration=1 -loop 0");
        // Textures left unreachable by earlier tests are collected first; otherwise they could
        // vanish later and upset the counts compared with texturesBefore.
        Assets.CollectUnreachable();
        int texturesBefore = Assets.LiveTextures;
        float aspectAtReport = float.NaN;
        // Reads the aspect at the moment of the notification, which proves it is set before the
        // host hears of the load and not just some time later.
        scene.OnNotification = _ => aspectAtReport = scene.Tracking.aroScaleH;

        var player = Load(scene, path);

        Assert.Equal([Success], scene.LoadReports);
        // The height follows the picture: 0.1 × 200 / 400 = 0.05.
        Assert.Equal(new Vector3(0.1f, 0.1f, 0.05f), player.Transform.LocalScale);
        Assert.Equal(0.5f, scene.Tracking.aroScaleH);
        Assert.Equal(0.5f, aspectAtReport);
        var texture = player.GifTexture!;
        Assert.Equal((400, 200), (texture.Width, texture.Height));
        Assert.Same(texture, player.mt!.MainTexture);
        // This flag is what keeps the texture through ReleaseUnused below.
        Assert.True(texture.HideFlags.HasFlag(HideFlags.DontUnloadUnusedAsset));
        // A second decoder reads the same file, skipping blocks up to the first image, to give the
        // pixels the texture must hold before playback starts.
        using (var decoder = new GifDecoder(File.ReadAllBytes(path)))
        {
            while (decoder.NextBlockKind != GifBlockKind.Image) decoder.SkipBlock();
            Assert.Equal(decoder.ReadImage().Pixels, texture.GetPixels32());
        }

        // Playing rewrites the same texture; releasing unreferenced assets leaves it alone.
        scene.Handler.startRenderARO();
        var first = texture.GetPixels32();
        // Half a second spans several pictures of 0.1 s, enough for the pixels to differ from the
        // first.
        Play(scene, player, 0.5);
        Assets.ReleaseUnused();
        Assert.Same(texture, player.GifTexture);
        Assert.False(texture.IsDestroyed);
        Assert.NotEqual(first, texture.GetPixels32());
        // One texture more than at the start, however many pictures were shown.
        Assert.Equal(texturesBefore + 1, Assets.LiveTextures);

        // Clearing destroys it.
        scene.Handler.clear();
        Assert.True(texture.IsDestroyed);
        Assert.Equal(texturesBefore, Assets.LiveTextures);
    }

    [Fact]
    public void With_the_renderer_off_the_first_frame_is_shown_and_reported_but_nothing_advances()
    {
        using var scene = new PlayerScene();
        var player = Load(scene, scene.Files.Write("anim.gif", TestGifs.Frames([25, 50, 75]).Build()));
        Assert.False(player.GetComponent<Renderer>()!.Enabled);
        Assert.Equal("red", Shown(player));

        var hidden = Play(scene, player, 2);
        // Two seconds is longer than the whole animation of 1.5 s, so any time counted while
        // hidden would show as a change.
        Assert.Equal([new Run("red", Stays)], hidden);
        Assert.Equal(0f, player.mTime);

        scene.Handler.startRenderARO();
        var shown = Play(scene, player, 0.5);
        Assert.Equal(["red", "green"], shown.Select(r => r.Colour));
        // Red still gets its full quarter second after being shown, so the hidden time was not
        // charged to it.
        Assert.InRange(shown[0].Seconds, 0.25, 0.25 + 2 * PlayerScene.Frame);
    }

    [Fact]
    public void A_GIF_first_shown_in_a_long_frame_still_shows_its_first_picture_for_its_own_time()
    {
        using var scene = new PlayerScene();
        var player = Load(scene, scene.Files.Write("anim.gif", TestGifs.Frames([25, 50, 75]).Build()));

        // The frame it is first shown in lasts longer than the first picture's quarter second: that time
        // passed before the content was on screen.
        scene.Handler.startRenderARO();
        // 0.4 s exceeds red's 0.25 s; if this step counted, green would already be showing at the
        // next line.
        Runtime.Step(0.4);
        Assert.Equal("red", Shown(player));
        var shown = Play(scene, player, 0.5);
        Assert.Equal(["red", "green"], shown.Select(r => r.Colour));
        Assert.InRange(shown[0].Seconds, 0.25 - 1e-6, 0.25 + 2 * PlayerScene.Frame + 1e-6);
    }

    /// <summary>
    /// The flag tells whether a "LoadGif error " line is logged: not for a missing file, a folder
    /// or an empty file, but for all content that proves unusable. The two large canvases test
    /// separate limits: 10000 × 10000 is 100 megapixels, while 20000 × 2 is just 40000 pixels and
    /// fails by its width. A code size of 12 would need 13-bit codes, and GIF allows 12 bits at
    /// most.
    /// </summary>
    public static TheoryData<string, Func<TestFiles, string>, bool> Unplayable => new()
    {
        { "a missing file", files => Path.Combine(files.Folder, "missing.gif"), false },
        { "a folder", files => files.Folder, false },
        { "an empty file", files => files.Write("empty.gif", []), false },
        { "plain text", files => files.Write("text.gif", "GIF? no, just words\n"u8.ToArray()), true },
        { "a PNG picture", files => files.Picture("picture.gif", 20, 10, SKColors.Red), true },
        { "a GIF cut off inside its header", files => files.Write("cut.gif", TestGifs.Frames([10]).Build()[..16]), true },
        { "a GIF cut off inside its first image", files => files.Write("cut.gif", TestGifs.Frames([10]).Build()[..40]), true },
        { "a zero logical screen", files => files.Write("zero.gif", new GifBuilder(0, 8, TestGifs.Palette).Image(TestGifs.Whole(0)).Build()), true },
        { "an LZW code size above 11", files => files.Write("lzw.gif", new GifBuilder(TestGifs.Width, TestGifs.Height, TestGifs.Palette).Image(TestGifs.Whole(0) with { CodeSize = 12 }).Build()), true },
        { "a canvas over 64 megapixels", files => files.Write("huge.gif", new GifBuilder(10000, 10000, TestGifs.Palette).Image(new GifTestImage(0, 0, 1, 1, [0])).Build()), true },
        { "a canvas wider than a texture", files => files.Write("wide.gif", new GifBuilder(20000, 2, TestGifs.Palette).Image(new GifTestImage(0, 0, 1, 1, [0])).Build()), true },
        { "no image at all", files => files.Write("none.gif", new GifBuilder(8, 8, TestGifs.Palette).Loop(0).Build()), true },
    };

    [Theory]
    [MemberData(nameof(Unplayable))]
    public void A_file_that_cannot_play_fails_once_and_a_later_GIF_loads(string what, Func<TestFiles, string> make, bool logged)
    {
        using var scene = new PlayerScene();
        var player = Load(scene, make(scene.Files));

        // The whole list is compared, so a second report of the same failure would fail the test.
        Assert.Equal(["error:"], scene.LoadReports);
        Assert.Equal(logged ? 1 : 0, scene.LogLines("LoadGif error ").Length);
        Assert.Null(player.GifTexture);
        Assert.Null(player.m_gifStream);
        // A failed load leaves the target's aspect at 1.
        Assert.Equal(1f, scene.Tracking.aroScaleH);
        Assert.True(player.DecodeThread!.IsAlive, "the decode thread waits until the content goes");

        // Loaded through the same session, to show that a failure does not block what comes next.
        Load(scene, scene.Files.Write("good.gif", TestGifs.Frames([10, 10], loop: 0).Build()));
        Assert.Equal(["error:", Success], scene.LoadReports);
    }

    /// <summary>
    /// In each row the first image is complete, so the load itself succeeds. 0x99 is none of the
    /// bytes that may start a GIF block, and the 0x3B after it is the regular trailer, which must
    /// not be reached.
    /// </summary>
    public static TheoryData<string, Func<byte[]>> BrokenFurtherOn => new()
    {
        { "cut off inside the second image", TestGifs.CutInSecondImage },
        {
            "an LZW code size above 11 in the second image",
            () => TestGifs.Frames([25]).Image(TestGifs.Whole(1) with { CodeSize = 12 }).Build()
        },
        {
            "an unknown block after the first image",
            () => [.. TestGifs.Frames([25]).Build(trailer: false), 0x99, 0x3B]
        },
    };

    [Theory]
    [MemberData(nameof(BrokenFurtherOn))]
    public void A_fault_after_the_first_image_ends_the_animation_on_the_frame_shown(string what, Func<byte[]> gif)
    {
        using var scene = new PlayerScene();
        var player = Load(scene, scene.Files.Write("broken.gif", gif()));
        Assert.Equal([Success], scene.LoadReports);

        scene.Handler.startRenderARO();
        var runs = Play(scene, player, 2);

        // Red's delay is 0.25 s and play lasts 2 s, so the picture stays because nothing follows
        // it, not for lack of time.
        Assert.Equal([new Run("red", Stays)], runs);
        Assert.False(player.isLoaded);
        Assert.False(player.DecodeThread!.IsAlive);
        // Unlike a fault before the first picture, a later one is neither logged nor reported: the
        // host keeps its single success.
        Assert.Empty(scene.LogLines("LoadGif error "));
        Assert.Equal([Success], scene.LoadReports);
    }

    [Fact]
    public void An_image_outside_the_canvas_is_clipped_and_the_GIF_still_plays()
    {
        using var scene = new PlayerScene();
        var gif = new GifBuilder(TestGifs.Width, TestGifs.Height, TestGifs.Palette)
            .Image(new GifTestImage(100, 100, 4, 4, TestGifs.Fill(16, 0)))
            .Image(TestGifs.Whole(1))
            .Build();

        var player = Load(scene, scene.Files.Write("outside.gif", gif));

        Assert.Equal([Success], scene.LoadReports);
        Assert.Equal("clear", Shown(player));
        scene.Handler.startRenderARO();
        Assert.Equal(["clear", "green"], Play(scene, player, 1).Select(r => r.Colour));
    }

    /// <summary>
    /// These strings also steer the test: they choose the file to load, whether the thread should
    /// have ended, and the way of destroying the content. A renamed entry would silently fall into
    /// the default branches.
    /// </summary>
    public static TheoryData<string> Teardowns => new() { "waiting after a failed load", "playing for ever", "after the last pass", "cleared by the session" };

    [Theory]
    [MemberData(nameof(Teardowns))]
    public void Destroying_the_content_ends_the_decode_thread_and_gives_the_texture_back(string when)
    {
        using var scene = new PlayerScene();
        Assets.CollectUnreachable();
        int texturesBefore = Assets.LiveTextures;
        var player = when switch
        {
            "waiting after a failed load" => Load(scene, Path.Combine(scene.Files.Folder, "missing.gif")),
            "after the last pass" => Load(scene, scene.Files.Write("once.gif", TestGifs.Frames([5]).Build())),
            _ => Load(scene, scene.Files.Write("endless.gif", TestGifs.Frames([5, 5], loop: 0).Build())),
        };
        // Held in a local because the player's own reference is null after the teardown, while the
        // thread must still be examined.
        var thread = player.DecodeThread!;
        Assert.Equal("gifDecoder" + thread.ManagedThreadId, thread.Name);
        Assert.True(thread.IsBackground);
        scene.Handler.startRenderARO();
        // Long enough for the single 0.05 s picture to finish its pass, while the endless GIF goes
        // on playing.
        Play(scene, player, 0.5);
        // The thread ends on its own once the last pass has stopped, a moment after the main thread said so.
        if (when == "after the last pass") Assert.True(thread.Join(TimeSpan.FromSeconds(5)), "the decode thread outlived the last pass");
        else Assert.True(thread.IsAlive);

        // Two routes to the same result: the session clearing its content, and the object being
        // destroyed directly.
        if (when == "cleared by the session") scene.Handler.clear();
        else EngineObject.DestroyImmediate(player.SceneObject);

        // The main thread lets the thread go; the reaper sees it end.
        Assert.True(Reaper.Drain(TimeSpan.FromSeconds(5)), $"the reaper did not finish with the decoder (its thread is {thread.ThreadState})");
        Assert.False(thread.IsAlive);
        Assert.Null(player.DecodeThread);
        Assert.Null(player.GifTexture);
        Assert.Equal(texturesBefore, Assets.LiveTextures);
    }

    /// <summary>Loads through the content session and waits for its one report.</summary>
    private static AnimatedNewGifPlayer Load(PlayerScene scene, string path)
    {
        // Reports pile up over the scene's life, so a second load has to wait for one more than
        // there were, not for the first.
        int before = scene.LoadReports.Length;
        scene.Handler.onLoadGif(path);
        var player = scene.Player<AnimatedNewGifPlayer>();
        scene.StepUntil(() => scene.LoadReports.Length > before, "the GIF's load report");
        // A few more steps give a wrongly repeated report time to arrive, where the tests that
        // compare the whole list would see it.
        scene.Step(5);
        return player;
    }

    /// <summary>The colour of a one-colour frame, or a digest of any other frame's pixels.</summary>
    private static string Shown(AnimatedNewGifPlayer player)
    {
        // No texture is a state of its own, as after a failed load.
        if (player.GifTexture is not { } texture) return "nothing";
        var pixels = texture.GetPixels32();
        // Both conditions are needed: a picture of one colour that has no name gets a digest like
        // any other.
        if (pixels.All(p => p == pixels[0]) && TestGifs.ColourNames.TryGetValue(pixels[0], out var name)) return name;
        // HashCode is seeded anew in each process, so a digest serves to tell pictures apart
        // within a run and must not be written into an expectation.
        var digest = new HashCode();
        digest.AddBytes(System.Runtime.InteropServices.MemoryMarshal.AsBytes(pixels.AsSpan()));
        return digest.ToHashCode().ToString("x8");
    }

    /// <summary>
    /// Steps <paramref name="seconds"/> of frames, each only once the decode thread has delivered what it owes,
    /// and gives what was shown for how long.
    /// </summary>
    private static List<Run> Play(PlayerScene scene, AnimatedNewGifPlayer player, double seconds)
    {
        var runs = new List<Run>();
        // The first run is counted from this call, not from when the picture first appeared.
        string current = Shown(player);
        // The seconds are rounded to whole frames; since holds the step of the last change, with 0
        // for the start.
        int since = 0, frames = (int)Math.Round(seconds / PlayerScene.Frame);
        for (int i = 1; i <= frames; i++)
        {
            // Without this wait a slow machine could step past a display time before the next
            // picture is decoded, and the measured lengths would depend on thread speed.
            Assert.True(SpinWait.SpinUntil(() => !player.IsDecoding, TimeSpan.FromSeconds(10)), "the decode thread keeps up");
            scene.Step();
            string now = Shown(player);
            // Two pictures in a row that look alike count as one run.
            if (now == current) continue;
            // A picture that came at step 3 and is replaced at step 10 was shown for 7 frames.
            runs.Add(new Run(current, (i - since) * (double)PlayerScene.Frame));
            (current, since) = (now, i);
        }
        // The last picture is given as staying because no change was seen within the steps, even
        // if one would follow soon after.
        runs.Add(new Run(current, Stays));
        return runs;
    }
}
