/*
 * Drives the picture gallery through the handler and simulated touches, and reads the outcome from
 * the strip's material: three textures (main, previous, next) and the slide offset. A list is a
 * folder, a # and names separated by commas; each name gets a slot, and neighbours wrap round at
 * the ends. Offsets are fractions of the 1080 pixel screen width, positive to the right. Gesture
 * tests load first, usually name an orientation, then touch and lift, because the gesture state
 * lasts from one touch to the next and a swipe is committed only on release.
 */
using System.Numerics;
using ArView.Engine;
using ArView.Module.Tests.Support;
using SkiaSharp;
using static ArView.Module.LoadMultipleImages;

namespace ArView.Module.Tests.Players;

public class LoadMultipleImagesTests
{
    /// <summary>
    /// Horizontally the middle of the 1080 pixel screen; moves in the tests are added to this
    /// point.
    /// </summary>
    private static readonly Vector2 Start = new(540, 900);

    [Fact]
    public void A_gallery_loads_every_picture_into_its_slot_and_shows_the_first()
    {
        using var scene = new PlayerScene(1080, 1920);
        var gallery = LoadThree(scene);

        Assert.Equal(["success:MultipleImages(Clone)"], scene.LoadReports);
        Assert.Equal(3, gallery.pictureCount);
        Assert.Equal(["a.png", "b.png", "c.png"], gallery.list.Select(t => t?.Name));
        Assert.Equal(1080f, gallery.v_width);
        // The first picture is 200 by 100, so height over width is 100 / 200 = 0.5. The same ratio
        // becomes the surface's Y scale and the tracking controller's aspect.
        Assert.Equal(0.5f, gallery.firstScaleH);
        Assert.Equal(new Vector3(1f, 0.5f, 1f), gallery.Transform.LocalScale);
        Assert.Equal(new Vector2(200, 100), scene.Tracking.targertOriginalSize);
        Assert.Equal(0.5f, scene.Tracking.aroScaleH);
        // The first picture's previous neighbour is the last one, c.png, since the gallery wraps
        // round.
        AssertStrip(gallery, "a.png", "c.png", "b.png");
        Assert.Equal(0f, Offset(gallery));
    }

    [Fact]
    public void Each_name_is_requested_under_the_folder()
    {
        using var scene = new PlayerScene();

        // None of these files exists, so the warnings reveal the path built for each name, while
        // the gallery as a whole still reports success.
        scene.Handler.onLoadMultipleImages("/sdcard/pics#a.jpg,b.jpg,c.jpg");

        Assert.Equal(["success:MultipleImages(Clone)"], scene.WaitForReports());
        // Each failed picture is an error for the host, and a warning in the log, with its reason.
        Assert.Equal(
            ["gallery picture 1 of 3: /sdcard/pics/a.jpg: no such file", "gallery picture 2 of 3: /sdcard/pics/b.jpg: no such file",
                "gallery picture 3 of 3: /sdcard/pics/c.jpg: no such file"],
            scene.Logged.Where(l => l.Severity == LogSeverity.Warning).Select(l => l.Text).Order());
    }

    /// <summary>
    /// Columns: description, list argument with {0} for the folder, expected texture name per slot
    /// (null for an empty slot), and number of success reports.
    /// </summary>
    public static TheoryData<string, string, string?[], int> Lists => new()
    {
        { "without a # nothing loads and nothing is reported", "{0}", [], 0 },
        { "the first picture missing", "{0}#x.png,b.png,c.png", [null, "b.png", "c.png"], 1 },
        { "the last picture missing", "{0}#a.png,b.png,x.png", ["a.png", "b.png", null], 1 },
        { "all pictures missing", "{0}#x.png,y.png", [null, null], 1 },
        { "a corrupt picture", "{0}#a.png,bad.png,c.png", ["a.png", null, "c.png"], 1 },
        { "an empty name is a slot", "{0}#a.png,,c.png", ["a.png", null, "c.png"], 1 },
        { "after a second # nothing counts", "{0}#a.png,b.png#c.png", ["a.png", "b.png"], 1 },
    };

    [Theory]
    [MemberData(nameof(Lists))]
    public void Missing_pictures_leave_empty_slots_and_the_gallery_still_reports_once(string what, string args, string?[] slots, int reports)
    {
        using var scene = new PlayerScene();
        WriteThree(scene.Files);
        scene.Files.Write("bad.png", LoadSingleImageTests.Corrupt(TestFiles.Encode(32, 32, SKColors.Red)));

        scene.Handler.onLoadMultipleImages(string.Format(args, scene.Files.Folder));
        // Where no report is expected there is nothing to wait for, so a fixed 30 frames give an
        // unwanted one time to appear.
        if (reports > 0) scene.WaitForReports();
        else scene.Step(30);

        var gallery = scene.Player<LoadMultipleImages>();
        Assert.Equal(slots, gallery.list.Select(t => t?.Name));
        Assert.Equal(Enumerable.Repeat("success:MultipleImages(Clone)", reports), scene.LoadReports);
        // Shape and aspect come from the first slot only, so rows whose first picture loads are
        // left out here even if a later slot is empty.
        if (slots.Length == 0 || slots[0] is null)
        {
            // The surface keeps the template's shape and nothing reaches the tracking controller.
            Assert.Equal(Vector3.One, gallery.Transform.LocalScale);
            Assert.Equal(1f, scene.Tracking.aroScaleH);
            Assert.Equal(Vector2.Zero, scene.Tracking.targertOriginalSize);
        }
    }

    /// <summary>
    /// Columns: description, drag as a fraction of the width, then the main, previous and next
    /// picture after release. In the last row -0.1 times 1080 is -108 pixels; as a float, -0.1 is
    /// about -0.1000000015, which lies just past a tenth when compared with the double 0.1.
    /// </summary>
    public static TheoryData<string, float, string, string, string> Releases => new()
    {
        { "dragged 0.3 left shows the next picture", -0.3f, "b.png", "a.png", "c.png" },
        { "dragged 0.3 right shows the previous picture", 0.3f, "c.png", "b.png", "a.png" },
        { "dragged 0.05 snaps back", 0.05f, "a.png", "c.png", "b.png" },
        { "a tenth to the left commits, compared in double precision", -0.1f, "b.png", "a.png", "c.png" },
    };

    [Theory]
    [MemberData(nameof(Releases))]
    public void A_release_commits_past_a_tenth_of_the_width(string what, float offset, string main, string previous, string next)
    {
        using var scene = new PlayerScene(1080, 1920);
        var gallery = LoadThree(scene);
        scene.Orientation.changeContentOrientation("Portrait");

        scene.Touch(Start);
        scene.Touch(Start + new Vector2(offset * 1080f, 0));
        // Checked before the lift, because releasing sets the offset back to 0 whether or not the
        // picture changes.
        Assert.Equal(offset, Offset(gallery), 5);
        scene.Lift();

        AssertStrip(gallery, main, previous, next);
        Assert.Equal(0f, Offset(gallery));
        Assert.Equal(GestureTpye.NONE, gallery.gestureTpye);
    }

    [Fact]
    public void A_single_picture_is_its_own_neighbour()
    {
        using var scene = new PlayerScene(1080, 1920);
        scene.Files.Picture("only.png", 40, 40, SKColors.Red);
        scene.Orientation.changeContentOrientation("Portrait");
        scene.Handler.onLoadMultipleImages(scene.Files.Folder + "#only.png");
        scene.WaitForReports();
        var gallery = scene.Player<LoadMultipleImages>();
        AssertStrip(gallery, "only.png", "only.png", "only.png");

        // 500 / 1080 is about 0.46, past the tenth that commits, so both directions really change
        // the position and wrap back to the same picture.
        foreach (float dx in new[] { -500f, 500f })
        {
            scene.Touch(Start);
            scene.Touch(Start + new Vector2(dx, 0));
            scene.Lift();
            AssertStrip(gallery, "only.png", "only.png", "only.png");
        }
    }

    /// <summary>
    /// Columns: description, orientation (null leaves it unset), finger positions relative to
    /// Start, and the expected offset. The divisor is 1080 in landscape too: 540 pixels along Y
    /// give 0.5. Y grows upwards, so -540 is a finger moving down. A move of 2160 would give 2 and
    /// is held at 1. A move mainly across the swipe axis, such as (100, 250) in portrait, leaves
    /// the earlier offset as it was.
    /// </summary>
    public static TheoryData<string, string?, Vector2[], float> Swipes => new()
    {
        { "half the width to the right", "Portrait", [new(540, 0)], 0.5f },
        { "twice the width is held at 1", "Portrait", [new(2160, 0)], 1f },
        { "to the left", "Portrait", [new(-270, 30)], -0.25f },
        { "a mostly vertical move keeps the last offset", "Portrait", [new(540, 0), new(100, 250)], 0.5f },
        { "upside down turns the direction", "PortraitUpsideDown", [new(540, 0)], -0.5f },
        { "landscape left follows the finger down", "LandscapeLeft", [new(0, -540)], 0.5f },
        { "landscape right follows the finger up", "LandscapeRight", [new(0, 540)], 0.5f },
        { "a mostly horizontal move in landscape is ignored", "LandscapeRight", [new(0, 270), new(250, 100)], 0.25f },
        // The content starts portrait: swipes work before the host names an orientation.
        { "before any orientation, as in portrait", null, [new(540, 0)], 0.5f },
    };

    [Theory]
    [MemberData(nameof(Swipes))]
    public void A_one_finger_drag_slides_the_strip(string what, string? orientation, Vector2[] moves, float expected)
    {
        using var scene = new PlayerScene(1080, 1920);
        var gallery = LoadThree(scene);
        if (orientation is not null) scene.Orientation.changeContentOrientation(orientation);

        scene.Touch(Start);
        // Each move is added to Start, not to the move before it, just as the gallery measures the
        // drag from where the touch began.
        foreach (var move in moves) scene.Touch(Start + move);

        Assert.Equal(expected, Offset(gallery), 5);
        // The finger is still down, so the gesture is MOVE and nothing has been committed.
        Assert.Equal(GestureTpye.MOVE, gallery.gestureTpye);
    }

    [Fact]
    public void A_pinch_while_screen_fixed_scales_by_the_camera_width_and_blocks_the_swipe_until_all_fingers_lift()
    {
        using var scene = new PlayerScene(1080, 1920);
        var gallery = LoadThree(scene);
        scene.Orientation.changeContentOrientation("Portrait");
        // Starting below 1 leaves room for the pinch to enlarge the node.
        scene.AroNode.Transform.LocalScale = new Vector3(0.6f);
        Vector2 left = new(200, 900);

        scene.Touch(left, left + new Vector2(100, 0));
        scene.Touch(left, left + new Vector2(370, 0));
        // The finger distance grows from 100 to 370, and 270 / 1080 = 0.25 is added to the scale,
        // giving 0.85.
        Assert.Equal(0.6f + 270f / 1080f, scene.AroNode.Transform.LocalScale.X, 4);
        // Another 270 pixels would give 0.85 + 0.25 = 1.1, but the scale is held at 1.
        scene.Touch(left, left + new Vector2(640, 0));
        Assert.Equal(1f, scene.AroNode.Transform.LocalScale.X, 4);
        Assert.Equal(GestureTpye.PINCH, gallery.gestureTpye);

        // One finger lifts, the other drags: no swipe.
        scene.Touch(left);
        scene.Touch(left + new Vector2(400, 0));
        Assert.Equal(0f, Offset(gallery));
        Assert.Equal(GestureTpye.PINCH, gallery.gestureTpye);

        // All fingers up, a new touch drags.
        scene.Lift();
        scene.Touch(Start);
        scene.Touch(Start + new Vector2(540, 0));
        Assert.Equal(0.5f, Offset(gallery), 5);
    }

    [Fact]
    public void A_small_change_in_finger_distance_scales_without_blocking_the_swipe()
    {
        using var scene = new PlayerScene(1080, 1920);
        var gallery = LoadThree(scene);
        scene.Orientation.changeContentOrientation("Portrait");
        scene.AroNode.Transform.LocalScale = new Vector3(0.8f);
        // A drag is measured from where the last single touch began.
        scene.Touch(Start);
        scene.Lift();

        scene.Touch(Start, Start + new Vector2(300, 0));
        scene.Touch(Start, Start + new Vector2(315, 0));
        // The distance grows by 15 pixels, about 0.014 of the width. That changes the scale, yet
        // the gesture stays NONE instead of becoming PINCH.
        Assert.Equal(0.8f + 15f / 1080f, scene.AroNode.Transform.LocalScale.X, 4);
        Assert.Equal(GestureTpye.NONE, gallery.gestureTpye);

        // No lift comes between the two fingers and this single one, so the drag works only
        // because the small change did not start a pinch.
        scene.Touch(Start);
        scene.Touch(Start + new Vector2(108, 0));
        Assert.Equal(GestureTpye.MOVE, gallery.gestureTpye);
        Assert.Equal(0.1f, Offset(gallery), 5);
    }

    [Fact]
    public void While_tracked_two_fingers_do_not_scale_but_a_swipe_still_works()
    {
        using var scene = new PlayerScene(1080, 1920);
        var gallery = LoadThree(scene);
        scene.Orientation.changeContentOrientation("Portrait");
        // Set directly, so the test needs no real tracking.
        scene.Tracking.isTracking = true;
        Vector2 left = new(200, 900);

        scene.Touch(left, left + new Vector2(100, 0));
        scene.Touch(left, left + new Vector2(600, 0));
        Assert.Equal(Vector3.One, scene.AroNode.Transform.LocalScale);
        scene.Lift();

        scene.Touch(Start);
        // -540 / 1080 = -0.5, well past a tenth, so the release moves on to b.png.
        scene.Touch(Start + new Vector2(-540, 0));
        scene.Lift();
        AssertStrip(gallery, "b.png", "a.png", "c.png");
    }

    [Fact]
    public void A_second_finger_during_a_swipe_does_not_pinch_and_releasing_both_together_commits()
    {
        using var scene = new PlayerScene(1080, 1920);
        var gallery = LoadThree(scene);
        scene.Orientation.changeContentOrientation("Portrait");
        var second = new Vector2(100, 300);

        scene.Touch(Start);
        // -324 / 1080 = -0.3 makes this a swipe before the second finger lands, and the gesture
        // that began first wins.
        scene.Touch(Start + new Vector2(-324, 0));
        scene.Touch(Start + new Vector2(-324, 0), second);
        scene.Touch(Start + new Vector2(-324, 0), second + new Vector2(500, 0));
        Assert.Equal(Vector3.One, scene.AroNode.Transform.LocalScale);
        // Both fingers go up in one step, without a frame in which one is left; the offset of -0.3
        // must still commit.
        scene.Lift();

        AssertStrip(gallery, "b.png", "a.png", "c.png");
    }

    [Fact]
    public void Touches_before_any_list_do_nothing()
    {
        using var scene = new PlayerScene(1080, 1920);
        // Without a # the gallery object exists but has no pictures, which is the state the
        // touches below have to survive.
        scene.Handler.onLoadMultipleImages("no list here");
        scene.Orientation.changeContentOrientation("Portrait");
        var gallery = scene.Player<LoadMultipleImages>();

        scene.Touch(Start);
        // With pictures loaded, this drag of about -0.46 would commit; here the position must stay
        // 0 and no error may be logged.
        scene.Touch(Start + new Vector2(-500, 0));
        scene.Lift();

        Assert.Equal(0, gallery.currentPositon);
        Assert.Empty(scene.LoadReports);
        Assert.Empty(scene.Logged.Where(l => l.Severity == LogSeverity.Error));
    }

    [Fact]
    public void The_strip_shader_declares_what_the_gallery_sets()
    {
        // The material is addressed by property name as a string, so a renamed property would not
        // show up at compile time. Names, kinds and order are compared, leaving out _Color.
        var shader = Shader.Find("Custom/ImageStrip");

        Assert.NotNull(shader);
        Assert.Equal(
            [("_MainTex", ShaderPropertyKind.Texture), ("_PreTex", ShaderPropertyKind.Texture), ("_NextTex", ShaderPropertyKind.Texture), ("_Postion", ShaderPropertyKind.Float)],
            shader.Properties.Where(p => p.Name != "_Color").Select(p => (p.Name, p.Kind)));
        // A default of 0 is the strip at rest, with the main picture filling it.
        Assert.Equal(0f, shader.FindProperty("_Postion")!.Default);
        Assert.Contains("uniform float _Postion;", shader.FragmentSource);
    }

    /// <summary>
    /// The sizes give three different aspects (0.5, 1 and 0.25), so the shape shows which picture
    /// it was taken from.
    /// </summary>
    private static void WriteThree(TestFiles files)
    {
        files.Picture("a.png", 200, 100, SKColors.Red);
        files.Picture("b.png", 50, 50, SKColors.Green);
        files.Picture("c.png", 80, 20, SKColors.Blue);
    }

    /// <summary>
    /// Returns once the load is reported and two more frames have run. The report stays in
    /// LoadReports, where a caller can still check it.
    /// </summary>
    private static LoadMultipleImages LoadThree(PlayerScene scene)
    {
        WriteThree(scene.Files);
        scene.Handler.onLoadMultipleImages(scene.Files.Folder + "#a.png,b.png,c.png");
        scene.WaitForReports(settleFrames: 2);
        return scene.Player<LoadMultipleImages>();
    }

    /// <summary>
    /// Reads the value the shader gets, not a field of the gallery. The renderer and its material
    /// must exist, so call it after a gallery has been made.
    /// </summary>
    private static float Offset(LoadMultipleImages gallery) => gallery.textureRenderer!.Material!.GetFloat("_Postion");

    private static void AssertStrip(LoadMultipleImages gallery, string main, string previous, string next)
    {
        var material = gallery.textureRenderer!.Material!;
        // Comparing one tuple shows all three names when it fails. A missing texture counts as a
        // null name, so it ends in a mismatch and not in an exception.
        Assert.Equal(
            (main, previous, next),
            (material.MainTexture?.Name, material.GetTexture("_PreTex")?.Name, material.GetTexture("_NextTex")?.Name));
    }
}
