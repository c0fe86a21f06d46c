/*
 * Implements the graphics device contract purely as bookkeeping, so engine code can run where
 * there is no GPU. The create methods draw handles from one running counter and put them in sets;
 * uploads and sampling changes check those sets, and a draw checks that a pass is open. BeginPass
 * must therefore come before Draw, and EndPass closes the pass again.
 */
namespace ArView.Engine;

/// <summary>
/// A device without pixels: it keeps handles and counts, checks what it is given, and draws nothing. Read
/// back gives transparent black. Shaders are only parsed, never compiled.
/// </summary>
public sealed class HeadlessGraphicsDevice : IGraphicsDevice
{
    private int next;
    /// <summary>
    /// Textures made for render targets are not entered in the textures set, so uploads to them
    /// throw and LiveTextures leaves them out.
    /// </summary>
    private readonly HashSet<int> textures = new(), meshes = new(), targets = new();
    private readonly Dictionary<int, int> targetTextures = new();
    private bool inPass;

    public int LiveTextures => textures.Count;
    public int LiveMeshes => meshes.Count;
    public int LiveTargets => targets.Count;
    public long DrawCount { get; private set; }

    public int CreateTexture(int width, int height)
    {
        textures.Add(++next);
        return next;
    }

    public void UploadTexture(int texture, int width, int height, ReadOnlySpan<byte> rgba, TextureSampling sampling)
    {
        if (!textures.Contains(texture)) throw new InvalidOperationException($"texture {texture} does not exist");
        // Four bytes per pixel: a 2x2 image needs exactly 16.
        if (rgba.Length != width * height * 4) throw new ArgumentException("pixel data does not match the size");
        Samplings[texture] = sampling;
    }

    public void SetSampling(int texture, TextureSampling sampling)
    {
        if (!textures.Contains(texture)) throw new InvalidOperationException($"texture {texture} does not exist");
        Samplings[texture] = sampling;
    }

    /// <summary>The sampling each texture was last given, as the GPU would hold it.</summary>
    public Dictionary<int, TextureSampling> Samplings { get; } = new();

    public void DeleteTexture(int texture) => textures.Remove(texture);

    public int CreateMesh()
    {
        meshes.Add(++next);
        return next;
    }

    public void UploadMesh(int mesh, Mesh data)
    {
        if (!meshes.Contains(mesh)) throw new InvalidOperationException($"mesh {mesh} does not exist");
    }

    public void DeleteMesh(int mesh) => meshes.Remove(mesh);

    public int CreateRenderTarget(int width, int height)
    {
        targets.Add(++next);
        // The index is evaluated before the increment: with next at 1 after the line above, entry
        // 1 gets texture 2, and next - 1 returns target 1.
        targetTextures[next] = ++next;
        return next - 1;
    }

    /// <summary>
    /// An unknown or deleted target gives 0, the handle that means none.
    /// </summary>
    public int RenderTargetTexture(int target) => targetTextures.GetValueOrDefault(target);

    public void DeleteRenderTarget(int target)
    {
        targets.Remove(target);
        targetTextures.Remove(target);
    }

    public bool PrepareShader(Shader shader) => !shader.CompileFailed;

    public void BeginPass(int target, int x, int y, int width, int height, Color? clearColor, bool clearDepth) => inPass = true;

    public void Draw(in DrawCommand command)
    {
        if (!inPass) throw new InvalidOperationException("draw outside a pass");
        DrawCount++;
    }

    public void EndPass() => inPass = false;

    public void ReadPixels(int target, int x, int y, int width, int height, Span<byte> rgba) => rgba.Clear();
}
