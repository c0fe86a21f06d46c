using System.Numerics;

namespace ArView.Engine;

/// <summary>One value set on a shader uniform for a draw.</summary>
public readonly record struct UniformValue(string Name, ShaderPropertyKind Kind, Vector4 Vector, int TextureHandle)
{
    public float Float => Vector.X;
}

/// <summary>Everything one draw of one sub-mesh needs.</summary>
public readonly record struct DrawCommand(
    int Mesh,
    int SubMesh,
    Shader? Shader,
    IReadOnlyList<UniformValue> Uniforms,
    Matrix4x4 Model,
    Matrix4x4 View,
    Matrix4x4 Projection,
    BlendMode Blend,
    bool ZWrite,
    bool ZTest,
    CullMode Cull)
{
    /// <summary>For a skinned draw: each joint's matrix from the mesh's bind space to the model space of <see cref="Model"/>.</summary>
    public Matrix4x4[]? JointPalette { get; init; }
}

/// <summary>
/// The GPU side of the engine. Handles are positive; 0 means none. Textures take RGBA rows from the top.
/// Front faces are the ones that appear clockwise on screen. The screen target (0) is the device screen.
/// All calls come from the main thread.
/// </summary>
public interface IGraphicsDevice
{
    int CreateTexture(int width, int height);
    void UploadTexture(int texture, int width, int height, ReadOnlySpan<byte> rgba, TextureSampling sampling);
    /// <summary>Changes an uploaded texture's sampling, making its mipmaps if the new minification needs them.</summary>
    void SetSampling(int texture, TextureSampling sampling);
    void DeleteTexture(int texture);

    int CreateMesh();
    void UploadMesh(int mesh, Mesh data);
    void DeleteMesh(int mesh);

    int CreateRenderTarget(int width, int height);
    /// <summary>The texture handle that samples what the target holds.</summary>
    int RenderTargetTexture(int target);
    void DeleteRenderTarget(int target);

    /// <summary>Compiles the shader if needed; false (with the error logged once) when it does not compile.</summary>
    bool PrepareShader(Shader shader);

    /// <summary>Starts drawing into a target (0: the device screen) within a viewport in its pixels, origin bottom-left.</summary>
    void BeginPass(int target, int x, int y, int width, int height, Color? clearColor, bool clearDepth);
    void Draw(in DrawCommand command);
    void EndPass();

    /// <summary>Reads a region of a target (0: the device screen), origin bottom-left, into RGBA rows from the top.</summary>
    void ReadPixels(int target, int x, int y, int width, int height, Span<byte> rgba);

    /// <summary>Draw calls made since start-up, for tests and statistics.</summary>
    long DrawCount { get; }
}
