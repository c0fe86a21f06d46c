using System.Numerics;

namespace ArView.Engine;

/// <summary>
/// The morph targets of the mesh drawn on this object: its shape at zero weights and each target's offsets.
/// Setting the weights (an animation's weights channel does) reshapes <see cref="Mesh"/> on the CPU; the
/// mesh is the model's own, shared by the copies of its template. Main thread only.
/// </summary>
public sealed class MorphTargets : Component
{
    /// <summary>The unmorphed shape and the targets' offsets, shared and never changed.</summary>
    internal sealed record Shape(Vector3[] Positions, Vector3[]? Normals, Vector3[][] PositionOffsets, Vector3[][]? NormalOffsets);

    public Mesh? Mesh;

    [NotCopied]
    private Shape? shape;

    private float[] weights = [];

    public IReadOnlyList<float> Weights => weights;

    public int TargetCount => shape?.PositionOffsets.Length ?? 0;

    internal void SetShape(Shape source, float[] initial)
    {
        shape = source;
        weights = new float[source.PositionOffsets.Length];
        initial.AsSpan(0, Math.Min(initial.Length, weights.Length)).CopyTo(weights);
    }

    /// <summary>Reshapes the mesh at these weights (missing ones are 0, extra ones ignored).</summary>
    public void SetWeights(ReadOnlySpan<float> values)
    {
        if (shape is null || Mesh is not { IsDestroyed: false } mesh || mesh.VertexCount != shape.Positions.Length) return;
        var next = new float[weights.Length];
        values[..Math.Min(values.Length, next.Length)].CopyTo(next);
        if (next.AsSpan().SequenceEqual(weights)) return;
        weights = next;
        mesh.Vertices = Blend(shape.Positions, shape.PositionOffsets, normalise: false);
        if (shape.Normals is { } normals && shape.NormalOffsets is { } offsets) mesh.Normals = Blend(normals, offsets, normalise: true);
        mesh.RecalculateBounds();
    }

    private Vector3[] Blend(Vector3[] start, Vector3[][] offsets, bool normalise)
    {
        var result = (Vector3[])start.Clone();
        for (int t = 0; t < offsets.Length; t++)
        {
            float w = weights[t];
            if (w == 0f) continue;
            var d = offsets[t];
            for (int i = 0; i < result.Length; i++) result[i] += d[i] * w;
        }
        if (normalise)
            for (int i = 0; i < result.Length; i++)
                if (result[i].LengthSquared() > 1e-12f) result[i] = Vector3.Normalize(result[i]);
        return result;
    }

    protected internal override void OnCopiedFrom(Component template, Func<object?, object?> remap)
    {
        shape = ((MorphTargets)template).shape;
    }
}
