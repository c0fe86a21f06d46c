using System.Numerics;
using ArView.Engine;
using ArView.Media.Camera;

namespace ArView.Ar.SceneTracking;

/// <summary>
/// The camera picture behind everything: a quad named "BackgroundPlane" under the main camera (the scene's
/// own if it has one), showing a texture that each frame rewrites in place. Its renderer is switched on
/// once a frame has been written to it, and off while the camera is stopped.
/// </summary>
internal sealed class CameraBackground
{
    public const string PlaneName = "BackgroundPlane";

    private Texture2D? texture;
    private Material? material;
    private Mesh? quad;
    private MeshRenderer? renderer;
    private int shownStart = -1;

    public Texture2D? Texture => texture;

    public MeshRenderer? Renderer => renderer;

    public BackgroundLayout? Layout { get; private set; }

    /// <summary>
    /// Puts <paramref name="frame"/> on the background texture and lays the plane out; <see cref="Reveal"/>
    /// then shows it. True when the background texture was set up or replaced, or the camera
    /// was started again: the moments the background-texture-changed callbacks are for.
    /// </summary>
    public bool Show(CameraFrame frame, int cameraStart, int quarterTurns)
    {
        var main = Camera.Main;
        if (main is null) return false;
        bool changed = false;
        if (texture is null || texture.IsDestroyed || texture.Width != frame.Width || texture.Height != frame.Height)
        {
            if (texture is not null) EngineObject.DestroyImmediate(texture);
            texture = new Texture2D(frame.Width, frame.Height) { Name = "Camera Background" };
            texture.HideFlags = HideFlags.DontUnloadUnusedAsset;
            changed = true;
        }
        if (cameraStart != shownStart)
        {
            shownStart = cameraStart;
            changed = true;
        }
        if (FindOrMakePlane(main)) changed = true;
        texture.SetPixelData(frame.Rgba);
        if (material is not null && material.MainTexture != texture) material.MainTexture = texture;

        var layout = BackgroundLayout.Compute(frame.Width, frame.Height, frame.Intrinsics, quarterTurns, main.PixelWidth, main.PixelHeight);
        Layout = layout;
        main.FieldOfView = layout.FieldOfView;
        main.Aspect = layout.Aspect;
        // Anywhere between the clip planes serves: the plane is drawn first and writes no depth.
        float distance = Math.Clamp(main.FarClipPlane * 0.5f, main.NearClipPlane * 2f, 100f);
        var plane = renderer!.Transform;
        plane.LocalPosition = new Vector3(0, 0, distance);
        plane.LocalRotation = layout.PlaneRotation;
        plane.LocalScale = new Vector3(layout.PlaneSizeAtUnitDistance * distance, 1f);
        return changed;
    }

    /// <summary>Switches the renderer on, once the picture is on the texture.</summary>
    public void Reveal()
    {
        if (renderer is { IsDestroyed: false }) renderer.Enabled = true;
    }

    /// <summary>True when the plane was made or found anew (the scene changed under it).</summary>
    private bool FindOrMakePlane(Camera main)
    {
        if (renderer is { IsDestroyed: false } && renderer.Transform.Parent == main.Transform) return false;
        var found = main.Transform.Find(PlaneName);
        SceneObject plane;
        if (found is null)
        {
            plane = new SceneObject(PlaneName) { Layer = main.SceneObject.Layer };
            plane.Transform.SetParent(main.Transform, worldPositionStays: false);
        }
        else plane = found.SceneObject;
        renderer = plane.GetComponent<MeshRenderer>() ?? plane.AddComponent<MeshRenderer>();
        renderer.Enabled = false;
        if (renderer.Mesh is null)
        {
            quad ??= Mesh.Quad();
            quad.HideFlags = HideFlags.DontUnloadUnusedAsset;
            renderer.Mesh = quad;
        }
        material = renderer.SharedMaterial;
        if (material is null)
        {
            material = new Material(ArShaders.Background) { Name = "Camera Background" };
            material.HideFlags = HideFlags.DontUnloadUnusedAsset;
            renderer.SharedMaterial = material;
        }
        material.MainTexture = texture;
        return true;
    }

    /// <summary>Hides the picture while the camera gives none.</summary>
    public void Hide()
    {
        if (renderer is { IsDestroyed: false }) renderer.Enabled = false;
    }

    public void Destroy()
    {
        Hide();
        if (material is not null && material.MainTexture == texture) material.MainTexture = null;
        if (texture is not null) EngineObject.DestroyImmediate(texture);
        texture = null;
        renderer = null;
        shownStart = -1;
        Layout = null;
    }
}
