using System.Numerics;
using ArView.Engine;
using ArView.Media.Video;
using ArView.Module;

namespace ArView.App.Scenes;

/// <summary>
/// The six content templates. The image target lies in its x–z plane (+y up, +z away from the viewer), and
/// content at unit size fills a target of width 1: the image target's scale is the target's printed width.
/// </summary>
public static class ContentTemplates
{
    /// <summary>A quad spans its local x–y plane; this turn lays it on the target facing up, picture top along +z.</summary>
    private static readonly Quaternion LieOnTarget = Rotations.Euler(90f, 0f, 0f);

    public static SceneObject SingleImage()
    {
        var root = Surface("SingleImage", Mesh.Quad(), "Unlit/Transparent");
        root.Transform.LocalRotation = LieOnTarget;
        root.AddComponent<LoadSingleImage>();
        return root;
    }

    public static SceneObject MultipleImages()
    {
        var root = Surface("MultipleImages", Mesh.Quad(), "Custom/ImageStrip");
        root.Transform.LocalRotation = LieOnTarget;
        root.AddComponent<LoadMultipleImages>();
        return root;
    }

    /// <summary>A 10 × 10 plane in the x–z plane: the player's scale 0.1 gives unit size.</summary>
    public static SceneObject GifView()
    {
        var root = Surface("GifView", Mesh.Plane(10f, 10f), "Unlit/Transparent");
        root.Transform.LocalScale = new Vector3(0.1f);
        root.AddComponent<AnimatedNewGifPlayer>();
        return root;
    }

    /// <summary>
    /// The video: the only template whose name contains "Video"; its root is tagged "Video", and its icon and
    /// control canvas are found by the "Icon" and "Canvas" in their names.
    /// </summary>
    public static SceneObject Video()
    {
        var root = Surface("VideoPlayer", Mesh.Quad(), "Custom/VideoShader");
        root.Tag = "Video";
        root.Transform.LocalRotation = LieOnTarget;
        // A thin box over the surface takes the clicks on the video; the icon and the slider lie in front of it.
        root.AddComponent<BoxCollider>().Size = new Vector3(1f, 1f, 0.0005f);
        root.AddComponent<VideoPlayer>();
        var audio = root.AddComponent<AudioSource>();
        var controller = root.AddComponent<VideoPlayerController>();
        controller.audioSource = audio;
        controller.m_playTexture = VideoIcons.Play();
        controller.m_pauseTexture = VideoIcons.Pause();
        controller.m_endTextture = VideoIcons.End();

        var icon = Surface("Icon", Mesh.Quad(), "Unlit/Transparent");
        icon.AddComponent<BoxCollider>().Size = new Vector3(1f, 1f, 0.0005f);
        icon.GetComponent<MeshRenderer>()!.SharedMaterial!.MainTexture = controller.m_pauseTexture;
        Attach(icon, root, new Vector3(0f, 0f, -0.002f), new Vector3(0.28f, 0.5f, 1f));
        controller.icon = icon;

        var canvasObject = SceneObject.CreateTemplate("Canvas");
        var canvas = canvasObject.AddComponent<Canvas>();
        canvas.Mode = CanvasMode.World;
        // The player shows the controls once the video is ready.
        canvas.Enabled = false;
        canvasObject.AddComponent<RectTransform>().SizeDelta = new Vector2(1000f, 140f);
        // Stored mirrored: the player turns the x scale over when it lays the controls out.
        Attach(canvasObject, root, new Vector3(0f, -0.42f, -0.003f), new Vector3(-0.001f, 0.001f, 0.001f));
        controller.canvas = canvasObject;

        Text(canvasObject, "CurrentTime", new Vector2(-420f, 30f));
        Text(canvasObject, "TotalTime", new Vector2(420f, 30f));
        var sliderObject = SceneObject.CreateTemplate("Slider");
        var sliderRect = sliderObject.AddComponent<RectTransform>();
        sliderRect.SizeDelta = new Vector2(900f, 24f);
        sliderRect.AnchoredPosition = new Vector2(0f, -35f);
        controller.videoSlider = sliderObject.AddComponent<Slider>();
        sliderObject.AddComponent<SliderController>().toPlayVideo = controller;
        Attach(sliderObject, canvasObject, Vector3.Zero, Vector3.One);
        root.AddComponent<VideoPlayerEventHandle>();
        return root;
    }

    /// <summary>The asset-bundle model's holder: the model comes from the bundle, as a child.</summary>
    public static SceneObject Dynamic3D()
    {
        var root = SceneObject.CreateTemplate("Dynamic3D");
        root.AddComponent<LoadDynamic3D>();
        root.AddComponent<BoxCollider>();
        root.AddComponent<ModelParameterController>();
        // Finger handling: one finger turns, two scale or move, a tap on the box collider fires the animations.
        root.AddComponent<AR3DInteraction>();
        root.AddComponent<AR3DEventHandle>();
        return root;
    }

    /// <summary>The OBJ model's holder: the imported model becomes its child.</summary>
    public static SceneObject Static3D()
    {
        var root = SceneObject.CreateTemplate("Static3D");
        root.AddComponent<LoadObj>();
        root.AddComponent<ModelParameterController>();
        return root;
    }

    private static SceneObject Surface(string name, Mesh mesh, string shader)
    {
        var surface = SceneObject.CreateTemplate(name);
        var renderer = surface.AddComponent<MeshRenderer>();
        renderer.Mesh = mesh;
        renderer.SharedMaterial = new Material(Shader.Find(shader)) { Name = name };
        return surface;
    }

    private static void Text(SceneObject canvas, string name, Vector2 position)
    {
        var label = SceneObject.CreateTemplate(name);
        var rect = label.AddComponent<RectTransform>();
        rect.SizeDelta = new Vector2(160f, 40f);
        rect.AnchoredPosition = position;
        label.AddComponent<UiText>().Text = "00:00";
        Attach(label, canvas, Vector3.Zero, Vector3.One);
    }

    private static void Attach(SceneObject child, SceneObject parent, Vector3 position, Vector3 scale)
    {
        child.Transform.SetParent(parent.Transform, false);
        child.Transform.LocalPosition = position;
        child.Transform.LocalScale = scale;
    }
}
