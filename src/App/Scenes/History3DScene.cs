using System.Numerics;
using ArView.Engine;

namespace ArView.App.Scenes;

/// <summary>The OBJ viewing scene: a camera, a light and "History3DAro", where OBJ models are shown without a target.</summary>
public static class History3DScene
{
    public const string Name = "History3D";

    public static void Build()
    {
        var cameraObject = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
        var camera = cameraObject.AddComponent<Camera>();
        camera.FieldOfView = 60f;
        camera.NearClipPlane = 0.01f;
        camera.BackgroundColor = new Color(0.12f, 0.12f, 0.14f);
        // The loader sizes a model to 2.4 view widths at unit distance: at this distance it just fills the width.
        cameraObject.Transform.Position = new Vector3(0f, 0f, -2.6f);

        var light = new SceneObject("DirectionalLight").AddComponent<Light>();
        light.Transform.Rotation = Rotations.Euler(50f, -30f, 0f);

        var aro = new SceneObject("History3DAro");
        aro.AddComponent<History3DHandler>().static3DPrefab = ContentTemplates.Static3D();
    }
}
