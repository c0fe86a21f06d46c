using System.Numerics;
using ArView.Engine.Tests.Support;

namespace ArView.Engine.Tests.Bundles;

public class AnimatorTests() : BundleTest("arview-gltf-anim")
{
    private SceneObject LoadCopy()
    {
        string path = Write("two.glb", BundleFiles.TwoScenes().ToGlb());
        var request = LoadBundle(path);
        return SceneObject.Copy(request.Bundle!.LoadAllAssets()[0]);
    }

    [Fact]
    public void A_trigger_plays_its_clip_once_on_the_copy_and_rests_on_the_last_pose()
    {
        var model = LoadCopy();
        var arm = model.Transform.Find("Arm")!;
        var animator = model.GetComponentInChildren<Animator>()!;
        // The controller sits on a part of its own, which keeps its authored name in a copy.
        Assert.Equal("Animations", animator.SceneObject.Name);
        Assert.Same(arm, animator.Targets[0]);

        animator.SetTrigger("Lift");
        Frames(30, 1 / 60.0);
        // Halfway through the one-second clip, from (1,0,0) to (1,2,0) in the file: x stays, z is mirrored.
        Assert.Equal(1f, arm.LocalPosition.X, 4);
        Assert.InRange(arm.LocalPosition.Y, 0.9f, 1.1f);
        Frames(60, 1 / 60.0);
        Assert.Equal(new Vector3(1, 2, 0), arm.LocalPosition);
        Assert.Null(animator.Playing);
        Frames(10);
        Assert.Equal(new Vector3(1, 2, 0), arm.LocalPosition);

        animator.SetTrigger("Turn");
        Frames(12, 1 / 60.0);
        Assert.Equal(Quaternion.Identity, arm.LocalRotation);
        Frames(40, 1 / 60.0);
        // A quarter turn about +y in the file is a quarter turn the other way once z is mirrored.
        var expected = Quaternion.CreateFromAxisAngle(Vector3.UnitY, -MathF.PI / 2);
        Assert.True(MathF.Abs(Quaternion.Dot(expected, arm.LocalRotation)) > 0.9999f, $"{arm.LocalRotation}");
        // The other clip's pose stays where it ended.
        Assert.Equal(new Vector3(1, 2, 0), arm.LocalPosition);

        animator.SetTrigger("No such clip");
        Assert.Null(animator.Playing);
    }
}
