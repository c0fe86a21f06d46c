using System.Numerics;

namespace ArView.Engine;

// The plain result of reading a glTF file off the main thread, already in the engine's left-handed frame
// (x mirrored) with picture-bottom uv; the main thread turns it into templates and GPU assets.

internal enum BundleAlpha { Opaque, Mask, Blend }

internal sealed record BundleImage(string Name, int Width, int Height, byte[]? Rgba, string? Error)
{
    public bool Readable => Rgba is not null;
}

internal sealed record BundleTexture(int Image, WrapMode Wrap);

internal sealed record BundleMaterial(string Name, Vector4 BaseColor, int BaseTexture, int NormalTexture, float NormalScale,
    BundleAlpha Alpha, float Cutoff, bool DoubleSided);

internal sealed class BundleMesh
{
    public required string Name;
    public required Vector3[] Positions;
    public Vector3[]? Normals;
    public Vector2[]? Uv;
    public Vector4[]? Tangents;
    public Vector4[]? Colors;
    public Vector4[]? Joints;
    public Vector4[]? Weights;
    public required List<int[]> SubMeshes;
    /// <summary>Material index per sub-mesh; -1 for the default material.</summary>
    public required List<int> Materials;
    public int TriangleCount => SubMeshes.Sum(s => s.Length / 3);
}

internal sealed record BundleNode(int Index, string Name, Vector3 Position, Quaternion Rotation, Vector3 Scale, int[] Children, int Mesh, int Skin);

internal sealed record BundleSkin(int[] Joints, Matrix4x4[] InverseBinds);

/// <summary>An animation's channels; <see cref="AnimationChannel.Target"/> is a node index of the file.</summary>
internal sealed record BundleAnimation(string Name, AnimationChannel[] Channels);

internal sealed record BundleData(
    IReadOnlyList<int> Roots,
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
