/*
 * Feeds hand-made touch lists straight into AR3DInteraction.Step and checks which gesture is
 * chosen and what it changes. A gesture, once chosen, lasts across calls until a call brings no
 * touches, so the order of the One, Two and Lift calls is part of each case. Rotation and movement
 * land on the content object, while a pinch scales its parent node. Taps skip the touch lists and
 * call onARClick directly.
 */
using System.Numerics;
using ArView.Engine;

namespace ArView.Module.Tests.Presentation;

/// <summary>
/// The finger handling of 3D content, step by step on touches made in the test: thresholds, the scale
/// worked numbers, the move along the reference's axes and the tap cycle.
/// </summary>
public class AR3DInteractionTests : IDisposable
{
    /// <summary>
    /// Parent of the content; it takes the pinch scale, including a mirrored axis.
    /// </summary>
    private readonly SceneObject node;
    private readonly SceneObject content;
    private readonly AR3DInteraction interaction;
    private readonly SceneObject camera;

    /// <summary>
    /// xUnit creates a new instance for each test, so each one starts with a fresh scene and no
    /// gesture. The runtime is initialized before any object is made, and one frame runs before the
    /// first touch.
    /// </summary>
    public AR3DInteractionTests()
    {
        Runtime.Initialize(new HeadlessPlatform());
        EngineLog.Quiet();
        camera = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
        camera.AddComponent<Camera>();
        // The turn about the vertical makes the camera's right differ from world x, so a move
        // along world axes would fail the tests.
        camera.Transform.Rotation = Rotations.Euler(0f, 30f, 0f);
        node = new SceneObject("AroNode");
        content = new SceneObject("Dynamic3D(Clone)");
        content.Transform.SetParent(node.Transform, false);
        content.AddComponent<BoxCollider>();
        interaction = content.AddComponent<AR3DInteraction>();
        Runtime.Step(1 / 60.0);
    }

    public void Dispose() { }

    private static Touch T(int id, float x, float y, TouchPhase phase) => new(id, new Vector2(x, y), Vector2.Zero, phase);

    /// <summary>
    /// The position and the deltas ax and ay are independent inputs: the distance from the first
    /// touch decides whether to rotate, and the deltas give the angle. A test has to pass both.
    /// </summary>
    private void One(float x, float y, TouchPhase phase, float ax = 0, float ay = 0) => interaction.Step([T(0, x, y, phase)], ax, ay);

    /// <summary>
    /// On the frame where the second finger lands, the first one rests; afterwards both count as
    /// moved. The deltas stay zero, so pinch and move are worked out from the positions.
    /// </summary>
    private void Two(Vector2 a, Vector2 b, TouchPhase second) =>
        interaction.Step([T(0, a.X, a.Y, second == TouchPhase.Began ? TouchPhase.Stationary : TouchPhase.Moved), T(1, b.X, b.Y, second)], 0, 0);

    private void Lift() => interaction.Step([], 0, 0);

    /// <summary>Two fingers 600 px apart around (300, 400) spreading by <paramref name="spread"/> more, in two moves.</summary>
    private void Pinch(float spread)
    {
        // Each finger covers half of the spread around a fixed centre, so the touches cannot pass
        // for a move. A spread of 500 takes the distance from 600 to 850 to 1100.
        var c = new Vector2(300, 400);
        Two(c - new Vector2(300, 0), c + new Vector2(300, 0), TouchPhase.Began);
        Two(c - new Vector2(300 + spread / 4, 0), c + new Vector2(300 + spread / 4, 0), TouchPhase.Moved);
        Two(c - new Vector2(300 + spread / 2, 0), c + new Vector2(300 + spread / 2, 0), TouchPhase.Moved);
    }

    [Fact]
    public void One_finger_rotates_only_beyond_30_pixels_about_the_dominant_axis_and_pauses_within_them()
    {
        One(100, 100, TouchPhase.Began);
        One(125, 100, TouchPhase.Moved, ax: 25);
        One(125, 100, TouchPhase.Stationary);
        Assert.Equal(AR3DInteraction.GestureTpye.NONE, interaction.gestureTpye);
        Assert.Equal(Quaternion.Identity, content.Transform.Rotation);

        // Now 40 pixels from the first touch, past the threshold. The turn uses this frame's delta
        // alone, 15 × 1.5 = 22.5 degrees; the 25 pixels moved earlier are not made up.
        One(140, 104, TouchPhase.Moved, ax: 15, ay: 4);
        Assert.Equal(AR3DInteraction.GestureTpye.ROTATE, interaction.gestureTpye);
        // x dominates: about the reference's up by −x × 1.5 degrees (the main camera outside the AR scene).
        var expected = Quaternion.CreateFromAxisAngle(camera.Transform.Up, -22.5f * MathF.PI / 180f);
        // A quaternion and its negative are the same rotation, hence the absolute value of the dot
        // product.
        Assert.True(MathF.Abs(Quaternion.Dot(expected, content.Transform.Rotation)) > 0.99999f, $"{content.Transform.Rotation}");

        var turned = content.Transform.Rotation;
        // Back within 10 pixels of the first touch: the delta of -30 is dropped, yet the gesture
        // stays ROTATE.
        One(110, 100, TouchPhase.Moved, ax: -30);
        Assert.Equal(turned, content.Transform.Rotation);
        Assert.Equal(AR3DInteraction.GestureTpye.ROTATE, interaction.gestureTpye);

        // A second finger during a rotation is ignored, and the gesture ends only with no touches.
        Two(new Vector2(110, 100), new Vector2(400, 100), TouchPhase.Began);
        // The distance grows from 290 to 490 pixels, which would scale the node if the gesture
        // could change midway.
        Two(new Vector2(110, 100), new Vector2(600, 100), TouchPhase.Moved);
        Assert.Equal(AR3DInteraction.GestureTpye.ROTATE, interaction.gestureTpye);
        Assert.Equal(Vector3.One, node.Transform.LocalScale);
        Lift();
        Assert.Equal(AR3DInteraction.GestureTpye.NONE, interaction.gestureTpye);
    }

    /// <summary>
    /// The scale changes by 0.002 per pixel and its size is held to [0.5, 5]: 1 + 500 × 0.002 = 2,
    /// 1 - 1 = 0 becomes 0.5, and 1 + 6 = 7 becomes 5. The last row works on the size 2, reaches 3
    /// and puts the minus sign back.
    /// </summary>
    [Theory]
    [InlineData("spread by 500 px from 1 gives 2", 1f, 500f, 2f, 2f, 2f)]
    [InlineData("closed by 500 px from 1 stops at 0.5, not 0", 1f, -500f, 0.5f, 0.5f, 0.5f)]
    [InlineData("spread by 3000 px stops at 5", 1f, 3000f, 5f, 5f, 5f)]
    [InlineData("a parent mirrored in x, pinched to 3, stays mirrored", -2f, 500f, -3f, 3f, 3f)]
    public void Two_fingers_spreading_scale_the_content_node(string row, float startX, float spread, float ex, float ey, float ez)
    {
        node.Transform.LocalScale = new Vector3(startX, MathF.Abs(startX), MathF.Abs(startX));
        Pinch(spread);
        Assert.Equal(AR3DInteraction.GestureTpye.PINCH, interaction.gestureTpye);
        var s = node.Transform.LocalScale;
        Assert.True(Vector3.Distance(new Vector3(ex, ey, ez), s) < 1e-4f, $"{row}: {s}");
        // The tap target grows with the model and never shrinks below 1.5.
        Assert.Equal(new Vector3(ey > 1 ? ey : 1.5f), content.GetComponent<BoxCollider>()!.Size);
    }

    [Fact]
    public void A_pinch_mirrored_in_z_stays_mirrored()
    {
        node.Transform.LocalScale = new Vector3(1, 1, -1);
        Pinch(500);
        Assert.True(Vector3.Distance(new Vector3(2, 2, -2), node.Transform.LocalScale) < 1e-4f, $"{node.Transform.LocalScale}");
    }

    [Fact]
    public void Two_fingers_moving_together_move_a_Dynamic3D_object_along_the_main_cameras_axes_outside_the_AR_scene()
    {
        var start = content.Transform.Position;
        Two(new Vector2(200, 400), new Vector2(300, 400), TouchPhase.Began);
        Two(new Vector2(210, 430), new Vector2(310, 430), TouchPhase.Moved);
        Assert.Equal(AR3DInteraction.GestureTpye.MOVE, interaction.gestureTpye);
        // The fingers stay 100 pixels apart, so there is no pinch. The centre goes from (250, 400)
        // to (290, 480), and the pixels covered before the gesture was decided count too: 0.2
        // along up and 0.1 along right.
        Two(new Vector2(240, 480), new Vector2(340, 480), TouchPhase.Moved);
        // Outside the AR scene the move speed is 0.0025 per pixel; the centre went 40 right and 80 up.
        var expected = start + camera.Transform.Up * 80 * 0.0025f + camera.Transform.Right * 40 * 0.0025f;
        Assert.True(Vector3.Distance(expected, content.Transform.Position) < 1e-5f, $"{content.Transform.Position}, expected {expected}");
        Assert.Equal(Vector3.One, node.Transform.LocalScale);
        // Lifting one finger never turns the move into a rotation.
        One(240, 480, TouchPhase.Moved, ax: 100);
        Assert.Equal(Quaternion.Identity, content.Transform.Rotation);
    }

    [Fact]
    public void Two_fingers_moving_together_on_another_object_become_a_move_that_moves_nothing()
    {
        // The object's name decides whether a move has an effect; the gesture is still recognized
        // as MOVE.
        content.Name = "Static3D(Clone)";
        Two(new Vector2(200, 400), new Vector2(300, 400), TouchPhase.Began);
        Two(new Vector2(230, 400), new Vector2(330, 400), TouchPhase.Moved);
        Two(new Vector2(260, 400), new Vector2(360, 400), TouchPhase.Moved);
        Assert.Equal(AR3DInteraction.GestureTpye.MOVE, interaction.gestureTpye);
        Assert.Equal(Vector3.Zero, content.Transform.Position);
    }

    [Fact]
    public void Two_fingers_that_neither_spread_nor_drift_far_enough_decide_nothing()
    {
        Two(new Vector2(200, 400), new Vector2(300, 400), TouchPhase.Began);
        // The distance grows by 10 pixels, from 100 to 110, and the centre drifts by 15, from 250
        // to 265.
        Two(new Vector2(210, 400), new Vector2(320, 400), TouchPhase.Moved);
        Assert.Equal(AR3DInteraction.GestureTpye.NONE, interaction.gestureTpye);
    }

    /// <summary>
    /// The clips carry nothing but names, which serve as the triggers; LastPlayed then tells which
    /// one fired.
    /// </summary>
    private Animator AddAnimator(SceneObject parent, string name, params string[] clips)
    {
        var holder = new SceneObject(name);
        holder.Transform.SetParent(parent.Transform, false);
        var animator = holder.AddComponent<Animator>();
        animator.SetClips(clips.Select(c => new AnimationClip(c, [])));
        return animator;
    }

    [Fact]
    public void Taps_fire_the_triggers_in_turn_and_a_tap_during_a_gesture_fires_nothing()
    {
        var model = new SceneObject("Model(Clone)");
        model.Transform.SetParent(content.Transform, false);
        // A copy's own controller is skipped; the authored part's is the one.
        AddAnimator(model, "Copy(Clone)", "Wrong");
        var animator = AddAnimator(model, "Animations", "A", "B");

        interaction.onARClick();
        Assert.Equal("A", animator.LastPlayed?.Name);
        interaction.onARClick();
        Assert.Equal("B", animator.LastPlayed?.Name);

        // The gesture is set by hand, without touches. After A and B the index has wrapped to 0,
        // and it must stay there, so a blocked tap does not use up a turn.
        foreach (var gesture in new[] { AR3DInteraction.GestureTpye.ROTATE, AR3DInteraction.GestureTpye.PINCH, AR3DInteraction.GestureTpye.MOVE })
        {
            interaction.gestureTpye = gesture;
            interaction.onARClick();
            Assert.Equal("B", animator.LastPlayed?.Name);
            Assert.Equal(0, interaction.clickIndex);
        }
        interaction.gestureTpye = AR3DInteraction.GestureTpye.NONE;
        interaction.onARClick();
        Assert.Equal("A", animator.LastPlayed?.Name);
    }

    [Fact]
    public void A_tap_before_any_controller_exists_chooses_none_and_the_search_is_repeated()
    {
        // A search that finds nothing must leave isReady false; otherwise the controller added
        // below would never be picked up.
        interaction.onARClick();
        Assert.False(interaction.isReady);
        var animator = AddAnimator(content, "Animations", "Only");
        interaction.onARClick();
        Assert.True(interaction.isReady);
        Assert.Equal(["Only"], interaction.arrTriggers);
        Assert.Equal("Only", animator.LastPlayed?.Name);
    }

    [Fact]
    public void The_centre_of_two_points_is_the_halved_absolute_sum()
    {
        // The absolute value is taken per axis after adding: -300 + 200 = -100 gives 50, where
        // adding absolute values first would give 250.
        Assert.Equal(new Vector2(150, 50), interaction.getCenter(new Vector2(100, -20), new Vector2(200, 120)));
        Assert.Equal(new Vector2(50, 10), interaction.getCenter(new Vector2(-300, -40), new Vector2(200, 20)));
    }

    /// <summary>The AR scene's set-up by hand: the camera-switching object is the reference; a "Nexus 5X" turns the deltas round.</summary>
    private Transform InTheArScene(bool nexus5)
    {
        var rig = new SceneObject("ARCamera");
        // Tips the rig's up axis away from the main camera's, so a rotation about the wrong
        // reference shows.
        rig.Transform.Rotation = Rotations.Euler(90f, 0f, 0f);
        var messageCenter = new SceneObject("MessageCenter");
        var handler = messageCenter.AddComponent<MessageHandler>();
        handler.convertCamera = rig.AddComponent<ConvertCamera>();
        // These fields are set after the constructor has already run a frame, and must be in place
        // before the first touch.
        interaction.currentSceneName = AR3DInteraction.CloudRecoScene;
        interaction.messageHandler = handler;
        interaction.isGoogleNexus5 = nexus5;
        interaction.moveSpeed = 0.002f;
        return rig.Transform;
    }

    [Theory]
    [InlineData("another model", false, 1f)]
    [InlineData("a Nexus 5X", true, -1f)]
    public void In_the_AR_scene_the_camera_switching_object_is_the_reference_and_a_Nexus_5X_turns_the_deltas_round(string row, bool nexus5, float sign)
    {
        var reference = InTheArScene(nexus5);
        One(100, 100, TouchPhase.Began);
        // The position moves 40 pixels to pass the threshold, while the delta of 10 gives the
        // angle: 10 × 1.5 = 15 degrees.
        One(140, 100, TouchPhase.Moved, ax: 10);
        var expected = Quaternion.CreateFromAxisAngle(reference.Up, -sign * 15f * MathF.PI / 180f);
        Assert.True(MathF.Abs(Quaternion.Dot(expected, content.Transform.Rotation)) > 0.99999f, $"{row}: {content.Transform.Rotation}");
        Lift();

        // Lifting the finger and clearing the rotation let the move below start as a new gesture
        // from a known pose.
        content.Transform.Rotation = Quaternion.Identity;
        var start = content.Transform.Position;
        Two(new Vector2(200, 400), new Vector2(300, 400), TouchPhase.Began);
        Two(new Vector2(230, 400), new Vector2(330, 400), TouchPhase.Moved);
        // The rear camera is in use: 30 pixels right at 0.002 along the reference's right, turned round on a Nexus 5X.
        var moved = start + reference.Right * sign * 30 * 0.002f;
        Assert.True(Vector3.Distance(moved, content.Transform.Position) < 1e-5f, $"{row}: {content.Transform.Position}, expected {moved}");
    }
}
