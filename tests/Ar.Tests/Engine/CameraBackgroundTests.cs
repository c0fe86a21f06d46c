/*
 * Watches the background plane from the first camera frame through a stop and restart of the
 * camera, and counts how often frames arrive. Callback counts show when the picture is set up, and
 * the renderer's Enabled flag shows whether it is visible.
 */
using ArView.Ar.SceneTracking;
using ArView.Engine;

namespace ArView.Ar.Tests.Engine;

public sealed class CameraBackgroundTests : ArEngineTest
{
    [Fact]
    public void The_background_shows_once_frames_come_and_is_set_up_again_after_the_camera_restarts()
    {
        var (main, _) = BuildScene();
        int changes = 0, removedCalls = 0;
        bool hiddenWhenTold = true;
        MeshRenderer? renderer = null;
        ArEngine.RegisterBackgroundTextureChangedCallback(() =>
        {
            changes++;
            renderer = main.Transform.Find("BackgroundPlane")!.SceneObject.GetComponent<MeshRenderer>()!;
            // Gathers over both callbacks: one call with the renderer already visible leaves the
            // flag false for good.
            hiddenWhenTold &= !renderer.Enabled;
        });
        Action removed = () => removedCalls++;
        ArEngine.RegisterBackgroundTextureChangedCallback(removed);
        ArEngine.UnregisterBackgroundTextureChangedCallback(removed);
        Started(ArEngine.Initialize(new ArEngineOptions { Tour = "still" }));

        var plane = main.Transform.Find("BackgroundPlane");
        // Initialisation has finished, but a frame need not have come yet, so the plane is either
        // absent or hidden.
        Assert.True(plane is null || !plane.SceneObject.GetComponent<MeshRenderer>()!.Enabled);
        FramesUntil(() => changes == 1);
        Assert.True(renderer!.Enabled);
        var texture = ArEngine.BackgroundTexture!;
        Assert.Equal((640, 480), (texture.Width, texture.Height));
        Assert.Equal(57.82f, main.FieldOfView, 0.01f);
        Assert.Equal(540 / 960f, main.Aspect, 1e-4f);
        // Bit 30 is clear, so the main camera does not draw layer 30.
        Assert.Equal(0, main.CullingMask & (1 << 30));

        var camera = ArEngine.CameraDevice!;
        camera.Stop();
        Frames(2);
        Assert.False(renderer.Enabled);
        Assert.Equal(1, changes);

        camera.Start();
        FramesUntil(() => changes == 2);
        Assert.True(renderer.Enabled);
        // The restart reports a change but keeps the texture object, so a reference taken earlier
        // stays current.
        Assert.Same(texture, ArEngine.BackgroundTexture);
        Assert.True(hiddenWhenTold, "the callbacks run before the renderer shows the new picture");
        Frames(10);
        Assert.Equal(2, changes);
        Assert.Equal(0, removedCalls);
    }

    [Fact]
    public void Frames_come_at_the_video_mode_rate_whatever_the_frame_rate_of_the_window()
    {
        BuildScene();
        int frames = 0;
        ArEngine.FrameArrived += _ => frames++;
        Started(ArEngine.Initialize(new ArEngineOptions { Tour = "still" }));
        // Drops the frames that came while starting, so that only those of the timed steps count.
        frames = 0;

        Frames(120, 1 / 60.0);

        // The 120 steps make 2 seconds, which at 30 frames a second gives 60 frames; one more or
        // less depends on where the first step falls between two frames.
        Assert.InRange(frames, 59, 61);
    }
}
