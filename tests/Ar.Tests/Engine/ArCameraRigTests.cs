/*
 * Follows the AR engine through a round trip between a scene that holds an ArCameraRig and one
 * that does not. Leaving the first scene must stop the engine and remove its objects, and
 * returning must start it again.
 */
using ArView.Ar.SceneTracking;
using ArView.Engine;

namespace ArView.Ar.Tests.Engine;

public sealed class ArCameraRigTests : ArEngineTest
{
    [Fact]
    public void The_engine_lives_with_the_recognition_scene_and_starts_again_when_it_comes_back()
    {
        int initialised = 0, backgrounds = 0;
        ArEngine.RegisterInitializedCallback(() => initialised++);
        ArEngine.RegisterBackgroundTextureChangedCallback(() => backgrounds++);
        ArEngine.Options = new ArEngineOptions { Tour = "still" };
        Scenes.Register("CloudReco", () =>
        {
            var (main, _) = BuildScene();
            main.SceneObject.AddComponent<ArCameraRig>();
        });
        Scenes.Register("History3D", () =>
        {
            new SceneObject("Main Camera") { Tag = Camera.MainCameraTag }.AddComponent<Camera>();
        });

        Scenes.LoadNow(0);
        FramesUntil(() => backgrounds == 1);
        Assert.Equal(1, initialised);
        Assert.NotNull(SceneObject.Find("Virtual Room"));

        Scenes.Load("History3D");
        Frames(3);
        Assert.False(ArEngine.IsInitialized);
        Assert.Null(ArEngine.CameraDevice);
        Assert.Null(SceneObject.Find("Virtual Room"));
        // Camera.Main is now the camera made by the History3D scene, so this shows that no
        // background plane was attached to it.
        Assert.Null(Camera.Main!.Transform.Find("BackgroundPlane"));

        Scenes.Load(0);
        FramesUntil(() => backgrounds == 2);
        // The callbacks were registered once, before the first scene, so they outlive the stop and
        // run once for each start.
        Assert.Equal(2, initialised);
        Assert.True(ArEngine.CameraDevice!.IsActive);
    }
}
