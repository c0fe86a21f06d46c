/*
 * Turns the loaded scenes into device passes once per Render call. Cameras, renderers, canvases
 * and the main light are gathered once and shared by the frame's passes. For each camera,
 * sub-meshes are queued, sorted and drawn, followed by world canvases; screen overlays get a pass
 * of their own at the end. Mesh and canvas drawing both fill the same uniform list and copy it
 * into a draw command, so drawing must not be nested or run on several threads.
 */
using System.Numerics;

namespace ArView.Engine;

/// <summary>
/// Draws a frame: every enabled camera (off-screen targets first, then by depth) with the mesh renderers
/// of its layers, opaque queues first and transparent ones back to front, then its world canvases, then the
/// overlay canvases over the device screen.
/// </summary>
internal sealed class SceneRenderer
{
    private readonly IGraphicsDevice device;
    private readonly DefaultTextures defaults;
    /// <summary>
    /// Scratch list, cleared and refilled for each draw; commands receive an array copy because the
    /// next draw overwrites it.
    /// </summary>
    private readonly List<UniformValue> uniforms = new();
    /// <summary>
    /// One entry per sub-mesh to draw for the current camera, rebuilt for each camera.
    /// </summary>
    private readonly List<(float Order, float Distance, Renderer Renderer, int SubMesh, Material? Material)> queue = new();
    private Mesh? unitQuad;
    private Shader? uiShader;
    private bool uiShaderLooked;

    public SceneRenderer(IGraphicsDevice device)
    {
        this.device = device;
        defaults = new DefaultTextures(device);
    }

    public void Render()
    {
        // Cameras with a target texture sort first, so a screen camera that shows such a texture
        // samples this frame's picture and not the previous one.
        var cameras = Camera.AllCameras.OrderBy(c => c.TargetTexture is null ? 1 : 0).ThenBy(c => c.Depth).ToArray();
        var renderers = SceneObject.FindComponents<Renderer>();
        var canvases = SceneObject.FindComponents<Canvas>().Where(c => c.Enabled).OrderBy(c => c.SortOrder).ToArray();
        var light = Light.MainDirectional;

        foreach (var camera in cameras) RenderCamera(camera, renderers, canvases, light);
        // With no camera nothing else would clear the screen, and overlays would be drawn over
        // whatever it held.
        if (cameras.Length == 0)
        {
            device.BeginPass(0, 0, 0, Screen.Width, Screen.Height, Color.Black, true);
            device.EndPass();
        }
        RenderOverlay(canvases);
    }

    private void RenderCamera(Camera camera, Renderer[] renderers, Canvas[] canvases, Light? light)
    {
        int target = camera.TargetTexture?.Handle ?? 0;
        // Any flag other than SolidColor passes no clear colour, and the pass's final argument is
        // false for Nothing alone.
        Color? clear = camera.ClearFlags == CameraClearFlags.SolidColor ? camera.BackgroundColor : null;
        device.BeginPass(target, camera.PixelX, camera.PixelY, camera.PixelWidth, camera.PixelHeight, clear,
            camera.ClearFlags != CameraClearFlags.Nothing);
        var view = camera.ViewMatrix;
        var projection = camera.ProjectionMatrix;
        var cameraPosition = camera.Transform.Position;

        queue.Clear();
        foreach (var r in renderers)
        {
            if (!r.Enabled || r.DrawnMesh is not { IsDestroyed: false } mesh) continue;
            // Layer n is tested as bit n of the mask: layer 3 needs the bit with value 8.
            if ((camera.CullingMask & (1 << r.SceneObject.Layer)) == 0) continue;
            var materials = r.DrawMaterials;
            if (materials.Length == 0) continue;
            // Squared distance gives the same order as the real one without a square root. It is
            // measured from the object's position, so sub-meshes of one renderer tie.
            float distance = Vector3.DistanceSquared(r.Transform.Position, cameraPosition);
            // Sub-meshes beyond the material list are not drawn: three sub-meshes with two
            // materials give two draws. A null material within the list is still queued, in the
            // Geometry queue.
            for (int s = 0; s < mesh.SubMeshCount && s < materials.Length; s++)
                queue.Add((materials[s]?.RenderQueue ?? RenderQueue.Geometry, distance, r, s, materials[s]));
        }
        // Lower queues draw first. Sorting by distance already starts 500 below Transparent; lower
        // queues compare as equal there, and as List.Sort is not stable, their order may vary.
        queue.Sort((a, b) =>
        {
            int byQueue = a.Order.CompareTo(b.Order);
            if (byQueue != 0) return byQueue;
            // Transparent things draw back to front; opaque order does not matter with depth testing.
            return a.Order >= RenderQueue.Transparent - 500 ? b.Distance.CompareTo(a.Distance) : 0;
        });

        var frameUniforms = FrameUniforms(light);
        foreach (var item in queue) DrawSubMesh(item.Renderer, item.SubMesh, item.Material, view, projection, frameUniforms);
        // Last, so that a transparent surface behind a world canvas (a video's controls) cannot cover it.
        DrawWorldCanvases(camera, canvases, view, projection, frameUniforms);
        device.EndPass();
        // Holding last frame's renderers would keep destroyed content, and its textures, from being released.
        queue.Clear();
    }

    /// <summary>
    /// Builds the values shared by the meshes and world canvases of one camera. Without a
    /// directional light the direction points down and the colour is black, leaving the ambient
    /// term. Intensity is multiplied into the colour here: (1, 0.5, 0) at intensity 2 is sent as
    /// (2, 1, 0).
    /// </summary>
    private static UniformValue[] FrameUniforms(Light? light)
    {
        var direction = light is null ? new Vector3(0, -1, 0) : light.Transform.Forward;
        var color = light is null ? new Color(0, 0, 0) : light.Color;
        float intensity = light?.Intensity ?? 0f;
        return
        [
            new UniformValue("arv_LightDirection", ShaderPropertyKind.Vector, new Vector4(direction, 0), 0),
            new UniformValue("arv_LightColor", ShaderPropertyKind.Color, new Vector4(color.R * intensity, color.G * intensity, color.B * intensity, 1), 0),
            new UniformValue("arv_Ambient", ShaderPropertyKind.Color, new Vector4(0.35f, 0.35f, 0.38f, 1), 0),
            new UniformValue("arv_Time", ShaderPropertyKind.Float, new Vector4(Clock.Time, 0, 0, 0), 0),
        ];
    }

    /// <summary>
    /// Expects a renderer whose DrawnMesh is not null, which the filter in RenderCamera ensures.
    /// Binding may upload the mesh; a zero handle means there is nothing to draw.
    /// </summary>
    private void DrawSubMesh(Renderer renderer, int subMesh, Material? material, Matrix4x4 view, Matrix4x4 projection, UniformValue[] frame)
    {
        int mesh = renderer.DrawnMesh!.Bind();
        if (mesh == 0) return;
        var shader = material?.Shader;
        // A shader the device cannot prepare is dropped for this draw, and its blend, depth and
        // cull directives go with it; the material's overrides still apply.
        if (shader is not null && !device.PrepareShader(shader)) shader = null;
        BuildUniforms(material, frame);
        var model = renderer.Transform.LocalToWorld;
        // State is taken from the material, then the shader, then a fixed default: no blending,
        // depth writing on, back faces culled. FacingCull runs last, so it also turns an override
        // round: a scale of (-1, 1, 1) has determinant -1 and changes Back to Front.
        device.Draw(new DrawCommand(mesh, subMesh, shader, uniforms.ToArray(), model, view, projection,
            material?.Blend ?? shader?.Blend ?? BlendMode.Off, material?.ZWrite ?? shader?.ZWrite ?? true, true,
            FacingCull(material?.Cull ?? shader?.Cull ?? CullMode.Back, model)) { JointPalette = renderer.JointPalette() });
    }

    /// <summary>A mirroring transform (negative scale on an odd number of axes) turns its triangles' winding round: the culled side follows.</summary>
    private static CullMode FacingCull(CullMode cull, Matrix4x4 model) =>
        model.GetDeterminant() >= 0 ? cull : cull switch
        {
            CullMode.Back => CullMode.Front,
            CullMode.Front => CullMode.Back,
            _ => cull,
        };

    /// <summary>
    /// Fills the shared list with frame values, then the material's own, then shader defaults for
    /// the names the material has not set. The seen set keeps a default from being added after a
    /// set value of the same name.
    /// </summary>
    private void BuildUniforms(Material? material, UniformValue[] frame)
    {
        uniforms.Clear();
        uniforms.AddRange(frame);
        if (material is null) return;
        var seen = new HashSet<string>();
        foreach (var (name, value) in material.Values)
        {
            seen.Add(name);
            var declared = material.Shader?.FindProperty(name);
            uniforms.Add(ToUniform(name, value, declared));
        }
        if (material.Shader is null) return;
        foreach (var p in material.Shader.Properties)
            if (!seen.Contains(p.Name)) uniforms.Add(ToUniform(p.Name, p.Default, p));
    }

    /// <summary>
    /// Packs a value into the device's one uniform shape: numbers go in the vector, a single number
    /// in its X, and textures in the last argument as a handle. A string is taken as the name of a
    /// built-in texture, which is how shaders declare texture defaults.
    /// </summary>
    private UniformValue ToUniform(string name, object? value, ShaderProperty? declared)
    {
        switch (value)
        {
            case float f: return new UniformValue(name, ShaderPropertyKind.Float, new Vector4(f, 0, 0, 0), 0);
            case int i: return new UniformValue(name, ShaderPropertyKind.Int, new Vector4(i, 0, 0, 0), 0);
            case Color c: return new UniformValue(name, ShaderPropertyKind.Color, c.ToVector4(), 0);
            case Vector4 v: return new UniformValue(name, ShaderPropertyKind.Vector, v, 0);
            case Texture t when !t.IsDestroyed:
                return new UniformValue(name, ShaderPropertyKind.Texture, Vector4.Zero, t.Bind());
            case string defaultName:
                return new UniformValue(name, ShaderPropertyKind.Texture, Vector4.Zero, defaults.Get(defaultName));
            default:
                // An unset or destroyed texture samples the shader's declared default.
                string fallback = declared?.Default as string ?? "white";
                return new UniformValue(name, ShaderPropertyKind.Texture, Vector4.Zero, defaults.Get(fallback));
        }
    }

    /// <summary>
    /// Created on first use and again if it has been destroyed since. It spans -0.5 to 0.5 on x and
    /// y, which DrawRect's scaling relies on.
    /// </summary>
    private Mesh UnitQuad
    {
        get
        {
            if (unitQuad is null || unitQuad.IsDestroyed)
            {
                unitQuad = Mesh.Quad();
                unitQuad.HideFlags = HideFlags.DontUnloadUnusedAsset;
                unitQuad.entry!.Untracked = true;
            }
            return unitQuad;
        }
    }

    /// <summary>
    /// The separate flag remembers a failed search too, so the lookup runs once and not for every
    /// rectangle; a null result is drawn without a shader.
    /// </summary>
    private Shader? UiShader
    {
        get
        {
            if (!uiShaderLooked) { uiShader = Shader.Find("UI/Default"); uiShaderLooked = true; }
            return uiShader;
        }
    }

    private void DrawWorldCanvases(Camera camera, Canvas[] canvases, Matrix4x4 view, Matrix4x4 projection, UniformValue[] frame)
    {
        foreach (var canvas in canvases)
        {
            if (canvas.Mode != CanvasMode.World || (camera.CullingMask & (1 << canvas.SceneObject.Layer)) == 0) continue;
            // Depth testing lets nearer geometry that wrote depth hide the canvas.
            DrawCanvasGraphics(canvas, canvas.Transform.LocalToWorld, view, projection, frame, depthTest: true);
        }
    }

    private void RenderOverlay(Canvas[] canvases)
    {
        // Returning early avoids an empty pass when no overlay exists.
        if (!canvases.Any(c => c.Mode == CanvasMode.ScreenOverlay)) return;
        device.BeginPass(0, 0, 0, Screen.Width, Screen.Height, null, true);
        // One canvas unit is one screen pixel with the origin at the bottom left: on an 800 by 600
        // screen, (400, 300) lands in the centre.
        var projection = Matrix4x4.CreateOrthographicOffCenter(0, Screen.Width, 0, Screen.Height, -1, 1);
        foreach (var canvas in canvases)
            if (canvas.Mode == CanvasMode.ScreenOverlay)
                DrawCanvasGraphics(canvas, Matrix4x4.Identity, Matrix4x4.Identity, projection, [], depthTest: false);
        device.EndPass();
    }

    /// <summary>
    /// Draws the canvas's enabled graphics in the order the child search returns them. DrawRect
    /// writes no depth, so a later graphic covers an earlier one.
    /// </summary>
    private void DrawCanvasGraphics(Canvas canvas, Matrix4x4 canvasToWorld, Matrix4x4 view, Matrix4x4 projection, UniformValue[] frame, bool depthTest)
    {
        foreach (var g in canvas.SceneObject.GetComponentsInChildren<UiGraphic>())
        {
            if (!g.Enabled || g.RectTransform is not { } rt) continue;
            var rect = rt.Rect;
            if (g is Slider slider)
            {
                // A slider is three rectangles: track, fill and knob. For a 200 by 20 track at (0,
                // 0) and value 0.25, the fill is 50 wide and the knob is 28 square at (36, -4),
                // centred on the fill's end. At value 0 the empty fill is skipped by DrawRect and
                // the knob sits on the left edge.
                DrawRect(rect, g.Color, null, canvasToWorld, view, projection, frame, depthTest);
                var fill = rect with { Width = rect.Width * slider.NormalizedValue };
                DrawRect(fill, slider.FillColor, null, canvasToWorld, view, projection, frame, depthTest);
                float handle = rect.Height * 1.4f;
                var knob = new UiRect(fill.XMax - handle / 2, rect.Y + rect.Height / 2 - handle / 2, handle, handle);
                DrawRect(knob, slider.HandleColor, null, canvasToWorld, view, projection, frame, depthTest);
                continue;
            }
            DrawRect(rect, g.Color, g.DrawTexture, canvasToWorld, view, projection, frame, depthTest);
        }
    }

    private void DrawRect(UiRect rect, Color color, Texture? texture, Matrix4x4 canvasToWorld, Matrix4x4 view, Matrix4x4 projection,
        UniformValue[] frame, bool depthTest)
    {
        if (rect.Width <= 0 || rect.Height <= 0) return;
        var shader = UiShader;
        if (shader is not null && !device.PrepareShader(shader)) shader = null;
        // Matrices apply left to right: size the unit quad, move its centre to the rectangle's
        // centre, then place it in the world. A 100 by 40 rectangle at (10, 20) is centred on (60,
        // 40) and covers 10 to 110 by 20 to 60.
        var model = Matrix4x4.CreateScale(rect.Width, rect.Height, 1f)
                    * Matrix4x4.CreateTranslation(rect.X + rect.Width / 2, rect.Y + rect.Height / 2, 0f) * canvasToWorld;
        uniforms.Clear();
        uniforms.AddRange(frame);
        uniforms.Add(new UniformValue("_Color", ShaderPropertyKind.Color, color.ToVector4(), 0));
        // A missing or destroyed texture becomes the white one.
        uniforms.Add(new UniformValue("_MainTex", ShaderPropertyKind.Texture, Vector4.Zero,
            texture is { IsDestroyed: false } ? texture.Bind() : defaults.Get("white")));
        // Culling is off, so a world canvas is visible from behind as well.
        device.Draw(new DrawCommand(UnitQuad.Bind(), 0, shader, uniforms.ToArray(), model, view, projection,
            BlendMode.Alpha, false, depthTest, CullMode.Off));
    }
}
