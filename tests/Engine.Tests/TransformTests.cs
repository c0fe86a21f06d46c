/*
 * Checks transform arithmetic without a window: composing position, rotation and scale through a
 * parent, re-parenting, Euler order, turning in own or world space, and interpolation. Each test
 * builds its own scene objects, and expected vectors are compared by distance because the results
 * are rounded floats.
 */
using System.Numerics;
using ArView.Engine.Tests.Support;

namespace ArView.Engine.Tests;

public class TransformTests : EngineTest
{
    private static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) < tolerance, $"expected {expected}, got {actual}");

    [Fact]
    public void World_values_compose_through_parents()
    {
        var parent = new SceneObject("p").Transform;
        parent.Position = new Vector3(1, 2, 3);
        parent.Rotation = Rotations.Euler(0, 90, 0);
        parent.LocalScale = new Vector3(2, 2, 2);
        var child = new SceneObject("c").Transform;
        child.SetParent(parent, false);
        child.LocalPosition = new Vector3(0, 0, 1);

        // The local point (0, 0, 1) is scaled to (0, 0, 2), turned by the 90 degree yaw to (2, 0,
        // 0), then moved by (1, 2, 3).
        Near(new Vector3(3, 2, 3), child.Position);
        Near(Vector3.UnitX, child.Forward);
        // Setting the world position runs the chain backwards: offset (0, 0, 2), unturned to (-2,
        // 0, 0), halved to (-1, 0, 0).
        child.Position = new Vector3(1, 2, 5);
        Near(new Vector3(-1, 0, 0), child.LocalPosition);
    }

    [Fact]
    public void Changing_parent_keeps_world_placement()
    {
        var a = new SceneObject("a").Transform;
        a.Position = new Vector3(5, 0, 0);
        a.Rotation = Rotations.Euler(0, 0, 45);
        a.LocalScale = new Vector3(2, 2, 2);
        var c = new SceneObject("c").Transform;
        c.Position = new Vector3(1, 1, 1);
        c.Rotation = Rotations.Euler(10, 20, 30);

        c.SetParent(a);

        Near(new Vector3(1, 1, 1), c.Position);
        Assert.True(Rotations.Angle(Rotations.Euler(10, 20, 30), c.Rotation) < 0.01f);
        Near(Vector3.One, c.LossyScale);
    }

    /// <summary>
    /// In the last row roll leaves forward alone, pitch lifts it to +y and yaw cannot move it
    /// there. A pitch of 90 degrees has several equivalent angle triples, so the round trip
    /// compares rotations.
    /// </summary>
    [Theory]
    [InlineData(90, 0, 0, 0, -1, 0)]
    [InlineData(0, 90, 0, 1, 0, 0)]
    [InlineData(0, 0, 90, 0, 0, 1)]
    [InlineData(-90, 90, -90, 0, 1, 0)]
    public void Euler_angles_apply_Z_then_X_then_Y(float x, float y, float z, float fx, float fy, float fz)
    {
        var t = new SceneObject("t").Transform;
        t.LocalEulerAngles = new Vector3(x, y, z);
        Near(new Vector3(fx, fy, fz), t.Forward);
        var back = Rotations.Euler(Rotations.ToEuler(t.LocalRotation));
        Assert.True(Rotations.Angle(back, t.LocalRotation) < 0.05f);
    }

    [Fact]
    public void Rotate_in_world_or_own_space()
    {
        var t = new SceneObject("t").Transform;
        t.Rotation = Rotations.Euler(90, 0, 0);
        t.Rotate(new Vector3(0, 180, 0), Space.Self);
        Near(new Vector3(0, 1, 0), t.Forward);

        var w = new SceneObject("w").Transform;
        w.Rotation = Rotations.Euler(90, 0, 0);
        w.Rotate(new Vector3(0, 180, 0), Space.World);
        Near(new Vector3(0, -1, 0), w.Forward);
        Near(new Vector3(-1, 0, 0), w.Right);
    }

    [Fact]
    public void Nlerp_clamps_and_Angle_measures()
    {
        var a = Quaternion.Identity;
        var b = Rotations.Euler(0, 90, 0);
        // Weights 7 and -1 must act as 1 and 0.
        Assert.Equal(45f, Rotations.Angle(a, Rotations.Nlerp(a, b, 0.5f)), 2);
        Assert.Equal(0f, Rotations.Angle(b, Rotations.Nlerp(a, b, 7f)), 2);
        Assert.Equal(0f, Rotations.Angle(a, Rotations.Nlerp(a, b, -1f)), 2);
        Assert.Equal(90f, Rotations.Angle(a, b), 2);
    }
}
