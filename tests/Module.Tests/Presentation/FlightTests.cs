/*
 * Checks the animated moves of the content node between its home on the target and a point fixed
 * in front of the camera. OnTarget builds a session whose node has settled on the target; a test
 * then triggers a flight through TrackingLost, PlayAnimationTo2D or PlayAnimationTo3D, steps a
 * known number of frames and compares the node, the light and the video controls with interpolated
 * values. A frame is 1/60 s and the base duration 0.25 s, so frame counts decide whether a flight
 * is still under way: 8 frames finish the way to the screen, 15 the way back.
 */
using System.Numerics;
using ArView.Engine;
using ArView.Module.Tests.Support;

namespace ArView.Module.Tests.Presentation;

/// <summary>The flights between the target and the screen-fixed point, stepped frame by frame at 60 fps.</summary>
public class FlightTests
{
    /// <summary>
    /// Forward is straight down, so the up hint has to be another direction; +Z makes the top of
    /// the view point along the target's +Z.
    /// </summary>
    private static readonly Quaternion CameraLooksDown = Rotations.LookRotation(-Axes.Up, Vector3.UnitZ);

    /// <summary>A session with a picture on the target, the camera 1 m above it, and the light and camera references set.</summary>
    private static Session OnTarget(string? model = null, float magnification = 1f)
    {
        // The order matters: the magnification must be set before TrackingFound, whose flight
        // scales the node to it, and the 20 frames (0.33 s) outlast the 0.25 s flight so that
        // tests start from rest. The camera stands off centre, which gives the flights sideways
        // movement as well as height.
        var s = new Session();
        s.Host.Model = model;
        var camera = Camera.Main!;
        camera.Transform.SetPositionAndRotation(new Vector3(0.1f, 1f, 0.05f), CameraLooksDown);
        s.Animations.arCameraTransform = camera.Transform;
        s.Animations.lightTransform = new SceneObject("Light").Transform;
        s.Animations.lightTransform.Rotation = s.Animations.trackingRotation;
        s.Handler.onLoadPicture("/p/a.png");
        s.Step(2);
        s.Handler.magnification = magnification;
        s.Tracking.TrackingFound();
        s.Step(20);
        return s;
    }

    private static bool Near(Vector3 a, Vector3 b, float tolerance = 1e-4f) => Vector3.Distance(a, b) <= tolerance;

    /// <summary>
    /// The fraction is elapsed time over half of 0.25 s: one frame gives (1/60) / 0.125 = 0.133 and
    /// four give 0.533. Eight frames are 0.133 s, past the 0.125 s end, so the fraction is held at
    /// 1 and the flight flag drops.
    /// </summary>
    [Theory]
    [InlineData("one frame", 1, 2f / 60f / 0.25f, true)]
    [InlineData("half way", 4, 8f / 60f / 0.25f, true)]
    [InlineData("arrived: 0.125 s is half the base duration", 8, 1f, false)]
    public void The_flight_to_the_screen_takes_half_the_base_duration_and_turns_the_light_to_the_camera(string row, int frames, float fraction, bool stillFlying)
    {
        using var s = OnTarget(magnification: 2f);
        var node = s.AroNode.Transform;
        Assert.True(Near(Vector3.Zero, node.Position) && Near(new Vector3(2f), node.LocalScale), "found first");

        s.Tracking.TrackingLost(true);
        // The start is copied before stepping because the node moves, while the end point is read
        // from the overlay afterwards.
        var overlay = s.Animations.overlayPosition!;
        var start = node.Position;
        s.Step(frames);

        Assert.True(stillFlying == s.Animations.mDoAnimationTo2D, row);
        Assert.True(Near(Vector3.Lerp(start, overlay.Position, fraction), node.Position), $"{row}: position {node.Position}");
        Assert.True(Near(Vector3.Lerp(new Vector3(2f), Vector3.One, fraction), node.LocalScale), $"{row}: scale {node.LocalScale}");
        // The light turns by normalised linear interpolation. A spherical one would differ between
        // the ends, so the two are not interchangeable here.
        Assert.True(Rotations.Angle(Rotations.Nlerp(s.Animations.trackingRotation, CameraLooksDown, fraction), s.Animations.lightTransform!.Rotation) < 0.01f, row);
        if (!stillFlying) Assert.Equal(overlay.Rotation, node.Rotation);
    }

    [Fact]
    public void The_screen_fixed_point_is_straight_in_front_of_the_camera_at_the_fitting_distance()
    {
        using var s = OnTarget();
        s.Tracking.TrackingLost(true);
        var overlay = s.Animations.overlayPosition!;
        float distance = s.Animations.caculateDistence(false);
        Assert.True(Near(new Vector3(0, 0, distance), overlay.LocalPosition), $"{overlay.LocalPosition} for {distance}");
        // Projecting the point through the camera checks the placement independently of the local
        // coordinates: it has to land within half a pixel of the screen's centre.
        var screen = Camera.Main!.WorldToScreenPoint(overlay.Position);
        Assert.True(MathF.Abs(screen.X - Screen.Width / 2) < 0.5f && MathF.Abs(screen.Y - Screen.Height / 2) < 0.5f, $"{screen}");
    }

    [Fact]
    public void The_flight_to_the_screen_keeps_following_the_point_until_it_is_reached()
    {
        using var s = OnTarget();
        s.Tracking.TrackingLost(true);
        // Six frames are 0.1 s, just short of the 0.125 s flight, so the camera moves while the
        // node is still under way; the next three frames carry it past the end.
        s.Step(6);
        // The AR camera moves on before the node has arrived: the node goes where the point is now.
        Camera.Main!.Transform.Position += new Vector3(0.3f, 0f, 0f);
        s.Step(3);
        Assert.True(Near(s.Animations.overlayPosition!.Position, s.AroNode.Transform.Position));
        Assert.False(s.Animations.mDoAnimationTo2D);
        // Resting: the node no longer follows.
        Camera.Main.Transform.Position += new Vector3(0.3f, 0f, 0f);
        s.Step(3);
        Assert.False(Near(s.Animations.overlayPosition.Position, s.AroNode.Transform.Position));
    }

    [Fact]
    public void A_second_flight_to_the_screen_snaps_the_scale_and_restarts_from_where_the_node_is()
    {
        using var s = OnTarget(magnification: 2f);
        s.Tracking.TrackingLost(true);
        // Three frames are 0.05 s, or 0.4 of the way, so the scale is about 1.6 on its way from 2
        // to 1 and the snap below is a real jump.
        s.Step(3);
        var node = s.AroNode.Transform;
        var midway = node.Position;
        Assert.False(Near(Vector3.One, node.LocalScale));

        // The call itself sets the scale to one and records the present position as the new start,
        // without moving the node. The clock restarts too: one frame later the node is 0.133 of
        // the way from midway, not further along the first flight.
        s.Animations.PlayAnimationTo2D(false);

        Assert.Equal(Vector3.One, node.LocalScale);
        Assert.False(s.Animations.isAroReseting);
        Assert.Equal(midway, s.Animations.startPosition);
        Assert.Equal(midway, node.Position);
        s.Step();
        Assert.True(s.Animations.mDoAnimationTo2D);
        Assert.True(Near(Vector3.Lerp(midway, s.Animations.overlayPosition!.Position, 2f / 60f / 0.25f), node.Position));
    }

    [Theory]
    [InlineData("rear camera: home and unrotated", false)]
    [InlineData("front camera: home, keeping the screen-fixed rotation", true)]
    public void The_flight_back_takes_the_base_duration_to_the_target(string row, bool front)
    {
        using var s = OnTarget(magnification: 3f);
        var convert = new SceneObject("Convert").AddComponent<ConvertCamera>();
        s.Animations.convertCamera = convert;
        s.Tracking.TrackingLost(true);
        // Ten frames outlast the flight to the screen, so the rotation captured next is the final
        // screen-fixed one.
        s.Step(10);
        var node = s.AroNode.Transform;
        var screenRotation = node.Rotation;
        // The flag is set by hand and no camera is switched; it decides whether the flight back
        // turns the node to identity or leaves its rotation alone.
        convert.isCameraFront = front;

        // The flight is started first and the reset then gives it the magnification as the scale
        // to reach. Without the reset it would use the previous one, as the next test shows.
        s.Animations.PlayAnimationTo3D();
        s.Animations.resetAroScale(true);
        s.Step(7);
        Assert.True(s.Animations.mDoAnimationTo3D, $"{row}: 7 frames are under 0.25 s");
        // Seven and eight frames make 15, exactly the 0.25 s of the base duration.
        s.Step(8);

        Assert.False(s.Animations.mDoAnimationTo3D, row);
        Assert.True(Near(Vector3.Zero, node.LocalPosition), row);
        Assert.True(Near(new Vector3(3f), node.LocalScale), row);
        Assert.True(Rotations.Angle(front ? screenRotation : Quaternion.Identity, node.Rotation) < 0.01f, row);
        Assert.True(Rotations.Angle(s.Animations.trackingRotation, s.Animations.lightTransform!.Rotation) < 0.01f, row);
    }

    [Fact]
    public void A_flight_back_without_its_own_scale_reset_replays_the_last_one()
    {
        // OnTarget ends with the reset flag still set and a target scale of 2. Forcing the scale
        // to 5 shows that the flight ends on the remembered 2 and neither keeps nor multiplies the
        // present scale.
        using var s = OnTarget(magnification: 2f);
        Assert.True(s.Animations.isAroReseting);
        s.AroNode.Transform.LocalScale = new Vector3(5f);
        s.Animations.PlayAnimationTo3D();
        s.Step(16);
        Assert.Equal(new Vector3(2f), s.AroNode.Transform.LocalScale);
    }

    [Fact]
    public void A_flight_to_the_screen_that_starts_where_it_ends_brings_its_scale_parts_along()
    {
        using var s = OnTarget();
        var (icon, _, _) = AddVideoParts(s);
        s.Animations.isVideo = true;
        s.Tracking.aroScaleH = 3f;
        s.Tracking.TrackingLost(true);
        s.Step(8);
        // Read before the second flight is started, so the icon is compared with the scale that
        // the first flight aimed for.
        var end = s.Animations.endScale_icon;
        // Already screen-fixed, the host names the same orientation again: the flight ends in its first frame.
        s.Handler.magnification = 2f;
        // PlayAnimationTo2D puts the node's scale at one and resetAroScale then asks for the new
        // magnification of 2. Start and end positions coincide, so the flight is over after one
        // step, and that single frame still has to apply the final scales of both node and icon.
        s.Animations.PlayAnimationTo2D(false);
        s.Animations.resetAroScale(true);
        s.Step();
        Assert.False(s.Animations.mDoAnimationTo2D);
        Assert.True(Near(end, icon.LocalScale), $"{icon.LocalScale}");
        Assert.Equal(new Vector3(2f), s.AroNode.Transform.LocalScale);
    }

    [Fact]
    public void The_light_points_down_while_tracking()
    {
        using var s = new Session();
        var forward = Vector3.Transform(Vector3.UnitZ, s.Animations.trackingRotation);
        Assert.True(Near(-Axes.Up, forward, 1e-5f), $"{forward}");
    }

    /// <summary>Video content as the transitions see it: a surface with an icon and a control canvas found by name.</summary>
    private static (Transform Icon, Transform Canvas, RectTransform Rect) AddVideoParts(Session s)
    {
        // The transitions look these objects up by name, so the names and the nesting under the
        // content node must stay as they are.
        var video = new SceneObject("VideoPlayer(Clone)");
        video.Transform.SetParent(s.AroNode.Transform, false);
        var icon = new SceneObject("Icon");
        icon.Transform.SetParent(video.Transform, false);
        icon.Transform.LocalScale = new Vector3(0.28f, 0.5f, 1f);
        var canvas = new SceneObject("Canvas");
        canvas.Transform.SetParent(video.Transform, false);
        canvas.Transform.LocalScale = new Vector3(0.001f);
        var rect = canvas.AddComponent<RectTransform>();
        rect.SizeDelta = new Vector2(1000f, 140f);
        // The store must hold the same values as the parts, because a flight derives its end
        // scales from the stored ones.
        var store = CloudCommMethod.Instance;
        store.SetVideoIconInitScale(icon.Transform.LocalScale);
        store.SetVideoCanvasInitScale(canvas.Transform.LocalScale);
        store.SetVideoCanvasInitSizeDelta(rect.SizeDelta);
        return (icon.Transform, canvas.Transform, rect);
    }

    [Fact]
    public void Video_controls_shrink_on_the_way_to_the_screen_when_the_other_orientation_would_need_more_distance()
    {
        using var s = OnTarget();
        Camera.Main!.Aspect = 0.5625f;
        Camera.Main.FieldOfView = 60f;
        var (icon, canvas, rect) = AddVideoParts(s);
        s.Animations.isVideo = true;
        // A tall video: portrait needs 2.5981, landscape 4.6188 at unit target scale; the controls shrink to 0.5625.
        s.Tracking.aroScaleH = 3f;
        s.Tracking.TrackingLost(true);
        // Portrait distance over landscape distance. With a height of 3, tan 30 = 0.5774 and an
        // aspect of 0.5625, these are 3 / 1.1547 = 2.5981 and 3 / (1.1547 x 0.5625) = 4.6188.
        float scale = s.Animations.caculateDistence(false) / s.Animations.caculateDistence(true);
        Assert.True(MathF.Abs(0.5625f - scale) < 1e-3f, $"{scale}");
        s.Step(8);

        Assert.True(Near(new Vector3(0.28f, 0.5f, 1f) * scale, icon.LocalScale));
        Assert.True(Near(new Vector3(0.001f * scale), canvas.LocalScale, 1e-7f));
        // The canvas width is divided by the same factor, 1000 / 0.5625 = 1777.8, so scale times
        // width stays what it was; the height is left at 140.
        Assert.True(MathF.Abs(1000f / scale - rect.SizeDelta.X) < 0.01f && rect.SizeDelta.Y == 140f, $"{rect.SizeDelta}");

        // A camera change reuses the last flight's values, whatever the store says now.
        CloudCommMethod.Instance.SetVideoIconInitScale(Vector3.One);
        var end = s.Animations.endScale_icon;
        // The switched camera sits elsewhere, so this flight has a way to go.
        Camera.Main.Transform.Position += new Vector3(0.2f, 0f, 0f);
        // Passing true marks a camera change, which keeps the end scales of the previous flight.
        // Were the store read again, the icon would head for a size based on the scale of one just
        // written.
        s.Animations.PlayAnimationTo2D(true);
        Assert.Equal(end, s.Animations.endScale_icon);
        s.Step(8);
        Assert.True(Near(end, icon.LocalScale));
    }

    [Fact]
    public void Non_video_content_keeps_its_icons_and_canvases_whatever_their_names()
    {
        using var s = OnTarget();
        var (icon, canvas, rect) = AddVideoParts(s);
        // A stored scale of 9 would show at once if a flight touched the icon. isVideo is left
        // unset here, and that alone must keep the parts as they are, although their names match.
        CloudCommMethod.Instance.SetVideoIconInitScale(new Vector3(9f));
        s.Tracking.aroScaleH = 3f;
        s.Tracking.TrackingLost(true);
        s.Step(8);
        s.Animations.PlayAnimationTo2D(false);
        s.Step(8);
        Assert.Equal(new Vector3(0.28f, 0.5f, 1f), icon.LocalScale);
        Assert.Equal(new Vector3(0.001f), canvas.LocalScale);
        Assert.Equal(new Vector2(1000f, 140f), rect.SizeDelta);
    }
}
