using System.Numerics;

namespace ArView.Engine;

/// <summary>
/// Draws a mesh deformed by a skeleton: each vertex follows up to four of <see cref="Bones"/> (its
/// <see cref="Mesh.BoneIndices"/> and <see cref="Mesh.BoneWeights"/>), each bone taken from its bind pose
/// (<see cref="BindPoses"/>, mesh space to the bone's space) to where it is now. The vertex shader does the
/// blending; this renderer hands it the joint palette every draw.
/// </summary>
public sealed class SkinnedMeshRenderer : Renderer
{
    /// <summary>The most joints a skinned mesh may use: the length of the shaders' palette.</summary>
    public const int MaxBones = 64;

    public Mesh? Mesh;
    public Transform?[] Bones = [];
    public Matrix4x4[] BindPoses = [];

    [NotCopied]
    private Matrix4x4[] palette = [];

    internal override Mesh? DrawnMesh => Mesh;

    internal override Matrix4x4[]? JointPalette()
    {
        int n = Math.Min(Math.Min(Bones.Length, BindPoses.Length), MaxBones);
        if (n == 0) return null;
        if (palette.Length != n) palette = new Matrix4x4[n];
        var toLocal = Transform.WorldToLocal;
        for (int i = 0; i < n; i++)
            palette[i] = Bones[i] is { IsDestroyed: false } bone ? BindPoses[i] * bone.LocalToWorld * toLocal : Matrix4x4.Identity;
        return palette;
    }

    /// <summary>The mesh's bind-pose box carried by this object's placement; bones may move parts beyond it.</summary>
    public override Bounds WorldBounds => MeshWorldBounds(Mesh);
}
