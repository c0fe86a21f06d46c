/*
 * Checks how content is placed on the screen when it is not on the target: how far from the camera
 * it sits, how it is turned for a content orientation, and how orientation texts from the host are
 * read. caculateDistence is compared with distances worked out by hand for given camera, content
 * and device settings, while the orientation tests call the change methods and read the recorded
 * state, the screen-fixed point and the flight flag. Most of them need no frame step, since the
 * calls take effect at once.
 */
using System.Numerics;
using ArView.Engine;
using ArView.Module.Tests.Support;

namespace ArView.Module.Tests.Presentation;

public class PresentationTests
{
    /// <summary>
    /// The distance is the larger of what width and height need. At 60 degrees and aspect 0.5 the
    /// width needs 1 / (2 x 0.5774 x 0.5) = 1.7321; a height of 3 needs 3 / 1.1547 = 2.5981 and
    /// wins. The target's scale multiplies the result, so 0.2 gives 0.3464.
    /// </summary>
    [Theory]
    [InlineData("portrait, square content", false, 0.5f, 60f, 1f, 1f, null, 1.7321f)]
    [InlineData("portrait, tall content is height-limited", false, 0.5f, 60f, 3f, 1f, null, 2.5981f)]
    [InlineData("landscape, square content", true, 0.5f, 60f, 1f, 1f, null, 1.7321f)]
    [InlineData("landscape-reporting camera, portrait asked: the smaller extent is across", false, 2f, 60f, 1f, 1f, null, 0.8660f)]
    [InlineData("landscape-reporting camera, landscape asked", true, 2f, 60f, 1f, 1f, null, 0.8660f)]
    [InlineData("image target scaled to a 0.2 m target", false, 0.5f, 60f, 1f, 0.2f, null, 0.3464f)]
    [InlineData("Nexus 5X on a portrait screen uses 61.9 degrees", false, 0.5f, 60f, 1f, 1f, "Nexus 5X", 1.6676f)]
    [InlineData("another model keeps the camera's own view", false, 0.5f, 60f, 1f, 1f, "Nexus 5", 1.7321f)]
    public void The_screen_distance_just_fits_the_content_into_the_view(string row, bool isLand, float aspect, float fov,
        float aroScaleH, float targetScale, string? model, float distance)
    {
        using var s = new Session();
        s.Host.Model = model;
        Camera.Main!.Aspect = aspect;
        Camera.Main.FieldOfView = fov;
        s.Tracking.aroScaleH = aroScaleH;
        s.Tracking.Transform.LocalScale = new Vector3(targetScale);
        Assert.True(MathF.Abs(distance - s.Animations.caculateDistence(isLand)) < 1e-3f, $"{row}: {s.Animations.caculateDistence(isLand)}");
    }

    /// <summary>
    /// The screen's orientation picks the angle, not the argument, which is false in both rows:
    /// 61.9 degrees gives 1.6676 and 41.1 gives about 2.6675. The camera's 75 degrees must have no
    /// influence.
    /// </summary>
    [Theory]
    [InlineData("portrait screen", ScreenOrientation.Portrait, 61.9f)]
    [InlineData("landscape screen", ScreenOrientation.LandscapeLeft, 41.1f)]
    public void A_Nexus_5X_replaces_the_field_of_view_whatever_the_camera_says(string row, ScreenOrientation screen, float fov)
    {
        using var s = new Session();
        s.Host.Model = "Nexus 5X";
        Screen.Orientation = screen;
        Camera.Main!.FieldOfView = 75f;
        Camera.Main.Aspect = 0.5f;
        float expected = 1f / (2f * MathF.Tan(fov * MathF.PI / 360f) * 0.5f);
        Assert.True(MathF.Abs(expected - s.Animations.caculateDistence(false)) < 1e-4f, row);
        // The field is filled in by the distance calculation, so it is read only after the call
        // above.
        Assert.Equal(fov, s.Animations.fieldOfView);
    }

    /// <summary>
    /// Matching is exact, case included. An unknown text is recorded as Portrait and turns the
    /// point like Portrait, but leaves isLand alone; the test starts with isLand true so that this
    /// differs from a real Portrait, which clears it.
    /// </summary>
    [Theory]
    [InlineData("Portrait", ScreenOrientation.Portrait, false, -90f)]
    [InlineData("LandscapeLeft", ScreenOrientation.LandscapeLeft, true, 0f)]
    [InlineData("LandscapeRight", ScreenOrientation.LandscapeRight, true, -180f)]
    [InlineData("PortraitUpsideDown", ScreenOrientation.PortraitUpsideDown, false, 90f)]
    [InlineData("landscapeleft", ScreenOrientation.Portrait, true, -90f)]
    [InlineData("", ScreenOrientation.Portrait, true, -90f)]
    public void Content_orientation_turns_the_screen_point_and_keeps_isLand_for_unknown_texts(string text, ScreenOrientation recorded, bool isLand, float x)
    {
        using var s = new Session();
        s.Orientation.isLand = true;
        // Content has to be loaded first, because without it the orientation is recorded and the
        // point is not turned.
        s.Handler.onLoadPicture("/p/a.png");
        s.Orientation.changeContentOrientation(text);

        Assert.Equal(recorded, s.Orientation.currentAroOrientation);
        Assert.Equal(isLand, s.Orientation.isLand);
        Assert.True(Rotations.Angle(Rotations.Euler(x, 90f, -90f), s.Animations.overlayPosition!.LocalRotation) < 0.01f);
    }

    [Fact]
    public void With_no_content_the_orientation_is_only_recorded()
    {
        using var s = new Session();
        var before = s.Animations.overlayPosition!.LocalRotation;
        s.Orientation.changeContentOrientation("LandscapeLeft");
        Assert.True(s.Orientation.isLand);
        Assert.Equal(ScreenOrientation.LandscapeLeft, s.Orientation.currentAroOrientation);
        Assert.Equal(before, s.Animations.overlayPosition.LocalRotation);
        Assert.False(s.Animations.mDoAnimationTo2D);
    }

    [Theory]
    [InlineData("tracked: the point turns, the content stays on the target", true, null, false, 0f)]
    [InlineData("screen-fixed: the content flies to the turned point", false, null, true, 0f)]
    [InlineData("screen-fixed on a Nexus 5X: a further half turn first", false, "Nexus 5X", true, 180f)]
    public void Content_orientation_flies_the_content_again_only_while_it_is_screen_fixed(string row, bool tracking, string? model, bool flies, float halfTurn)
    {
        using var s = new Session();
        s.Host.Model = model;
        s.Handler.onLoadPicture("/p/a.png");
        s.Step();
        // Tracking is set by hand and no frame follows, so the flight flag shows what the
        // orientation change itself decided.
        s.Tracking.isTracking = tracking;

        s.Orientation.changeContentOrientation("LandscapeLeft");

        Assert.True(flies == s.Animations.mDoAnimationTo2D, row);
        // The half turn stands on the right of the product, so it applies first, about the
        // content's own up axis, before the orientation's rotation.
        var expected = Rotations.Euler(0f, 90f, -90f) * Rotations.AngleAxis(halfTurn, Axes.Up);
        Assert.True(Rotations.Angle(expected, s.Animations.overlayPosition!.LocalRotation) < 0.01f, row);
    }

    /// <summary>
    /// The landscape texts swap the 540 x 960 screen to 960 x 540. Texts that do not match, such as
    /// one with a small first letter, fall back to Portrait.
    /// </summary>
    [Theory]
    [InlineData("Portrait", ScreenOrientation.Portrait, 540, 960)]
    [InlineData("LandscapeLeft", ScreenOrientation.LandscapeLeft, 960, 540)]
    [InlineData("LandscapeRight", ScreenOrientation.LandscapeRight, 960, 540)]
    [InlineData("PortraitUpsideDown", ScreenOrientation.PortraitUpsideDown, 540, 960)]
    [InlineData("AutoRotation", ScreenOrientation.AutoRotation, 540, 960)]
    [InlineData("landscapeLeft", ScreenOrientation.Portrait, 540, 960)]
    [InlineData("", ScreenOrientation.Portrait, 540, 960)]
    public void Screen_orientation_texts_are_matched_exactly(string text, ScreenOrientation orientation, int width, int height)
    {
        using var s = new Session();
        s.Orientation.changeScreenOrientation(text);
        Assert.Equal((orientation, width, height), (Screen.Orientation, Screen.Width, Screen.Height));
    }

    [Fact]
    public void Portrait_presentation_shows_content_lying_on_the_target_facing_the_camera_upright()
    {
        // Content lies in the target's x–z plane (+y up, picture top along +z); on screen its normal must
        // point back at the camera (-z in camera space) and its top up the screen (+y).
        var q = Rotations.Euler(-90f, 90f, -90f);
        // These are the angles that the Portrait row above expects for the screen-fixed point. The
        // last check keeps the picture's right side on the right, so it is neither mirrored nor
        // turned upside down.
        Assert.True(Vector3.Distance(-Vector3.UnitZ, Vector3.Transform(Axes.Up, q)) < 1e-5f);
        Assert.True(Vector3.Distance(Axes.Up, Vector3.Transform(Vector3.UnitZ, q)) < 1e-5f);
        Assert.True(Vector3.Distance(Vector3.UnitX, Vector3.Transform(Vector3.UnitX, q)) < 1e-5f);
    }
}
