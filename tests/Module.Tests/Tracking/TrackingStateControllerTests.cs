/*
 * Tests what the tracking controller does when the image target is found or lost, and how it
 * scales the target to the content. No AR engine runs: a test builds a headless Session, loads
 * content where needed, and calls TrackingFound and TrackingLost directly. The effects are read
 * from the controller's flags, from the animation flags that send the content to the screen or
 * back to the target, and from the transforms, after stepping frames where a movement has to
 * finish.
 */
using System.Numerics;
using ArView.Engine;
using ArView.Module.Tests.Support;

namespace ArView.Module.Tests.Tracking;

public class TrackingStateControllerTests
{
    [Theory]
    [InlineData("taller content fits the target's height", 2f, 1f, 1.5f, "SingleImage(Clone)", 0.75f)]
    [InlineData("square content keeps the width", 1f, 1f, 1.5f, "SingleImage(Clone)", 1f)]
    [InlineData("video keeps the width", 2f, 1f, 1.5f, "VideoPlayer(Clone)", 1f)]
    [InlineData("no recognised target scales to 1", 2f, 0f, 0f, "SingleImage(Clone)", 1f)]
    [InlineData("printed width 0.2", 0.5f, 0.2f, 0.3f, "SingleImage(Clone)", 0.2f)]
    public void The_image_target_is_scaled_to_fit_the_content_on_the_target(string row, float aroScaleH, float width, float height, string shown, float scale)
    {
        // The content's height at full width is width * aroScaleH. When that exceeds the target's
        // height, an image shrinks to height / aroScaleH: 1 * 2 > 1.5 gives 1.5 / 2 = 0.75. In the
        // printed row 0.2 * 0.5 = 0.1 fits into 0.3, so the width 0.2 stays. A video keeps the
        // width even when it is too tall, and a zero size gives 1.
        using var s = new Session();
        s.Cloud.targetSize = new Vector3(width, height, 0);
        s.Handler.lastShowObjName = shown;
        s.Tracking.setAroScaleH(aroScaleH);
        Assert.True(MathF.Abs(scale - s.Tracking.Transform.LocalScale.X) < 1e-6f, row);
        Assert.Equal(aroScaleH, s.Tracking.getAroScaleH());
    }

    [Fact]
    public void A_lost_event_with_no_content_only_clears_the_tracking_flag()
    {
        using var s = new Session();
        s.Tracking.isTracking = true;
        // A turned target makes the missing reset visible: with content loaded, a lost event sets
        // the rotation back to identity.
        s.Tracking.Transform.LocalRotation = Rotations.Euler(0, 180, 0);
        s.Tracking.TrackingLost(true);
        Assert.False(s.Tracking.isTracking);
        Assert.False(s.Animations.isAroReseting);
        Assert.Equal(Rotations.Euler(0, 180, 0), s.Tracking.Transform.LocalRotation);
    }

    [Fact]
    public void A_closed_gate_swallows_one_event_and_reopens()
    {
        using var s = new Session();
        s.Handler.onLoadPicture("/p/a.png");
        s.Tracking.TrackingFound();
        Assert.True(s.Tracking.isTracking);
        s.Tracking.TrackingLost(true);
        // The gate is closed after the lost event, because that event would otherwise be the one
        // it swallows. The first found event then just reopens it, and the second one counts.
        s.Tracking.canTracking = false;

        s.Tracking.TrackingFound();
        Assert.False(s.Tracking.isTracking);
        Assert.True(s.Tracking.canTracking);
        s.Tracking.TrackingFound();
        Assert.True(s.Tracking.isTracking);
    }

    [Fact]
    public void Found_brings_the_content_home_at_the_hosts_magnification()
    {
        using var s = new Session();
        s.Handler.onLoadPicture("/p/a.png");
        s.Handler.setMagnification("2");
        s.Step(2);
        s.Tracking.TrackingLost(true);
        s.Step(10);
        // The magnification of 2 is already set but must not show while the content is on the
        // screen. The position away from zero proves that the flight has moved the node, so the
        // return below has a distance to cover.
        Assert.Equal(Vector3.One, s.AroNode.Transform.LocalScale);
        Assert.NotEqual(Vector3.Zero, s.AroNode.Transform.LocalPosition);

        s.Tracking.TrackingFound();
        Assert.True(s.Animations.mDoAnimationTo3D);
        // The flight home takes several frames. After 16 the scale must be exact, while the
        // position may still be off by a thousandth.
        s.Step(16);
        Assert.Equal(new Vector3(2), s.AroNode.Transform.LocalScale);
        Assert.True(s.AroNode.Transform.LocalPosition.Length() <= 1e-3f);
    }

    [Fact]
    public void A_closed_gate_swallows_a_lost_event_too()
    {
        using var s = new Session();
        s.Handler.onLoadPicture("/p/a.png");
        s.Tracking.TrackingFound();
        s.Tracking.canTracking = false;

        // The swallowed event leaves the controller tracking and starts no flight, so the content
        // stays on the target until the next lost event.
        s.Tracking.TrackingLost(true);
        Assert.True(s.Tracking.isTracking);
        Assert.False(s.Animations.mDoAnimationTo2D);
        s.Tracking.TrackingLost(true);
        Assert.False(s.Tracking.isTracking);
        Assert.True(s.Animations.mDoAnimationTo2D);
    }

    [Fact]
    public void A_found_event_with_no_content_still_starts_the_return_and_the_scale_reset()
    {
        // Found and lost differ here: without content a lost event stops after clearing its flag,
        // while a found event still sets all three flags.
        using var s = new Session();
        s.Tracking.TrackingFound();
        Assert.True(s.Tracking.isTracking);
        Assert.True(s.Animations.mDoAnimationTo3D);
        Assert.True(s.Animations.isAroReseting);
    }

    [Fact]
    public void The_front_camera_turns_the_target_half_round_on_found_and_lost_undoes_it()
    {
        using var s = new Session();
        var convert = new SceneObject("Convert").AddComponent<ConvertCamera>();
        convert.isCameraFront = true;
        s.Tracking.convertCamera = convert;
        s.Handler.onLoadPicture("/p/a.png");

        s.Tracking.TrackingFound();
        // Compared by angle, because rounding may leave the half turn slightly off; the lost event
        // assigns a plain identity and can be compared exactly.
        Assert.True(Rotations.Angle(Rotations.Euler(0, 180, 0), s.Tracking.Transform.Rotation) < 0.01f);
        s.Tracking.TrackingLost(true);
        Assert.Equal(Quaternion.Identity, s.Tracking.Transform.Rotation);
    }

    [Theory]
    [InlineData("not tracking: only the image target's scale", false, 1f)]
    [InlineData("tracking: the content node takes the magnification at once", true, 2.5f)]
    public void setMagnification_scales_the_content_node_only_while_tracking(string row, bool tracking, float nodeScale)
    {
        using var s = new Session();
        // Square content would be 0.2 high at full width, more than the target's 0.15, so the
        // target scales to 0.15 in both rows. The 2.5 never enters that scale; it goes to the
        // content node, and just while tracking.
        s.Cloud.targetSize = new Vector3(0.2f, 0.15f, 0);
        s.Tracking.isTracking = tracking;
        s.Handler.setMagnification("2.5");
        Assert.True(new Vector3(nodeScale) == s.AroNode.Transform.LocalScale, row);
        // Square content on a 0.2 × 0.15 target: fitted to the target's height.
        Assert.True(MathF.Abs(0.15f - s.Tracking.Transform.LocalScale.X) < 1e-6f, row);
    }

    [Theory]
    [InlineData("Nexus 5X: a further half turn each time", "Nexus 5X", 180f)]
    [InlineData("other models: no turn", "Pixel 7", 0f)]
    [InlineData("no answer: no turn", null, 0f)]
    public void Each_lost_event_with_content_turns_the_screen_point_on_a_Nexus_5X(string row, string? model, float turn)
    {
        using var s = new Session();
        s.Host.Model = model;
        s.Handler.onLoadPicture("/p/a.png");
        s.Tracking.orientationHandler = s.Orientation;
        s.Orientation.currentAroOrientation = ScreenOrientation.LandscapeLeft;
        var overlay = s.Animations.overlayPosition!;
        // Read after the orientation is set, so for models without the turn the test demands that
        // a found and a lost event leave this rotation alone. On a Nexus 5X the expected value is
        // built anew from the landscape orientation, with the half turn as the right-hand factor,
        // about the point's own up axis.
        var before = overlay.LocalRotation;

        s.Tracking.TrackingFound();
        s.Tracking.TrackingLost(true);

        // On a Nexus 5X the orientation is re-applied first, then turned.
        var expected = turn == 0f ? before : Rotations.Euler(0f, 90f, -90f) * Rotations.AngleAxis(turn, Axes.Up);
        Assert.True(Rotations.Angle(expected, overlay.LocalRotation) < 0.01f, $"{row}: {Rotations.ToEuler(overlay.LocalRotation)}");
        Assert.True(s.Animations.mDoAnimationTo2D, row);
    }
}
