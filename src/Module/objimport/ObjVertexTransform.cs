using System.Numerics;

namespace ArView.Module;

/// <summary>
/// The transform the mesh builder applies to its own copies of the shared vertex lists: the handedness
/// flip, then rotation, scale and translation, each only when it changes something.
/// </summary>
internal readonly record struct ObjVertexTransform(Quaternion Rotate, Vector3 Scale, Vector3 Translate, bool RightHanded)
{
    public Vector3[] Positions(List<Vector3> shared)
    {
        Vector3[] copy = shared.ToArray();
        if (RightHanded)
            FlipXSpan(copy);
        if (MathF.Abs(Quaternion.Dot(Quaternion.Normalize(Rotate), Quaternion.Identity)) < 1f - 1e-6f)
            RotateSpan(copy, Rotate);
        // A zero scale would collapse the model; it is taken as "no scale".
        if (!ObjGeometryParser.IsSame(Scale, Vector3.Zero))
            ScaleSpan(copy, Scale);
        if (!ObjGeometryParser.IsSame(Translate, Vector3.Zero))
            TranslateSpan(copy, Translate);
        return copy;
    }

    public Vector3[] Normals(List<Vector3> shared)
    {
        Vector3[] copy = shared.ToArray();
        if (RightHanded)
            FlipXSpan(copy);
        return copy;
    }

    // The list operations of ObjImporter over a span, without interface calls.
    public static void FlipXSpan(Span<Vector3> vs)
    {
        for (int i = 0; i < vs.Length; i++)
            vs[i].X = -vs[i].X;
    }

    public static void RotateSpan(Span<Vector3> vertices, Quaternion rotate)
    {
        for (int i = 0; i < vertices.Length; i++)
            vertices[i] = Vector3.Transform(vertices[i], rotate);
    }

    public static void ScaleSpan(Span<Vector3> vertices, Vector3 scale)
    {
        for (int i = 0; i < vertices.Length; i++)
            vertices[i] *= scale;
    }

    public static void TranslateSpan(Span<Vector3> vertices, Vector3 translate)
    {
        for (int i = 0; i < vertices.Length; i++)
            vertices[i] += translate;
    }
}
