/*
 * Checks how the way a device is held becomes a screen orientation, first as a plain calculation
 * and then through a running session. The first test passes poses to HeldOrientation. The second
 * starts the AR engine on a virtual camera with a fixed pose, then switches between a locked and
 * an automatic orientation and reads Screen after a few frames.
 */
using System.Numerics;
using ArView.Ar.SceneTracking;
using ArView.Ar.Virtual;
using ArView.Engine;
using ArView.Module.Tests.Host;

namespace ArView.Module.Tests.Presentation;

public class AutoRotationTests
{
    private static Quaternion Held(Vector3 look, Vector3 up) => new DevicePose(Vector3.Zero, look, up).Rotation;

    [Theory]
    [InlineData("upright, top edge up", 0f, 0f, 1f, 0f, 1f, 0f, ScreenOrientation.Portrait)]
    [InlineData("upright, top edge down", 0f, 0f, 1f, 0f, -1f, 0f, ScreenOrientation.PortraitUpsideDown)]
    [InlineData("turned a quarter counter-clockwise: top edge left", 0f, 0f, 1f, -1f, 0f, 0f, ScreenOrientation.LandscapeLeft)]
    [InlineData("turned a quarter clockwise: top edge right", 0f, 0f, 1f, 1f, 0f, 0f, ScreenOrientation.LandscapeRight)]
    [InlineData("tilted 45 degrees towards the desk, top edge right", 0f, -1f, 1f, 1f, 0f, 0f, ScreenOrientation.LandscapeRight)]
    [InlineData("lying flat over the desk keeps the last orientation", 0f, -1f, 0f, 1f, 0f, 0f, ScreenOrientation.LandscapeLeft)]
    public void The_held_orientation_is_the_edge_that_points_up(string row, float lx, float ly, float lz, float ux, float uy, float uz, ScreenOrientation expected)
    {
        // The second argument is the orientation to keep when the pose gives no answer. The flat
        // row has its top edge to the right, yet expects LandscapeLeft.
        var held = OrientationHandler.HeldOrientation(Held(new Vector3(lx, ly, lz), new Vector3(ux, uy, uz)), ScreenOrientation.LandscapeLeft);
        Assert.True(expected == held, $"{row}: {held}");
    }

    [Fact]
    public void Automatic_rotation_follows_the_virtual_device_and_a_lock_does_not()
    {
        // The engine's state is static, so it is reset before the test and again in the finally
        // block, which runs before the session is disposed.
        ArEngine.Reset();
        using var s = new Session();
        try
        {
            // Held upright in front of the poster with its top edge to the right.
            var tour = new KeyframeTour([(0, new DevicePose(new Vector3(0, 0.3f, -0.3f), Vector3.Zero, Vector3.UnitX))]);
            var init = ArEngine.Initialize(new VirtualCameraDevice(tour: tour, clean: true));
            var deadline = DateTime.UtcNow.AddSeconds(20);
            while (!init.IsCompleted && DateTime.UtcNow < deadline) s.Step();
            Assert.Equal(ArInitResult.INIT_SUCCESS, init.Result);

            s.Orientation.changeScreenOrientation("Portrait");
            s.Step(3);
            Assert.Equal((ScreenOrientation.Portrait, 540, 960), (Screen.CurrentOrientation, Screen.Width, Screen.Height));
            // The lock changes what the screen shows, not what the device reports, so AutoRotation
            // can pick up LandscapeRight and swap the size to 960 × 540.
            Assert.Equal(ScreenOrientation.LandscapeRight, Screen.DeviceOrientation);

            s.Orientation.changeScreenOrientation("AutoRotation");
            s.Step(3);
            Assert.Equal((ScreenOrientation.LandscapeRight, 960, 540), (Screen.CurrentOrientation, Screen.Width, Screen.Height));
        }
        finally
        {
            ArEngine.Reset();
        }
    }
}
