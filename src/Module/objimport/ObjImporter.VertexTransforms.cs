using System.Numerics;

namespace ArView.Module;

// In-place transforms of vertex lists, used by the mesh builder on its own copies.
public static partial class ObjImporter
{
    /// <summary>Mirrors every vector in x: the file's right-handed frame to the engine's left-handed one.</summary>
    public static void FlipXAxis(IList<Vector3> vs)
    {
        for (int i = 0; i < vs.Count; i++)
        {
            Vector3 v = vs[i];
            vs[i] = new Vector3(-v.X, v.Y, v.Z);
        }
    }

    public static void RotateVertices(IList<Vector3> vertices, Quaternion rotate)
    {
        for (int i = 0; i < vertices.Count; i++)
            vertices[i] = Vector3.Transform(vertices[i], rotate);
    }

    public static void ScaleVertices(IList<Vector3> vertices, Vector3 scale)
    {
        for (int i = 0; i < vertices.Count; i++)
            vertices[i] *= scale;
    }

    public static void TranslateVertices(IList<Vector3> vertices, Vector3 translate)
    {
        for (int i = 0; i < vertices.Count; i++)
            vertices[i] += translate;
    }

    // The array forms the builder uses: the same operations over a span, without interface calls.
    private static void FlipXSpan(Span<Vector3> vs)
    {
        for (int i = 0; i < vs.Length; i++)
            vs[i].X = -vs[i].X;
    }

    private static void RotateSpan(Span<Vector3> vertices, Quaternion rotate)
    {
        for (int i = 0; i < vertices.Length; i++)
            vertices[i] = Vector3.Transform(vertices[i], rotate);
    }

    private static void ScaleSpan(Span<Vector3> vertices, Vector3 scale)
    {
        for (int i = 0; i < vertices.Length; i++)
            vertices[i] *= scale;
    }

    private static void TranslateSpan(Span<Vector3> vertices, Vector3 translate)
    {
        for (int i = 0; i < vertices.Length; i++)
            vertices[i] += translate;
    }
}
