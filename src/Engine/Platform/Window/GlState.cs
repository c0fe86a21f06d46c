/*
 * Caches GL state and skips calls that would set what is already set. Each setter compares the
 * request with its field, issues the GL call on a difference and then records the new value. This
 * holds only while changes go through here: code that binds or deletes objects directly must
 * report it through VertexArrayBound or the Forget methods, or a needed call will be skipped.
 */
namespace ArView.Engine;

/// <summary>What the GL context holds now, so that draws change only what differs; null or -1 where unknown.</summary>
internal sealed unsafe class GlState
{
    public const int TextureUnits = 16;

    private BlendMode? blend;
    private bool? depthEnabled, depthWrite;
    private int depthFunc = -1;
    private CullMode? cull;
    /// <summary>
    /// Unknown is uint.MaxValue rather than 0, because 0 is a real binding, such as the default
    /// framebuffer.
    /// </summary>
    private uint program = uint.MaxValue, vertexArray = uint.MaxValue, framebuffer = uint.MaxValue;
    private int activeUnit = -1;
    private readonly uint[] unitTextures = new uint[TextureUnits];

    public uint Framebuffer => framebuffer;

    /// <summary>Nothing is known (a fresh context, or after someone else changed it).</summary>
    public void Forget()
    {
        blend = null;
        depthEnabled = depthWrite = null;
        depthFunc = -1;
        cull = null;
        program = vertexArray = framebuffer = uint.MaxValue;
        activeUnit = -1;
        Array.Fill(unitTextures, uint.MaxValue);
    }

    public void ForgetFramebuffer() => framebuffer = uint.MaxValue;

    /// <summary>
    /// GL may reuse a deleted texture's name. A stale entry would then match the new texture and
    /// BindTexture would skip the bind.
    /// </summary>
    public void ForgetTexture(uint id)
    {
        for (int i = 0; i < unitTextures.Length; i++)
            if (unitTextures[i] == id) unitTextures[i] = uint.MaxValue;
    }

    public void ForgetVertexArray(uint id)
    {
        if (vertexArray == id) vertexArray = uint.MaxValue;
    }

    /// <summary>Someone bound this vertex array directly.</summary>
    public void VertexArrayBound(uint id) => vertexArray = id;

    public void UseProgram(uint id)
    {
        if (program == id) return;
        Gl.UseProgram(id);
        program = id;
    }

    public void BindVertexArray(uint id)
    {
        if (vertexArray == id) return;
        Gl.BindVertexArray(id);
        vertexArray = id;
    }

    public void BindFramebuffer(uint id)
    {
        if (framebuffer == id) return;
        Gl.BindFramebuffer(Gl.FRAMEBUFFER, id);
        framebuffer = id;
    }

    public void BindTexture(int unit, uint id)
    {
        if (unitTextures[unit] == id) return;
        // The active unit moves only when a bind is needed, so after an early return it may still
        // be another unit.
        if (activeUnit != unit) { Gl.ActiveTexture(Gl.TEXTURE0 + unit); activeUnit = unit; }
        Gl.BindTexture(Gl.TEXTURE_2D, id);
        unitTextures[unit] = id;
    }

    public void SetBlend(BlendMode mode)
    {
        if (blend == mode) return;
        switch (mode)
        {
            case BlendMode.Off:
                Gl.Disable(Gl.BLEND);
                break;
            case BlendMode.Alpha:
                Gl.Enable(Gl.BLEND);
                // Alpha has its own factors so that coverage builds up correctly: source 0.5 over
                // destination 1 gives 0.5 + 1 × 0.5 = 1, where SRC_ALPHA would give 0.75.
                Gl.BlendFuncSeparate(Gl.SRC_ALPHA, Gl.ONE_MINUS_SRC_ALPHA, Gl.ONE, Gl.ONE_MINUS_SRC_ALPHA);
                break;
            case BlendMode.Additive:
                Gl.Enable(Gl.BLEND);
                // Zero and one for alpha leave the destination's alpha untouched while colour is
                // added.
                Gl.BlendFuncSeparate(Gl.SRC_ALPHA, Gl.ONE, Gl.ZERO, Gl.ONE);
                break;
        }
        blend = mode;
    }

    public void SetDepth(bool test, bool write)
    {
        // GL writes no depth while its test is off, so a write without a test passes always instead.
        bool enabled = test || write;
        if (depthEnabled != enabled)
        {
            if (enabled) Gl.Enable(Gl.DEPTH_TEST); else Gl.Disable(Gl.DEPTH_TEST);
            depthEnabled = enabled;
        }
        int func = test ? Gl.LEQUAL : Gl.ALWAYS;
        // The function has no effect while the test is off, so it is left alone and its cached
        // value stays true. SetDepth(false, true) enables the test with ALWAYS.
        if (enabled && depthFunc != func) { Gl.DepthFunc(func); depthFunc = func; }
        if (depthWrite != write) { Gl.DepthMask(write ? (byte)1 : (byte)0); depthWrite = write; }
    }

    public void SetCull(CullMode mode)
    {
        if (cull == mode) return;
        if (mode == CullMode.Off) Gl.Disable(Gl.CULL_FACE);
        else
        {
            // Going from Back to Front changes only the face, as culling is already on; an unknown
            // state needs the enable as well.
            if (cull is null or CullMode.Off) Gl.Enable(Gl.CULL_FACE);
            Gl.CullFace(mode == CullMode.Back ? Gl.BACK : Gl.FRONT);
        }
        cull = mode;
    }
}
