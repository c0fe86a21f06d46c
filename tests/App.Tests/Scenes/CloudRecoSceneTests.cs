using ArView.Ar.Cloud;
using ArView.Ar.SceneTracking;
using ArView.App.Scenes;
using ArView.Engine;
using ArView.Module;

namespace ArView.App.Tests.Scenes;

/// <summary>
/// The recognition scene as built, headless and not started: the objects the host and the module find by
/// name or tag, the references between them, and the content templates.
/// </summary>
public sealed class CloudRecoSceneTests : IDisposable
{
    private readonly MessageHandler handler;

    public CloudRecoSceneTests()
    {
        Runtime.Initialize(new HeadlessPlatform());
        Engine.Scenes.Register(CloudRecoScene.Name, CloudRecoScene.Build);
        Engine.Scenes.LoadNow(0);
        handler = Named("MessageCenter").GetComponent<MessageHandler>()!;
    }

    public void Dispose()
    {
        Runtime.Shutdown();
        ArEngine.Reset();
    }

    private static SceneObject Named(string name)
    {
        var found = SceneObject.Find(name);
        Assert.True(found is not null, $"no scene object '{name}'");
        Assert.Equal(name, found!.Name);
        Assert.False(found.IsTemplate, $"'{name}' is a template, not part of the scene");
        Assert.Same(Engine.Scenes.Active, found.Scene);
        return found;
    }

    private static T On<T>(SceneObject o) where T : class
    {
        var component = o.GetComponent<T>();
        Assert.True(component is not null, $"'{o.Name}' has no {typeof(T).Name}");
        return component!;
    }

    private static void ChildOf(SceneObject parent, SceneObject? child, string what)
    {
        Assert.True(child is not null, $"{what} is not set");
        Assert.True(child!.Transform.Parent == parent.Transform, $"{what} ('{child.Name}') is not a child of '{parent.Name}'");
    }

    [Fact]
    public void The_first_scene_is_the_recognition_scene_with_the_objects_the_host_and_the_module_address_by_name()
    {
        Assert.Equal("CloudReco", Engine.Scenes.ActiveName);

        var messageCenter = Named("MessageCenter");
        Assert.Same(handler, On<MessageHandler>(messageCenter));
        // takePhoto finds the screenshot component on the same object.
        On<UtilityTool>(messageCenter);
        var cloud = On<CloudRecoHandler>(Named("CloudRecognition"));
        On<CloudRecognizer>(cloud.SceneObject);
        var orientation = On<OrientationHandler>(Named("ScreenOrientation"));
        var imageTarget = Named("ImageTarget");
        var tracking = On<TrackingStateController>(imageTarget);

        // The AR camera is the main camera and carries the presentation components and the screen-side surfaces.
        var arCamera = handler.Camera!;
        Assert.NotNull(arCamera);
        Assert.Same(arCamera, Camera.Main?.SceneObject);
        Assert.Equal(Camera.MainCameraTag, arCamera.Tag);
        var animations = On<AnimationsManager>(arCamera);
        var convertCamera = On<ConvertCamera>(arCamera);
        ChildOf(arCamera, Named("BackgroundPlane"), "the camera background");
        On<MeshRenderer>(Named("BackgroundPlane"));
        ChildOf(arCamera, animations.overlayPosition?.SceneObject, "the screen-fixed target point");
        ChildOf(arCamera, convertCamera.cameraFront, "the front-camera plane");
        On<MeshRenderer>(convertCamera.cameraFront!);
        ChildOf(arCamera, cloud.scanLine, "the scan line");
        On<ScanLine>(cloud.scanLine!);
        On<MeshRenderer>(cloud.scanLine!);

        // The content node hangs from the image target that recognition copies and tracking sizes.
        ChildOf(imageTarget, handler.aroNode, "the content node");
        var light = handler.DirectionalLight!;
        Assert.NotNull(light);
        Assert.Same(light, Named(light.Name).GetComponent<Light>()?.SceneObject);

        // The references the session, recognition and the presentation cluster read from each other.
        Assert.Same(tracking, handler.trackingStateController);
        Assert.Same(convertCamera, handler.convertCamera);
        Assert.Same(animations, handler.animMgr);
        Assert.Same(orientation, handler.orientationHandle);
        Assert.Same(messageCenter, cloud.messageCenter);
        Assert.Same(imageTarget, cloud.ImageTargetTemplate);
        Assert.Same(arCamera, cloud.arCamera);
        Assert.Same(cloud, tracking.cloudRecoHandler);
        Assert.Same(handler, tracking.messageHandler);
        Assert.Same(convertCamera, tracking.convertCamera);
        Assert.Same(animations, tracking.animationsManager);
        Assert.Same(orientation, tracking.orientationHandler);
        Assert.Same(handler.aroNode, tracking.aroNode);
        Assert.Same(imageTarget, animations.imageTarget);
        Assert.Same(handler.aroNode!.Transform, animations.aroNodeTransform);
        Assert.Same(orientation, animations.orientationHandler);
        Assert.Same(light.Transform, animations.lightTransform);
        Assert.Same(arCamera.Transform, animations.arCameraTransform);
        Assert.Same(convertCamera, animations.convertCamera);
        Assert.Same(handler.aroNode.Transform, orientation.aroNodeTransform);
        Assert.Same(animations.overlayPosition, orientation.position2dTransform);
        Assert.Same(animations, orientation.animationManager);
        Assert.Same(handler, convertCamera.messageHandler);

        // Nothing in the scene itself is tagged as a relay receiver: those come with content.
        Assert.Empty(SceneObject.FindAllWithTag("Video"));
        Assert.Empty(SceneObject.FindAllWithTag("Model"));
    }

    private static IEnumerable<SceneObject> Tree(SceneObject root) =>
        root.GetComponentsInChildren<Transform>(includeInactive: true).Select(t => t.SceneObject);

    [Fact]
    public void The_six_templates_carry_their_players_and_only_the_video_is_named_and_tagged_as_video()
    {
        (string Field, SceneObject? Template, Type Player)[] templates =
        [
            ("singleImagePrefab", handler.singleImagePrefab, typeof(LoadSingleImage)),
            ("multipleImagesPrefab", handler.multipleImagesPrefab, typeof(LoadMultipleImages)),
            ("gifViewPrefab", handler.gifViewPrefab, typeof(AnimatedNewGifPlayer)),
            ("videoPrefab", handler.videoPrefab, typeof(VideoPlayerController)),
            ("dynamic3DPrefab", handler.dynamic3DPrefab, typeof(LoadDynamic3D)),
            ("static3DPrefab", handler.static3DPrefab, typeof(LoadObj)),
        ];
        foreach (var (field, template, player) in templates)
        {
            Assert.True(template is not null, $"{field} is not set");
            Assert.True(template!.IsTemplate, $"{field} ('{template.Name}') is a live scene object, not a template");
            Assert.True(template.GetComponent(player) is not null, $"{field} ('{template.Name}') has no {player.Name} on its root");
        }
        Assert.Equal(6, templates.Select(t => t.Template!.Name).Distinct().Count());

        var video = handler.videoPrefab!;
        Assert.Contains("Video", video.Name, StringComparison.Ordinal);
        Assert.Equal("Video", video.Tag);
        Assert.NotNull(video.GetComponent<MeshRenderer>());
        Assert.NotNull(video.GetComponent<AudioSource>());
        // The icon stays hidden when content is shown; the transitions find the icon and canvas by name.
        var controller = video.GetComponent<VideoPlayerController>()!;
        Assert.Contains("Icon", controller.icon?.Name ?? "", StringComparison.Ordinal);
        Assert.Contains(Tree(video), o => o.Name.Contains("Canvas", StringComparison.Ordinal));

        Assert.Contains("Dynamic3D", handler.dynamic3DPrefab!.Name, StringComparison.Ordinal);

        // "Video" in a name marks video content, and the tag marks the receiver of the play and pause relays:
        // neither may appear anywhere in the other templates.
        foreach (var (field, template, _) in templates.Where(t => t.Template != video))
        foreach (var o in Tree(template!))
        {
            Assert.False(o.Name.Contains("Video", StringComparison.Ordinal), $"{field}: '{o.Name}' has \"Video\" in its name");
            Assert.NotEqual("Video", o.Tag);
        }

        // The GIF's own renderer is the one the session turns off before the player starts.
        Assert.NotNull(handler.gifViewPrefab!.GetComponent<Renderer>());
        Assert.NotNull(handler.singleImagePrefab!.GetComponent<Renderer>());
        Assert.NotNull(handler.multipleImagesPrefab!.GetComponent<Renderer>());
    }
}
