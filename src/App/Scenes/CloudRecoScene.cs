using System.Numerics;
using ArView.Ar.Cloud;
using ArView.Ar.SceneTracking;
using ArView.Engine;
using ArView.Module;

namespace ArView.App.Scenes;

/// <summary>
/// The recognition scene, build index 0: the objects the host and the module address by name, the AR camera
/// and what hangs from it, the image target with the content node, and the content templates.
/// </summary>
public static class CloudRecoScene
{
    public const string Name = "CloudReco";

    /// <summary>The name of the content node under "ImageTarget".</summary>
    public const string ContentNodeName = "AroNode";

    // Until the AR engine sets the pose, the camera looks straight down on a target of width 1.
    private static readonly Vector3 RestingCameraPosition = new(0f, 1.6f, 0f);

    public static void Build()
    {
        // First in the scene, so that it is registered with the AR engine before the engine starts.
        new SceneObject("ARInitEvent").AddComponent<VuforiaInitEvent>();

        var messageCenter = new SceneObject("MessageCenter");
        var handler = messageCenter.AddComponent<MessageHandler>();
        messageCenter.AddComponent<UtilityTool>();

        var cloudObject = new SceneObject("CloudRecognition");
        cloudObject.AddComponent<CloudRecognizer>();
        var cloud = cloudObject.AddComponent<CloudRecoHandler>();

        var orientationObject = new SceneObject("ScreenOrientation");
        var orientation = orientationObject.AddComponent<OrientationHandler>();

        var arCamera = new SceneObject("ARCamera") { Tag = Camera.MainCameraTag };
        var camera = arCamera.AddComponent<Camera>();
        camera.FieldOfView = 60f;
        camera.NearClipPlane = 0.01f;
        camera.FarClipPlane = 2000f;
        camera.BackgroundColor = new Color(0.05f, 0.05f, 0.06f);
        arCamera.Transform.Position = RestingCameraPosition;
        arCamera.Transform.Rotation = Rotations.LookRotation(-Axes.Up, Vector3.UnitZ);
        // The AR engine lives as long as this camera: it starts with the scene and stops when the scene goes.
        arCamera.AddComponent<ArCameraRig>();
        var animations = arCamera.AddComponent<AnimationsManager>();
        var convertCamera = arCamera.AddComponent<ConvertCamera>();

        var background = CameraChild("BackgroundPlane", arCamera, Mesh.Quad(), "Unlit/Texture", new Vector3(0f, 0f, 1800f));
        float height = 2f * 1800f * MathF.Tan(camera.FieldOfView * Rotations.Deg2Rad / 2f);
        background.Transform.LocalScale = new Vector3(height * Screen.Width / (float)Screen.Height, height, 1f);

        var overlay = new SceneObject("OverlayPosition");
        overlay.Transform.SetParent(arCamera.Transform, false);
        // Portrait presentation: content lying on the target faces the camera, its top up the screen.
        overlay.Transform.LocalRotation = Rotations.Euler(-90f, 90f, -90f);

        var cameraFront = CameraChild("CameraFront", arCamera, Mesh.Plane(10f, 10f), "Unlit/Texture", new Vector3(0f, 0f, 1500f));
        cameraFront.Transform.LocalRotation = Rotations.Euler(0f, -90f, 90f);

        // The sweep scales the bar to 0.0026 of its mesh's height just beyond the near plane; for a hair-thin
        // line at our near plane (0.01 rather than 0.3) the mesh is that much thinner.
        var scanLine = CameraChild("ScanLine", arCamera, Mesh.Quad(1f, camera.NearClipPlane / 0.3f), "Custom/ScanLine", Vector3.Zero);
        scanLine.AddComponent<ScanLine>();

        var lightObject = new SceneObject("DirectionalLight");
        lightObject.AddComponent<Light>();
        lightObject.Transform.Rotation = animations.trackingRotation;

        var imageTarget = new SceneObject("ImageTarget");
        var tracking = imageTarget.AddComponent<TrackingStateController>();
        var aroNode = new SceneObject(ContentNodeName);
        aroNode.Transform.SetParent(imageTarget.Transform, false);

        handler.aroNode = aroNode;
        handler.trackingStateController = tracking;
        handler.convertCamera = convertCamera;
        handler.animMgr = animations;
        handler.orientationHandle = orientation;
        handler.Camera = arCamera;
        handler.DirectionalLight = lightObject;
        handler.singleImagePrefab = ContentTemplates.SingleImage();
        handler.multipleImagesPrefab = ContentTemplates.MultipleImages();
        handler.gifViewPrefab = ContentTemplates.GifView();
        handler.videoPrefab = ContentTemplates.Video();
        handler.dynamic3DPrefab = ContentTemplates.Dynamic3D();
        handler.static3DPrefab = ContentTemplates.Static3D();

        cloud.messageCenter = messageCenter;
        cloud.scanLine = scanLine;
        cloud.ImageTargetTemplate = imageTarget;
        cloud.arCamera = arCamera;

        tracking.cloudRecoHandler = cloud;
        tracking.messageHandler = handler;
        tracking.convertCamera = convertCamera;
        tracking.animationsManager = animations;
        tracking.orientationHandler = orientation;
        tracking.aroNode = aroNode;

        animations.overlayPosition = overlay.Transform;
        animations.imageTarget = imageTarget;
        animations.aroNodeTransform = aroNode.Transform;
        animations.orientationHandler = orientation;
        animations.lightTransform = lightObject.Transform;
        animations.arCameraTransform = arCamera.Transform;
        animations.convertCamera = convertCamera;

        orientation.aroNodeTransform = aroNode.Transform;
        orientation.position2dTransform = overlay.Transform;
        orientation.animationManager = animations;

        convertCamera.messageHandler = handler;
        convertCamera.cameraFront = cameraFront;
    }

    /// <summary>A surface under the AR camera, hidden until its owner shows it.</summary>
    private static SceneObject CameraChild(string name, SceneObject arCamera, Mesh mesh, string shader, Vector3 position)
    {
        var child = new SceneObject(name);
        child.Transform.SetParent(arCamera.Transform, false);
        child.Transform.LocalPosition = position;
        var renderer = child.AddComponent<MeshRenderer>();
        renderer.Mesh = mesh;
        renderer.SharedMaterial = new Material(Shader.Find(shader)) { Name = name };
        renderer.Enabled = false;
        return child;
    }
}
