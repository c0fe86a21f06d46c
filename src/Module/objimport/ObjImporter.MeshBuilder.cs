using System.Numerics;
using ArView.Engine;

namespace ArView.Module;

// Mesh and object builder: geometry records and material entries to scene objects with meshes,
// split where a 16-bit-indexed mesh would overflow.
public static partial class ObjImporter
{
    internal const string ShaderName = "Custom/Static3DShader";
    internal const string DefaultModelName = "Imported OBJ file";
    internal const string PartSuffix = "_part";

    /// <summary>Most vertices one part's mesh holds.</summary>
    internal const int MaxPartVertices = 65534;

    /// <summary>
    /// Builds the model's scene objects from the records and returns its root: the only mesh object, or the
    /// container (several records) or parts parent (one record split into parts) above the mesh objects.
    /// Returns null when no mesh is made (no records, no triangles) or the model shader is missing.
    /// </summary>
    public static SceneObject? MakeGameObject(List<Dictionary<string, object>> geometries, Dictionary<string, object>[] matSpecs,
        Quaternion rotate, Vector3 scale, Vector3 translate, bool usesRightHandedCoordinates) =>
        MakeGameObject(geometries, matSpecs, rotate, scale, translate, usesRightHandedCoordinates, null);

    /// <summary>
    /// As the six-argument form, with the figures of the parse that made the records: its has-normal flag
    /// goes to the materials, and the vertices made before the first "vn" get normals recalculated from the
    /// triangles while the others keep the file's. Without a report the process-wide <see cref="hasNormal"/>
    /// is used and the file's normals are kept.
    /// </summary>
    public static SceneObject? MakeGameObject(List<Dictionary<string, object>> geometries, Dictionary<string, object>[] matSpecs,
        Quaternion rotate, Vector3 scale, Vector3 translate, bool usesRightHandedCoordinates, ObjGeometryReport? report)
    {
        if (geometries.Count == 0)
            return null;
        Shader? shader = Shader.Find(ShaderName);
        if (shader is null)
        {
            // Drawing in the fallback colour would hide the fault; the load fails instead.
            EngineLog.Error($"OBJ import: the shader \"{ShaderName}\" is missing, no model is built");
            return null;
        }
        var transform = new VertexTransform(rotate, scale, translate, usesRightHandedCoordinates);
        int hasNormalFigure = report is null ? hasNormal : report.HasNormal ? 1 : 0;
        int verticesWithoutNormal = report?.VerticesWithoutNormal ?? 0;
        return new MeshBuild(matSpecs ?? [], shader, transform, hasNormalFigure, verticesWithoutNormal).Run(geometries);
    }

    /// <summary>The name of the whole model: the first record's "topLevelName", else "Imported OBJ file".</summary>
    internal static string ModelName(Dictionary<string, object> firstRecord) =>
        firstRecord.TryGetValue(TopLevelNameKey, out object? name) && name is string { Length: > 0 } text ? text : DefaultModelName;

    private readonly record struct VertexTransform(Quaternion Rotate, Vector3 Scale, Vector3 Translate, bool RightHanded)
    {
        public Vector3[] Positions(List<Vector3> shared)
        {
            Vector3[] copy = shared.ToArray();
            if (RightHanded)
                FlipXSpan(copy);
            if (MathF.Abs(Quaternion.Dot(Quaternion.Normalize(Rotate), Quaternion.Identity)) < 1f - 1e-6f)
                RotateSpan(copy, Rotate);
            // A zero scale would collapse the model; it is taken as "no scale".
            if (!IsSame(Scale, Vector3.Zero))
                ScaleSpan(copy, Scale);
            if (!IsSame(Translate, Vector3.Zero))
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
    }
}
