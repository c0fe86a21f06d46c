using System.Numerics;

namespace ArView.Engine;

/// <summary>
/// Draws something of its object. The materials read through <see cref="Material"/> and <see cref="Materials"/>
/// are this renderer's own instances (made from the shared ones on first use); <see cref="SharedMaterials"/>
/// are the ones shared with other renderers. A template copy gets its own instances where the template had them.
/// </summary>
public abstract class Renderer : Component
{
    private Material?[] shared = [];
    private bool ownsMaterials;

    public Material?[] SharedMaterials
    {
        get => (Material?[])shared.Clone();
        set
        {
            shared = (Material?[])value.Clone();
            ownsMaterials = false;
        }
    }

    public Material? SharedMaterial
    {
        get => shared.Length > 0 ? shared[0] : null;
        set
        {
            if (shared.Length == 0) shared = new Material?[1];
            shared[0] = value;
            ownsMaterials = false;
        }
    }

    /// <summary>This renderer's own material instances, one per sub-mesh.</summary>
    public Material?[] Materials
    {
        get
        {
            MakeOwn();
            return (Material?[])shared.Clone();
        }
        set
        {
            shared = (Material?[])value.Clone();
            ownsMaterials = true;
        }
    }

    public Material? Material
    {
        get
        {
            MakeOwn();
            return shared.Length > 0 ? shared[0] : null;
        }
        set
        {
            if (shared.Length == 0) shared = new Material?[1];
            shared[0] = value;
        }
    }

    internal ReadOnlySpan<Material?> DrawMaterials => shared;

    private void MakeOwn()
    {
        if (ownsMaterials) return;
        for (int i = 0; i < shared.Length; i++)
            if (shared[i] is { } m) shared[i] = new Material(m) { Name = m.Name + " (Instance)" };
        ownsMaterials = true;
    }

    protected internal override void OnCopiedFrom(Component template, Func<object?, object?> remap)
    {
        var source = (Renderer)template;
        shared = (Material?[])source.shared.Clone();
        ownsMaterials = false;
        if (source.ownsMaterials) MakeOwn();
    }

    /// <summary>The mesh the scene renderer draws for this renderer, if it draws one.</summary>
    internal virtual Mesh? DrawnMesh => null;

    /// <summary>The joint matrices of a skinned draw, or null for a rigid one.</summary>
    internal virtual System.Numerics.Matrix4x4[]? JointPalette() => null;

    /// <summary>World-space box around what this renderer draws.</summary>
    public abstract Bounds WorldBounds { get; }

    /// <summary>The box around <paramref name="mesh"/>'s bounds carried by this object's placement; an empty box at the object without a mesh.</summary>
    private protected Bounds MeshWorldBounds(Mesh? mesh)
    {
        if (mesh is null) return new Bounds(Transform.Position, Vector3.Zero);
        var b = mesh.Bounds;
        var m = Transform.LocalToWorld;
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        for (int i = 0; i < 8; i++)
        {
            var corner = new Vector3(
                (i & 1) == 0 ? b.Min.X : b.Max.X,
                (i & 2) == 0 ? b.Min.Y : b.Max.Y,
                (i & 4) == 0 ? b.Min.Z : b.Max.Z);
            var w = Vector3.Transform(corner, m);
            min = Vector3.Min(min, w);
            max = Vector3.Max(max, w);
        }
        return Bounds.FromMinMax(min, max);
    }
}
