/*
 * Maps the engine's integer handles to OpenGL objects and draws with them. Start takes over the
 * current context and must run first; Stop drops all names when the context goes. In between,
 * BeginPass binds a target and clears it, Draw picks a program, sets state, uniforms and vertex
 * defaults and issues the call, EndPass lifts the scissor, and PresentToWindow blits the screen
 * buffer and panel to the window. Bindings go through the shared state cache, so code that binds
 * or deletes behind its back must tell it, or a later bind may be wrongly skipped. Flipping rows
 * shares one scratch buffer.
 */
using System.Numerics;

namespace ArView.Engine;

/// <summary>
/// The OpenGL 3.3 core device of the window backend. The device screen is an off-screen buffer of its own,
/// so that read-back never depends on what the window system shows; <see cref="RaylibPlatform"/> copies it
/// into the window on present. Textures are stored bottom row first, so uv (0,0) samples a picture's
/// bottom-left corner. GL state is cached and changed only when a draw needs it.
/// </summary>
public sealed unsafe class GlGraphicsDevice : IGraphicsDevice
{
    private sealed class TextureSlot
    {
        /// <summary>
        /// The GL name, distinct from the integer handle that keys the dictionary.
        /// </summary>
        public uint Id;
        /// <summary>
        /// Zero until the first upload, so that upload never matches the stored size and allocates
        /// storage.
        /// </summary>
        public int Width, Height;
        /// <summary>
        /// Null until Sample has run once, which makes the first call set every parameter.
        /// </summary>
        public TextureSampling? Sampling;
        public bool HasMipmaps;
        /// <summary>The colour buffer of a render target; it goes with the target.</summary>
        public bool OfTarget;
    }

    private sealed class TargetSlot
    {
        public uint Framebuffer, Depth;
        /// <summary>
        /// A handle into the textures dictionary, not a GL name; Framebuffer and Depth are GL
        /// names.
        /// </summary>
        public int Texture;
        public int Width, Height;
    }

    /// <summary>
    /// Uses position and arv_MVP only, so a skinned mesh drawn with the fallback appears in its
    /// unposed shape.
    /// </summary>
    private const string FallbackVertex = """
        #version 330 core
        layout(location = 0) in vec3 arv_Position;
        uniform mat4 arv_MVP;
        void main() { gl_Position = arv_MVP * vec4(arv_Position, 1.0); }
        """;

    private const string FallbackFragment = """
        #version 330 core
        out vec4 arv_FragColor;
        void main() { arv_FragColor = vec4(1.0, 0.0, 1.0, 1.0); }
        """;

    private readonly Dictionary<int, TextureSlot> textures = new();
    private readonly Dictionary<int, GlMeshBuffers> meshes = new();
    private readonly Dictionary<int, TargetSlot> targets = new();
    private readonly Dictionary<Shader, GlProgram> programs = new();
    /// <summary>
    /// Remembers shaders that did not build, so that each is compiled and logged once rather than
    /// at every draw.
    /// </summary>
    private readonly HashSet<Shader> failed = new();
    /// <summary>
    /// One counter serves textures, meshes and targets. It is incremented before use, so 0 is never
    /// handed out and a handle of one kind never equals one of another.
    /// </summary>
    private int next;
    /// <summary>
    /// Grows and never shrinks. Its content is valid only until the next FlipRows or ReadPixels
    /// call.
    /// </summary>
    private byte[] scratch = [];
    private GlProgram? fallback;
    private bool started, inPass;
    private int contextThread;

    private uint screenFramebuffer, screenColor, screenDepth;
    private uint panelFramebuffer, panelTexture;
    private int panelWidth, panelHeight;

    private readonly GlState state = new();

    public long DrawCount { get; private set; }
    public int ScreenWidth { get; private set; }
    public int ScreenHeight { get; private set; }
    public int LiveTextures => textures.Values.Count(t => !t.OfTarget);
    public int LiveMeshes => meshes.Count;
    public int LiveTargets => targets.Count;

    /// <summary>"vendor / renderer / version" of the context, once started.</summary>
    public string Description { get; private set; } = "";

    /// <summary>Takes the context that is current on this thread and makes the device screen.</summary>
    internal void Start(int screenWidth, int screenHeight)
    {
        // Comes first, since every call below goes through the pointers it loads.
        Gl.Load();
        contextThread = Environment.CurrentManagedThreadId;
        Description = $"{Gl.Text(Gl.VENDOR)} / {Gl.Text(Gl.RENDERER)} / {Gl.Text(Gl.VERSION)}";
        // Alignment 1 means rows without padding, the layout that the strides of width * 4 rely on
        // in both directions.
        Gl.PixelStorei(Gl.UNPACK_ALIGNMENT, 1);
        Gl.PixelStorei(Gl.PACK_ALIGNMENT, 1);
        // Keeps the interface's rule that front faces appear clockwise on screen; GL's default is
        // counter-clockwise.
        Gl.FrontFace(Gl.CW);
        Gl.DepthFunc(Gl.LEQUAL);
        Gl.ColorMask(1, 1, 1, 1);
        Gl.Disable(Gl.SCISSOR_TEST);
        Gl.ClearDepth(1.0);
        fallback = GlProgram.Build(FallbackVertex, FallbackFragment, out var error)
                   ?? throw new InvalidOperationException("the fallback shader does not compile: " + error);
        // Has to be set before ResizeScreen, which calls RequireStarted. If the fallback fails to
        // build, the device stays unstarted.
        started = true;
        ResizeScreen(screenWidth, screenHeight);
        // Stop does not reset the cache, so this keeps a restarted device from relying on bindings
        // of an earlier context.
        state.Forget();
    }

    /// <summary>Re-makes the device screen at a new size; its old pixels are lost.</summary>
    internal void ResizeScreen(int width, int height)
    {
        RequireStarted();
        // An unchanged size keeps the existing buffers and their pixels.
        if (width == ScreenWidth && height == ScreenHeight && screenFramebuffer != 0) return;
        DeleteScreen();
        uint id;
        // GL writes the name to a local because the address of a class field cannot be taken
        // without pinning the object.
        Gl.GenRenderbuffers(1, &id); screenColor = id;
        Gl.BindRenderbuffer(Gl.RENDERBUFFER, screenColor);
        Gl.RenderbufferStorage(Gl.RENDERBUFFER, Gl.RGBA8, width, height);
        Gl.GenRenderbuffers(1, &id); screenDepth = id;
        Gl.BindRenderbuffer(Gl.RENDERBUFFER, screenDepth);
        Gl.RenderbufferStorage(Gl.RENDERBUFFER, Gl.DEPTH_COMPONENT24, width, height);
        Gl.GenFramebuffers(1, &id); screenFramebuffer = id;
        state.BindFramebuffer(screenFramebuffer);
        Gl.FramebufferRenderbuffer(Gl.FRAMEBUFFER, Gl.COLOR_ATTACHMENT0, Gl.RENDERBUFFER, screenColor);
        Gl.FramebufferRenderbuffer(Gl.FRAMEBUFFER, Gl.DEPTH_ATTACHMENT, Gl.RENDERBUFFER, screenDepth);
        // Inspects the framebuffer bound just above. The size properties change only once it has
        // passed.
        CheckComplete("device screen");
        ScreenWidth = width;
        ScreenHeight = height;
        // New renderbuffer storage has undefined content, so the screen starts out as opaque
        // black.
        Gl.ClearColor(0, 0, 0, 1);
        Gl.Clear(Gl.COLOR_BUFFER_BIT | Gl.DEPTH_BUFFER_BIT);
    }

    private void DeleteScreen()
    {
        uint id;
        if (screenFramebuffer != 0) { id = screenFramebuffer; Gl.DeleteFramebuffers(1, &id); }
        if (screenColor != 0) { id = screenColor; Gl.DeleteRenderbuffers(1, &id); }
        if (screenDepth != 0) { id = screenDepth; Gl.DeleteRenderbuffers(1, &id); }
        screenFramebuffer = screenColor = screenDepth = 0;
        // Runs even when there was nothing to delete, so the bind that follows in ResizeScreen is
        // really issued. GL may also give a new framebuffer the name just freed.
        state.ForgetFramebuffer();
    }

    /// <summary>The context is going away: forget every GL name without deleting (the context takes them along).</summary>
    internal void Stop()
    {
        // The handle counter is not reset, so a handle from before the stop cannot match a
        // resource made after a restart; using it reports a missing resource.
        textures.Clear();
        meshes.Clear();
        targets.Clear();
        programs.Clear();
        failed.Clear();
        fallback = null;
        screenFramebuffer = screenColor = screenDepth = panelFramebuffer = panelTexture = 0;
        panelWidth = panelHeight = 0;
        ScreenWidth = ScreenHeight = 0;
        // From here the delete methods return quietly, so owners may still release their handles,
        // while creating and uploading throw.
        started = false;
        inPass = false;
    }

    private void RequireStarted()
    {
        // Tested before the thread, because contextThread has meaning only after Start.
        if (!started) throw new InvalidOperationException("the window is not open: no OpenGL context");
        // The context is current on one thread only; elsewhere GL calls would silently do nothing.
        if (Environment.CurrentManagedThreadId != contextThread)
            throw new InvalidOperationException("GPU resources are made and used on the main thread only");
    }

    // ---- textures ----

    public int CreateTexture(int width, int height)
    {
        RequireStarted();
        uint id;
        Gl.GenTextures(1, &id);
        // Only a name exists so far; storage comes with the first UploadTexture, and the width and
        // height given here are not used.
        textures[++next] = new TextureSlot { Id = id };
        return next;
    }

    public void UploadTexture(int texture, int width, int height, ReadOnlySpan<byte> rgba, TextureSampling sampling)
    {
        RequireStarted();
        if (!textures.TryGetValue(texture, out var slot)) throw new InvalidOperationException($"texture {texture} does not exist");
        // GL reads width * height * 4 bytes through a bare pointer, so the length must match: 2x2
        // needs 16 bytes.
        if (width <= 0 || height <= 0 || rgba.Length != width * height * 4)
            throw new ArgumentException($"pixel data ({rgba.Length} bytes) does not match the size {width}x{height}");
        // The upload calls and Sample act on whatever texture is bound, so the bind has to precede
        // them.
        state.BindTexture(0, slot.Id);
        var flipped = FlipRows(rgba, width, height);
        fixed (byte* p = flipped)
        {
            // Equal size overwrites the existing storage; any other size, including the first
            // upload, allocates anew.
            if (slot.Width == width && slot.Height == height)
                Gl.TexSubImage2D(Gl.TEXTURE_2D, 0, 0, 0, width, height, Gl.RGBA, Gl.UNSIGNED_BYTE, p);
            else
                Gl.TexImage2D(Gl.TEXTURE_2D, 0, Gl.RGBA8, width, height, 0, Gl.RGBA, Gl.UNSIGNED_BYTE, p);
        }
        slot.Width = width;
        slot.Height = height;
        // Only level 0 was replaced, so smaller levels still show the old picture. Clearing the
        // flag makes Sample rebuild them if the filter uses them.
        slot.HasMipmaps = false;
        Sample(slot, sampling);
    }

    public void SetSampling(int texture, TextureSampling sampling)
    {
        RequireStarted();
        if (!textures.TryGetValue(texture, out var slot)) throw new InvalidOperationException($"texture {texture} does not exist");
        state.BindTexture(0, slot.Id);
        Sample(slot, sampling);
    }

    /// <summary>Sets the bound texture's parameters; mipmaps are made once, when a mipmapped filter first needs them.</summary>
    private static void Sample(TextureSlot slot, TextureSampling sampling)
    {
        // Stands before the early return on purpose: a new upload with unchanged sampling still
        // needs its mipmaps remade.
        if (sampling.Min == FilterMode.Trilinear && !slot.HasMipmaps)
        {
            Gl.GenerateMipmap(Gl.TEXTURE_2D);
            slot.HasMipmaps = true;
        }
        if (slot.Sampling == sampling) return;
        int min = sampling.Min switch { FilterMode.Point => Gl.NEAREST, FilterMode.Trilinear => Gl.LINEAR_MIPMAP_LINEAR, _ => Gl.LINEAR };
        Gl.TexParameteri(Gl.TEXTURE_2D, Gl.TEXTURE_MIN_FILTER, min);
        // Magnification has no mipmapped filters, so Trilinear becomes plain linear here.
        Gl.TexParameteri(Gl.TEXTURE_2D, Gl.TEXTURE_MAG_FILTER, sampling.Mag == FilterMode.Point ? Gl.NEAREST : Gl.LINEAR);
        Gl.TexParameteri(Gl.TEXTURE_2D, Gl.TEXTURE_WRAP_S, Wrap(sampling.WrapU));
        Gl.TexParameteri(Gl.TEXTURE_2D, Gl.TEXTURE_WRAP_T, Wrap(sampling.WrapV));
        slot.Sampling = sampling;
    }

    private static int Wrap(WrapMode mode) => mode switch
    {
        WrapMode.Repeat => Gl.REPEAT,
        WrapMode.Mirror => Gl.MIRRORED_REPEAT,
        _ => Gl.CLAMP_TO_EDGE,
    };

    public void DeleteTexture(int texture)
    {
        // After Stop the names are gone with the context, so there is nothing to delete. While
        // started, a call from another thread throws.
        if (!started) return;
        RequireStarted();
        // Unknown handles are ignored, and a render target's texture is left for
        // DeleteRenderTarget, since its framebuffer still uses it.
        if (!textures.TryGetValue(texture, out var slot) || slot.OfTarget) return;
        DeleteTextureName(slot.Id);
        textures.Remove(texture);
    }

    private void DeleteTextureName(uint id)
    {
        // GL may reuse a deleted name for a new texture; a cache that still held it would skip the
        // new texture's bind.
        state.ForgetTexture(id);
        Gl.DeleteTextures(1, &id);
    }

    /// <summary>Rows from the top turned into rows from the bottom, in a buffer reused between calls.</summary>
    private ReadOnlySpan<byte> FlipRows(ReadOnlySpan<byte> rgba, int width, int height)
    {
        int stride = width * 4;
        if (scratch.Length < rgba.Length) scratch = new byte[rgba.Length];
        // Row y lands at height - 1 - y: with 3 rows, row 0 goes to 2, row 1 stays and row 2 goes
        // to 0.
        for (int y = 0; y < height; y++)
            rgba.Slice(y * stride, stride).CopyTo(scratch.AsSpan((height - 1 - y) * stride, stride));
        // Cut to the image's length, because scratch may be larger from an earlier call.
        return scratch.AsSpan(0, rgba.Length);
    }

    // ---- meshes ----

    public int CreateMesh()
    {
        RequireStarted();
        meshes[++next] = GlMeshBuffers.Create();
        return next;
    }

    public void UploadMesh(int mesh, Mesh data)
    {
        RequireStarted();
        if (!meshes.TryGetValue(mesh, out var buffers)) throw new InvalidOperationException($"mesh {mesh} does not exist");
        buffers.Upload(data);
        // Upload has no access to the cache, so the cache is told afterwards which vertex array is
        // bound.
        state.VertexArrayBound(buffers.Vao);
    }

    public void DeleteMesh(int mesh)
    {
        if (!started) return;
        RequireStarted();
        if (!meshes.Remove(mesh, out var buffers)) return;
        // Must precede the delete, for the same reason as with textures: the name can come back
        // for another mesh.
        state.ForgetVertexArray(buffers.Vao);
        buffers.Delete();
    }

    // ---- render targets ----

    public int CreateRenderTarget(int width, int height)
    {
        RequireStarted();
        // Takes one handle for the texture and later one for the target: on a fresh device the
        // texture is 1 and the target 2.
        int texture = CreateTexture(width, height);
        var colour = textures[texture];
        // Hides the texture from LiveTextures and protects it from DeleteTexture.
        colour.OfTarget = true;
        state.BindTexture(0, colour.Id);
        // Null data allocates storage without filling it; the clear below gives it defined
        // content.
        Gl.TexImage2D(Gl.TEXTURE_2D, 0, Gl.RGBA8, width, height, 0, Gl.RGBA, Gl.UNSIGNED_BYTE, null);
        colour.Width = width;
        colour.Height = height;
        // A new GL texture defaults to a mipmapped minification filter and would be incomplete
        // without mipmaps; bilinear needs none.
        Sample(colour, TextureSampling.Of(FilterMode.Bilinear, WrapMode.Clamp));

        var slot = new TargetSlot { Texture = texture, Width = width, Height = height };
        uint id;
        Gl.GenRenderbuffers(1, &id); slot.Depth = id;
        Gl.BindRenderbuffer(Gl.RENDERBUFFER, id);
        Gl.RenderbufferStorage(Gl.RENDERBUFFER, Gl.DEPTH_COMPONENT24, width, height);
        Gl.GenFramebuffers(1, &id); slot.Framebuffer = id;
        state.BindFramebuffer(id);
        Gl.FramebufferTexture2D(Gl.FRAMEBUFFER, Gl.COLOR_ATTACHMENT0, Gl.TEXTURE_2D, colour.Id, 0);
        Gl.FramebufferRenderbuffer(Gl.FRAMEBUFFER, Gl.DEPTH_ATTACHMENT, Gl.RENDERBUFFER, slot.Depth);
        CheckComplete($"render target {width}x{height}");
        // Transparent black, so a target sampled before its first pass shows nothing.
        Gl.ClearColor(0, 0, 0, 0);
        Gl.Clear(Gl.COLOR_BUFFER_BIT | Gl.DEPTH_BUFFER_BIT);
        targets[++next] = slot;
        return next;
    }

    public int RenderTargetTexture(int target) => targets.TryGetValue(target, out var slot) ? slot.Texture : 0;

    public void DeleteRenderTarget(int target)
    {
        if (!started) return;
        RequireStarted();
        if (!targets.Remove(target, out var slot)) return;
        // Deleting the bound framebuffer makes GL fall back to framebuffer 0, the window, without
        // the cache knowing; rebinding the screen first keeps both in step.
        if (state.Framebuffer == slot.Framebuffer) state.BindFramebuffer(screenFramebuffer);
        uint id = slot.Framebuffer; Gl.DeleteFramebuffers(1, &id);
        id = slot.Depth; Gl.DeleteRenderbuffers(1, &id);
        // Removes the texture directly, because DeleteTexture refuses textures that belong to a
        // target.
        if (textures.Remove(slot.Texture, out var colour)) DeleteTextureName(colour.Id);
    }

    private static void CheckComplete(string what)
    {
        // Checks whatever is bound to FRAMEBUFFER, so callers must bind the new framebuffer first.
        int status = Gl.CheckFramebufferStatus(Gl.FRAMEBUFFER);
        if (status != Gl.FRAMEBUFFER_COMPLETE)
            throw new InvalidOperationException($"the {what} framebuffer is incomplete (status 0x{status:X})");
    }

    private uint FramebufferOf(int target)
    {
        // Target 0 is the off-screen device screen, not GL's framebuffer 0, which is the window.
        if (target == 0) return screenFramebuffer;
        if (targets.TryGetValue(target, out var slot)) return slot.Framebuffer;
        throw new InvalidOperationException($"render target {target} does not exist");
    }

    /// <summary>
    /// The indexer throws on an unknown target; ReadPixels calls FramebufferOf first and so reports
    /// it with a clearer message.
    /// </summary>
    private (int Width, int Height) SizeOf(int target) =>
        target == 0 ? (ScreenWidth, ScreenHeight) : (targets[target].Width, targets[target].Height);

    // ---- shaders ----

    public bool PrepareShader(Shader shader)
    {
        RequireStarted();
        // Success and failure are both remembered until Stop, so a shader is built at most once
        // per context.
        if (programs.ContainsKey(shader)) return true;
        if (failed.Contains(shader)) return false;
        var built = GlProgram.Build(shader.VertexSource, shader.FragmentSource, out var error);
        if (built is null)
        {
            failed.Add(shader);
            shader.CompileFailed = true;
            EngineLog.Error($"Shader '{shader.Name}' does not compile; it draws in magenta instead. {error}");
            return false;
        }
        programs[shader] = built;
        shader.ProgramHandle = (int)built.Id;
        shader.CompileFailed = false;
        return true;
    }

    // ---- drawing ----

    public void BeginPass(int target, int x, int y, int width, int height, Color? clearColor, bool clearDepth)
    {
        RequireStarted();
        // An unknown target throws here, before the viewport or pass flag changes.
        state.BindFramebuffer(FramebufferOf(target));
        Gl.Viewport(x, y, width, height);
        // The scissor keeps clears inside the viewport, as a camera with a partial rectangle expects.
        Gl.Scissor(x, y, width, height);
        Gl.Enable(Gl.SCISSOR_TEST);
        int bits = 0;
        if (clearColor is { } c)
        {
            Gl.ClearColor(c.R, c.G, c.B, c.A);
            bits |= Gl.COLOR_BUFFER_BIT;
        }
        if (clearDepth)
        {
            // A depth clear obeys the depth mask, which an earlier draw without depth writing may
            // have left off, so writing is enabled first.
            state.SetDepth(test: true, write: true);
            bits |= Gl.DEPTH_BUFFER_BIT;
        }
        if (bits != 0) Gl.Clear(bits);
        inPass = true;
    }

    public void Draw(in DrawCommand command)
    {
        if (!inPass) throw new InvalidOperationException("draw outside a pass");
        // A missing mesh or sub-mesh draws nothing and does not count towards DrawCount.
        if (!meshes.TryGetValue(command.Mesh, out var mesh) || !mesh.TryGetRange(command.SubMesh, out int first, out int count)) return;

        GlProgram p = fallback!;
        // Programs are built lazily at first use; no shader, or one that fails to build, leaves
        // the magenta fallback in place.
        if (command.Shader is { } shader && PrepareShader(shader)) p = programs[shader];

        state.SetBlend(command.Blend);
        state.SetDepth(command.ZTest, command.ZWrite);
        state.SetCull(command.Cull);
        // Must come before the matrices and uniforms, which GL writes into the current program.
        state.UseProgram(p.Id);

        SetMatrices(p, command);
        SetJointPalette(p, command.JointPalette);
        // Units are handed out in the order in which samplers turn up: two samplers get 0 and 1.
        // Names the program lacks use up no unit.
        int unit = 0;
        foreach (var u in command.Uniforms)
        {
            if (!p.TryGetUniform(u.Name, out var slot)) continue;
            // The program's compiled type decides, not the kind stored in the value, so a Vector4
            // set on a vec2 uniform passes just X and Y.
            switch (slot.Type)
            {
                case Gl.SAMPLER_2D:
                    // This break leaves the switch, not the loop, so uniforms after a sampler
                    // beyond the limit are still set.
                    if (unit >= GlState.TextureUnits) break;
                    state.BindTexture(unit, textures.TryGetValue(u.TextureHandle, out var t) ? t.Id : 0);
                    Gl.Uniform1i(slot.Location, unit++);
                    break;
                case Gl.FLOAT: Gl.Uniform1f(slot.Location, u.Vector.X); break;
                // Rounds rather than truncates, so 0.9999 becomes 1; exact halves go to the even
                // number, 2.5 to 2.
                case Gl.INT_TYPE or Gl.BOOL: Gl.Uniform1i(slot.Location, (int)MathF.Round(u.Vector.X)); break;
                case Gl.FLOAT_VEC2: Gl.Uniform2f(slot.Location, u.Vector.X, u.Vector.Y); break;
                case Gl.FLOAT_VEC3: Gl.Uniform3f(slot.Location, u.Vector.X, u.Vector.Y, u.Vector.Z); break;
                case Gl.FLOAT_VEC4: Gl.Uniform4f(slot.Location, u.Vector.X, u.Vector.Y, u.Vector.Z, u.Vector.W); break;
            }
        }

        state.BindVertexArray(mesh.Vao);
        // Constant values are context state, not vertex-array state: set them for what this mesh lacks.
        if (!mesh.HasNormals) Gl.VertexAttrib4f(GlMeshBuffers.NormalLocation, 0, 0, -1, 0);
        if (!mesh.HasUv) Gl.VertexAttrib4f(GlMeshBuffers.UvLocation, 0, 0, 0, 1);
        if (!mesh.HasTangents) Gl.VertexAttrib4f(GlMeshBuffers.TangentLocation, 1, 0, 0, 1);
        // White, so that multiplying by the vertex colour changes nothing.
        if (!mesh.HasColors) Gl.VertexAttrib4f(GlMeshBuffers.ColorLocation, 1, 1, 1, 1);
        if (!mesh.HasBones)
        {
            Gl.VertexAttrib4f(GlMeshBuffers.BoneIndexLocation, 0, 0, 0, 0);
            Gl.VertexAttrib4f(GlMeshBuffers.BoneWeightLocation, 0, 0, 0, 0);
        }
        // The offset is in bytes: starting at index 6 with 2-byte indices gives 12. Casting first
        // makes the product native-sized rather than 32-bit.
        Gl.DrawElements(Gl.TRIANGLES, count, mesh.IndexType, (nint)first * mesh.IndexSize);
        DrawCount++;
    }

    private static void SetMatrices(GlProgram p, in DrawCommand c)
    {
        // System.Numerics matrices are row-vector and row-major: as GL's column-major data they are the
        // column-vector matrices GLSL expects, so they upload untransposed.
        if (p.Model >= 0) Matrix(p.Model, c.Model);
        // A negative location means the program does not use that matrix.
        if (p.View >= 0) Matrix(p.View, c.View);
        if (p.Projection >= 0) Matrix(p.Projection, c.Projection);
        // Row-vector order: a vertex is multiplied by the model matrix first, so Model stands on
        // the left.
        if (p.Mvp >= 0) Matrix(p.Mvp, c.Model * c.View * c.Projection);
        if (p.NormalMatrix >= 0)
        {
            // The inverse transpose keeps normals perpendicular under uneven scale: scaling x by 2
            // scales a normal's x by 0.5. A model matrix without an inverse, such as one with a
            // zero scale, falls back to identity.
            var normal = Matrix4x4.Invert(c.Model, out var inverse) ? Matrix4x4.Transpose(inverse) : Matrix4x4.Identity;
            Matrix(p.NormalMatrix, normal);
        }
    }

    private static void SetJointPalette(GlProgram p, Matrix4x4[]? palette)
    {
        bool skinned = palette is { Length: > 0 } && p.JointMatrices >= 0;
        // Uniform values persist in a program, so the flag is written on unskinned draws too;
        // otherwise a 1 from an earlier skinned draw would remain.
        if (p.Skinned >= 0) Gl.Uniform1i(p.Skinned, skinned ? 1 : 0);
        if (!skinned) return;
        // Joints beyond the shader's array are left out: 80 joints with room for 64 upload 64.
        int count = Math.Min(palette!.Length, p.JointMatrixCount);
        fixed (Matrix4x4* m = palette) Gl.UniformMatrix4fv(p.JointMatrices, count, 0, &m->M11);
    }

    /// <summary>
    /// The matrix is passed by value, so its address is on the stack and needs no pinning.
    /// </summary>
    private static void Matrix(int location, Matrix4x4 m) => Gl.UniformMatrix4fv(location, 1, 0, &m.M11);

    public void EndPass()
    {
        inPass = false;
        // Clears and blits outside a pass must reach the whole buffer. After Stop there may be no
        // context, so no GL call is made.
        if (started) Gl.Disable(Gl.SCISSOR_TEST);
    }

    public void ReadPixels(int target, int x, int y, int width, int height, Span<byte> rgba)
    {
        RequireStarted();
        uint fb = FramebufferOf(target);
        var (tw, th) = SizeOf(target);
        // The region must lie wholly inside the target, as GL leaves values for pixels outside it
        // undefined.
        if (width <= 0 || height <= 0 || x < 0 || y < 0 || x + width > tw || y + height > th)
            throw new ArgumentOutOfRangeException(nameof(width), $"region {x},{y} {width}x{height} is outside the {tw}x{th} target");
        int length = width * height * 4;
        if (rgba.Length < length) throw new ArgumentException($"the buffer holds {rgba.Length} bytes, {length} are needed");
        state.BindFramebuffer(fb);
        if (scratch.Length < length) scratch = new byte[length];
        fixed (byte* p = scratch) Gl.ReadPixels(x, y, width, height, Gl.RGBA, Gl.UNSIGNED_BYTE, p);
        int stride = width * 4;
        // GL delivers the bottom row first, so the last row in scratch becomes row 0 of the
        // result.
        for (int row = 0; row < height; row++)
            scratch.AsSpan((height - 1 - row) * stride, stride).CopyTo(rgba.Slice(row * stride, stride));
        // The device screen is opaque whatever alpha the drawing left in it.
        if (target == 0)
            for (int i = 3; i < length; i += 4) rgba[i] = 255;
    }

    // ---- the window ----

    /// <summary>
    /// Copies the device screen to the window's top-left corner and the panel pixels (when set) to its
    /// right, over a cleared window of the given framebuffer size.
    /// </summary>
    /// <summary>Shows the device screen and the panel in the window, both at <paramref name="scale"/> (1 or less).</summary>
    internal void PresentToWindow(int windowWidth, int windowHeight, float scale = 1f)
    {
        RequireStarted();
        // The scissor would also clip the clear and the blits into the window.
        Gl.Disable(Gl.SCISSOR_TEST);
        Gl.BindFramebuffer(Gl.DRAW_FRAMEBUFFER, 0);
        Gl.ClearColor(0.08f, 0.08f, 0.09f, 1f);
        Gl.Clear(Gl.COLOR_BUFFER_BIT);
        Gl.BindFramebuffer(Gl.READ_FRAMEBUFFER, screenFramebuffer);
        // Window y counts up from the bottom, so the top edge is at windowHeight: a screen shown
        // 600 high in an 800 high window covers y 200 to 800.
        int top = windowHeight;
        // Unscaled, pixels are copied as they are; scaled down, they are filtered so that thin lines survive.
        int filter = scale < 1f ? Gl.LINEAR : Gl.NEAREST;
        int shownWidth = WindowFit.Scaled(ScreenWidth, scale), shownHeight = WindowFit.Scaled(ScreenHeight, scale);
        Gl.BlitFramebuffer(0, 0, ScreenWidth, ScreenHeight, 0, top - shownHeight, shownWidth, top, Gl.COLOR_BUFFER_BIT, filter);
        if (panelFramebuffer != 0)
        {
            // Panel rows are stored top row first; the blit turns them upright.
            Gl.BindFramebuffer(Gl.READ_FRAMEBUFFER, panelFramebuffer);
            // The destination's y runs from top downwards, which flips the image. Its left edge is
            // shownWidth, where the screen's picture ends.
            Gl.BlitFramebuffer(0, 0, panelWidth, panelHeight, shownWidth, top, shownWidth + WindowFit.Scaled(panelWidth, scale),
                top - WindowFit.Scaled(panelHeight, scale), Gl.COLOR_BUFFER_BIT, filter);
        }
        // The framebuffers above were bound directly, so the cached binding no longer holds.
        state.ForgetFramebuffer();
    }

    /// <summary>Stores the panel's pixels (RGBA rows from the top) for the following presents.</summary>
    internal void SetPanel(int width, int height, ReadOnlySpan<byte> rgba)
    {
        RequireStarted();
        // Texture and framebuffer are made together once and kept across size changes; a non-zero
        // panelFramebuffer is what makes PresentToWindow show the panel.
        if (panelTexture == 0)
        {
            uint id;
            Gl.GenTextures(1, &id); panelTexture = id;
            Gl.GenFramebuffers(1, &id); panelFramebuffer = id;
        }
        state.BindTexture(0, panelTexture);
        fixed (byte* p = rgba)
        {
            // The same size replaces just the pixels. A new size needs new storage, after which
            // the texture is attached again and checked.
            if (width == panelWidth && height == panelHeight)
                Gl.TexSubImage2D(Gl.TEXTURE_2D, 0, 0, 0, width, height, Gl.RGBA, Gl.UNSIGNED_BYTE, p);
            else
            {
                Gl.TexImage2D(Gl.TEXTURE_2D, 0, Gl.RGBA8, width, height, 0, Gl.RGBA, Gl.UNSIGNED_BYTE, p);
                Gl.TexParameteri(Gl.TEXTURE_2D, Gl.TEXTURE_MIN_FILTER, Gl.NEAREST);
                Gl.TexParameteri(Gl.TEXTURE_2D, Gl.TEXTURE_MAG_FILTER, Gl.NEAREST);
                state.BindFramebuffer(panelFramebuffer);
                Gl.FramebufferTexture2D(Gl.FRAMEBUFFER, Gl.COLOR_ATTACHMENT0, Gl.TEXTURE_2D, panelTexture, 0);
                CheckComplete("panel");
            }
        }
        // Recorded after the upload, since the comparison above needs the size of the previous
        // panel.
        panelWidth = width;
        panelHeight = height;
    }

    /// <summary>Drains GL's error flags; 0 when there were none (for tests).</summary>
    internal int TakeError()
    {
        int first = 0;
        // GL can hold several error flags, so reading goes on until 0. The guard stops after 32
        // reads in case errors never run out, as can happen with no working context.
        for (int e = Gl.GetError(), guard = 0; e != 0 && guard < 32; e = Gl.GetError(), guard++)
            if (first == 0) first = e;
        return first;
    }
}
