/*
 * Loads two equal scenes in turn and counts live meshes, so whatever keeps an old scene alive
 * shows up as a growing count.
 */
using System.Runtime.CompilerServices;
using ArView.Engine.Tests.Support;

namespace ArView.Engine.Tests;

/// <summary>A scene load gives back what only the old scene held, its main camera (cached for lookups) included.</summary>
public class SceneLoadReleaseTests : EngineTest
{
    /// <summary>
    /// Kept out of line so that its locals are gone when it returns and can't hold the scene's
    /// objects.
    /// </summary>
    [MethodImplAttribute(MethodImplOptions.NoInlining)]
    private static void BuildScene()
    {
        var camera = new SceneObject("camera") { Tag = Camera.MainCameraTag };
        camera.AddComponent<Camera>();
        var quad = new SceneObject("quad");
        // Under the camera, so a reference left to the old camera would keep this mesh too.
        quad.Transform.SetParent(camera.Transform, false);
        quad.AddComponent<MeshRenderer>().Mesh = Mesh.Quad();
        new SceneObject("cube").AddComponent<MeshRenderer>().Mesh = Mesh.Cube();
    }

    [Fact]
    public void Each_load_releases_the_old_scenes_meshes()
    {
        Scenes.Register("first", BuildScene);
        Scenes.Register("second", BuildScene);
        int before = Assets.LiveMeshes;
        Scenes.LoadNow(0);
        Frames(2);
        // Reading Camera.Main also makes the lookup that fills its cache.
        Assert.NotNull(Camera.Main);
        Assert.Equal(before + 2, Assets.LiveMeshes);

        for (int i = 0; i < 3; i++)
        {
            // Gives 1, 0, 1, so each load replaces the other scene: two meshes come, two go.
            Scenes.Load(1 - i % 2);
            Frames(2);
            Assert.Equal(before + 2, Assets.LiveMeshes);
        }
    }
}
