using System.Globalization;
using System.Numerics;
using System.Runtime.InteropServices;
using ArView.Engine;
using static ArView.Module.ObjRecordKeys;

namespace ArView.Module;

/// <summary>
/// The mesh and object builder: geometry records and material entries to scene objects with meshes, split
/// where a 16-bit-indexed mesh would overflow. One instance per build walks the records part by part.
/// Records of one parse share their vertex lists, so the transformed copies are made once per list, not
/// once per record.
/// </summary>
internal sealed class ObjMeshBuilder(Dictionary<string, object>[] materialSpecs, Shader shader, ObjVertexTransform transform,
    int hasNormalFigure, int verticesWithoutNormal)
{
    internal const string ShaderName = "Custom/Static3DShader";
    internal const string DefaultModelName = "Imported OBJ file";
    internal const string PartSuffix = "_part";

    /// <summary>Most vertices one part's mesh holds.</summary>
    internal const int MaxPartVertices = 65534;

    /// <summary>
    /// Builds the model's scene objects from the records and returns its root (the only mesh object, or the
    /// container or parts parent above them), or null when no mesh is made or the model shader is missing.
    /// With the figures of the parse that made the records, its has-normal flag goes to the materials, and
    /// the vertices made before the first "vn" get normals recalculated from the triangles while the others
    /// keep the file's. Without a report the process-wide <see cref="ObjImporter.hasNormal"/>
    /// is used and the file's normals are kept.
    /// </summary>
    public static SceneObject? Build(List<Dictionary<string, object>> geometries, Dictionary<string, object>[] matSpecs,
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
        var transform = new ObjVertexTransform(rotate, scale, translate, usesRightHandedCoordinates);
        int hasNormalFigure = report is null ? ObjImporter.hasNormal : report.HasNormal ? 1 : 0;
        int verticesWithoutNormal = report?.VerticesWithoutNormal ?? 0;
        return new ObjMeshBuilder(matSpecs ?? [], shader, transform, hasNormalFigure, verticesWithoutNormal).Run(geometries);
    }

    /// <summary>The name of the whole model: the first record's "topLevelName", else "Imported OBJ file".</summary>
    internal static string ModelName(Dictionary<string, object> firstRecord) =>
        firstRecord.TryGetValue(TopLevelNameKey, out object? name) && name is string { Length: > 0 } text ? text : DefaultModelName;

    private readonly List<SceneObject> made = [];
    private readonly List<int> partVertices = [];
    private readonly List<int[]> partTriangles = [];
    private readonly List<Material> partMaterials = [];
    private readonly List<int> localTriangles = [];
    // Global vertex index to its local index in the part being built, −1 when not in it.
    private int[] vertexMap = [];

    private List<Vector3>? positionsSource;
    private Vector3[] positions = [];
    private List<Vector3>? normalsSource;
    private Vector3[] normals = [];

    private SceneObject? root;
    private SceneObject? parent;
    private int meshObjects;

    public SceneObject? Run(List<Dictionary<string, object>> geometries)
    {
        try
        {
            string modelName = ModelName(geometries[0]);
            if (geometries.Count > 1)
                root = parent = New(modelName);
            for (int r = 0; r < geometries.Count; r++)
            {
                var record = geometries[r];
                string objectName = record.TryGetValue(NameKey, out object? n) && n is string { Length: > 0 } name
                    ? name : "obj" + r.ToString(CultureInfo.InvariantCulture);
                BuildRecord(record, geometries.Count == 1 ? modelName : objectName);
            }
        }
        catch
        {
            DestroyMade();
            throw;
        }
        if (meshObjects == 0)
        {
            // A container without a single mesh is no model.
            DestroyMade();
            return null;
        }
        return root;
    }

    private void BuildRecord(Dictionary<string, object> record, string baseName)
    {
        var sharedVertices = (List<Vector3>)record[VerticesKey];
        var sharedNormals = record.TryGetValue(NormalsKey, out object? ns) ? (List<Vector3>)ns : [];
        var sharedUvs = record.TryGetValue(UvsKey, out object? us) ? (List<Vector2>)us : [];
        var subMeshes = (List<Dictionary<string, object>>)record[SubMeshesKey];

        if (!ReferenceEquals(sharedVertices, positionsSource))
        {
            positions = transform.Positions(sharedVertices);
            positionsSource = sharedVertices;
        }
        int count = positions.Length;
        bool withNormals = sharedNormals.Count == count && count > 0;
        if (withNormals && !ReferenceEquals(sharedNormals, normalsSource))
        {
            normals = transform.Normals(sharedNormals);
            normalsSource = sharedNormals;
        }
        ReadOnlySpan<Vector2> uvs = sharedUvs.Count == count ? CollectionsMarshal.AsSpan(sharedUvs) : default;
        if (vertexMap.Length < count)
        {
            int old = vertexMap.Length;
            Array.Resize(ref vertexMap, count);
            vertexMap.AsSpan(old).Fill(-1);
        }

        int subMesh = 0, triangle = 0, part = 0;
        while (true)
        {
            bool full = BuildPart(subMeshes, count, ref subMesh, ref triangle);
            if (partVertices.Count > 0)
                MakeMeshObject(baseName, part, full, withNormals, uvs);
            foreach (int g in partVertices)
                vertexMap[g] = -1;
            partVertices.Clear();
            partTriangles.Clear();
            partMaterials.Clear();
            if (!full)
                return;
            part++;
        }
    }

    // Gathers triangles from (subMesh, triangle) on until the records are done (false) or the part is
    // full (true; the position then names the triangle the next part starts with).
    private bool BuildPart(List<Dictionary<string, object>> subMeshes, int count, ref int subMesh, ref int triangle)
    {
        bool swap = transform.RightHanded;
        for (; subMesh < subMeshes.Count; subMesh++, triangle = 0)
        {
            var record = subMeshes[subMesh];
            ReadOnlySpan<int> triangles = CollectionsMarshal.AsSpan((List<int>)record[TrianglesKey]);
            localTriangles.Clear();
            bool full = false;
            for (; triangle + 2 < triangles.Length; triangle += 3)
            {
                int a = triangles[triangle], b = triangles[triangle + 1], c = triangles[triangle + 2];
                if ((uint)a >= (uint)count || (uint)b >= (uint)count || (uint)c >= (uint)count)
                    continue;
                // Mirrored positions need the opposite winding to keep facing outwards.
                if (swap)
                    (a, b) = (b, a);
                if (!TryAddVertex(a, MaxPartVertices - 3, out int la)
                    || !TryAddVertex(b, MaxPartVertices - 2, out int lb)
                    || !TryAddVertex(c, MaxPartVertices - 1, out int lc))
                {
                    full = true;
                    break;
                }
                localTriangles.Add(la);
                localTriangles.Add(lb);
                localTriangles.Add(lc);
            }
            if (localTriangles.Count > 0)
            {
                partTriangles.Add([.. localTriangles]);
                partMaterials.Add(MakeMaterial(record, partMaterials.Count));
            }
            if (full)
                return true;
        }
        return false;
    }

    // A vertex new to the part fits while the part holds at most `limit` vertices: 65531, 65532 and
    // 65533 for a triangle's three corners, so a triangle that starts fits whole.
    private bool TryAddVertex(int global, int limit, out int local)
    {
        local = vertexMap[global];
        if (local >= 0)
            return true;
        if (partVertices.Count > limit)
            return false;
        local = partVertices.Count;
        vertexMap[global] = local;
        partVertices.Add(global);
        return true;
    }

    private Material MakeMaterial(Dictionary<string, object> subMesh, int madeForPart)
    {
        string name = subMesh.TryGetValue(NameKey, out object? n) && n is string { Length: > 0 } text
            ? text : "mat" + madeForPart.ToString(CultureInfo.InvariantCulture);
        var material = new Material(shader) { Name = name };
        material.SetColor(Material.ColorProperty, Color.White);
        // Every material says whether the file had normals, also one that no material entry names,
        // so that the shading does not depend on the MTL file listing the material.
        material.SetInt(ObjMaterialApplier.HasNormalProperty, hasNormalFigure);
        ObjMaterialApplier.PutMaterialSpecsInMaterial(material, materialSpecs, hasNormalFigure);
        return material;
    }

    private void MakeMeshObject(string baseName, int part, bool full, bool withNormals, ReadOnlySpan<Vector2> uvs)
    {
        bool split = full || part > 0;
        if (split && parent is null)
            root = parent = New(baseName);
        string name = split ? baseName + PartSuffix + part.ToString(CultureInfo.InvariantCulture) : baseName;

        int count = partVertices.Count;
        ReadOnlySpan<int> globals = CollectionsMarshal.AsSpan(partVertices);
        var vertices = new Vector3[count];
        for (int i = 0; i < count; i++)
            vertices[i] = positions[globals[i]];
        var mesh = new Mesh { Name = name };
        mesh.Vertices = vertices;
        Vector3[]? partNormals = null;
        if (withNormals)
        {
            partNormals = new Vector3[count];
            for (int i = 0; i < count; i++)
                partNormals[i] = normals[globals[i]];
            mesh.Normals = partNormals;
        }
        if (!uvs.IsEmpty)
        {
            var partUvs = new Vector2[count];
            for (int i = 0; i < count; i++)
                partUvs[i] = uvs[globals[i]];
            mesh.Uv = partUvs;
        }
        mesh.SubMeshCount = partTriangles.Count;
        for (int k = 0; k < partTriangles.Count; k++)
            mesh.SetTriangles(partTriangles[k], k);
        if (partNormals is null)
            mesh.RecalculateNormals();
        else if (verticesWithoutNormal > 0)
            RecalculateMissingNormals(mesh, globals, partNormals);
        mesh.RecalculateTangents();
        mesh.RecalculateBounds();

        var meshObject = New(name);
        var renderer = meshObject.AddComponent<MeshRenderer>();
        renderer.Mesh = mesh;
        renderer.Materials = [.. partMaterials];
        if (parent is not null)
            meshObject.Transform.SetParent(parent.Transform);
        else
            root = meshObject;
        meshObjects++;
    }

    // Vertices made before the file's first "vn" hold a placeholder: those take the normal the
    // engine computes from the triangles, the others keep the file's.
    private void RecalculateMissingNormals(Mesh mesh, ReadOnlySpan<int> globals, Vector3[] partNormals)
    {
        int first = globals.IndexOfAnyInRange(0, verticesWithoutNormal - 1);
        if (first < 0)
            return;
        mesh.RecalculateNormals();
        ReadOnlySpan<Vector3> computed = mesh.NormalSpan;
        for (int i = first; i < globals.Length; i++)
        {
            if (globals[i] < verticesWithoutNormal)
                partNormals[i] = computed[i];
        }
        mesh.Normals = partNormals;
    }

    private SceneObject New(string name)
    {
        var obj = new SceneObject(name);
        made.Add(obj);
        return obj;
    }

    private void DestroyMade()
    {
        foreach (var obj in made)
            EngineObject.DestroyImmediate(obj);
        made.Clear();
        root = parent = null;
    }
}
