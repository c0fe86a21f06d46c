using System.Numerics;

namespace ArView.Engine;

/// <summary>Draws a mesh, each sub-mesh with the material of the same index.</summary>
public sealed class MeshRenderer : Renderer
{
    public Mesh? Mesh;

    internal override Mesh? DrawnMesh => Mesh;

    public override Bounds WorldBounds => MeshWorldBounds(Mesh);
}
