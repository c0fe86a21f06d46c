using System.Numerics;

namespace ArView.Engine;

// The plain result of reading a glTF file off the main thread, already in the engine's left-handed frame
// (z mirrored, so that glTF's +z front faces -z) with picture-bottom uv; the main thread turns it into templates and GPU assets.

internal enum BundleAlpha { Opaque, Mask, Blend }

internal sealed record BundleImage(string Name, int Width, int Height, byte[]? Rgba, string? Error)
{
    public bool Readable => Rgba is not null;
}

internal sealed record BundleTexture(int Image, TextureSampling Sampling);

/// <summary>A material's use of a texture: uv set 0 or 1 and the texture transform, in glTF's uv (v down).</summary>
internal sealed record BundleTextureRef(int Texture, int TexCoord, Vector2 Offset, float Rotation, Vector2 Scale)
{
    public static BundleTextureRef Plain(int texture) => new(texture, 0, Vector2.Zero, 0f, Vector2.One);
}

internal sealed record BundleMaterial(string Name, Vector4 BaseColor, BundleTextureRef? BaseTexture, BundleTextureRef? NormalTexture,
    float NormalScale, BundleAlpha Alpha, float Cutoff, bool DoubleSided, Vector3 Emissive, BundleTextureRef? EmissiveTexture, bool Unlit);

/// <summary>A scene of the file: its one root node, or several roots held by one object named after the scene.</summary>
internal sealed record BundleTemplate(string Name, int[] Roots);

internal sealed class BundleMesh
{
    public required string Name;
    public required Vector3[] Positions;
    public Vector3[]? Normals;
    public Vector2[]? Uv;
    public Vector2[]? Uv2;
    public Vector4[]? Tangents;
    public Vector4[]? Colors;
    public Vector4[]? Joints;
    public Vector4[]? Weights;
    public required List<int[]> SubMeshes;
    /// <summary>Material index per sub-mesh; -1 for the default material.</summary>
    public required List<int> Materials;
    /// <summary>The unmorphed shape and the targets' offsets, for meshes with morph targets.</summary>
    public MorphTargets.Shape? Morph;
    /// <summary>The weights the shape in <see cref="Positions"/> is drawn at.</summary>
    public float[] MorphWeights = [];
    public int TriangleCount => SubMeshes.Sum(s => s.Length / 3);
}

internal sealed record BundleNode(int Index, string Name, Vector3 Position, Quaternion Rotation, Vector3 Scale, int[] Children, int Mesh, int Skin);

internal sealed record BundleSkin(int[] Joints, Matrix4x4[] InverseBinds);

/// <summary>An animation's channels; <see cref="AnimationChannel.Target"/> is a node index of the file.</summary>
internal sealed record BundleAnimation(string Name, AnimationChannel[] Channels);

internal sealed record BundleData(
    IReadOnlyList<BundleTemplate> Templates,
    IReadOnlyDictionary<int, BundleNode> Nodes,
    IReadOnlyList<BundleMesh> Meshes,
    IReadOnlyList<BundleMaterial> Materials,
    IReadOnlyList<BundleTexture> Textures,
    IReadOnlyList<BundleImage> Images,
    IReadOnlyList<BundleSkin> Skins,
    IReadOnlyList<BundleAnimation> Animations)
{
    public int TriangleCount => Meshes.Sum(m => m.TriangleCount);
}
