using System.Globalization;
using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using static ArView.Module.ObjRecordKeys;

namespace ArView.Module;

/// <summary>
/// The second stage of an OBJ parse and its working state: the pieces read by <see cref="ObjChunkParse"/>,
/// replayed in file order into geometry records. Nothing of it is shared with another parse.
/// </summary>
internal sealed class ObjGeometryAssembler(bool gameObjectPerGroup, bool subMeshPerGroup, ObjGeometryReport report)
{
    // A property rather than a static field: precompiled code reads no static base for it per face.
    private static Vector3 NoNormal => new(0f, 0f, -1f);

    private const int PendingTrianglesLimit = 1 << 20;

    private static int WithMargin(int estimate) => estimate + estimate / 16 + 256;

    private readonly List<Vector3> vertices = [];
    private readonly List<Vector3> normals = [];
    private readonly List<Vector2> uvs = [];
    private readonly List<Vector3> rawVs = [];
    private readonly List<Vector3> rawNs = [];
    private readonly List<Vector2> rawUs = [];
    private readonly List<Dictionary<string, object>> result = [];
    // While faces are read, "vertices", "uvs" and (once the file has normals) "normals" are held at a
    // count ahead of the output vertices made, written through spans, and cut to size at the end: the
    // per-corner work then calls no list method, and stays precompiled code in a fresh process.
    private int madeCount;
    private int madeNormalCount;

    private Dictionary<string, object> record = null!;
    private List<Dictionary<string, object>> subMeshes = null!;
    private Dictionary<string, object> subMesh = null!;
    private List<int> triangles = null!;
    private int subMeshIndex;
    // First (and, as usemtl keeps names unique, only) sub-mesh of each name in the current record;
    // made at the record's first usemtl so that many materials stay linear.
    private Dictionary<string, int>? subMeshByName;

    private string objectName = "";
    private string topLevelName = "";
    // The material the last "usemtl" named; it stays in force across "o" and "g", as exporters that
    // write "usemtl" before "o" rely on. Null until a "usemtl" is read.
    private string? currentMaterial;

    // Raw position index to its most recent output vertex, −1 for none.
    private int[] vertexMap = [];
    private int[] polygon = new int[16];
    // Triangles of the current sub-mesh not yet in its list: a sub-mesh's list is filled once per
    // run of faces at its exact size, instead of growing by doubling.
    private int[] pendingTriangles = new int[1024];
    private int pendingCount;

    private float minX = float.MaxValue, maxX = -float.MaxValue;
    private float minY = float.MaxValue, maxY = -float.MaxValue;
    private float minZ = float.MaxValue, maxZ = -float.MaxValue;

    public ObjGeometryAssembler Start()
    {
        var first = new Dictionary<string, object> { [TrianglesKey] = new List<int>(), [NameKey] = "" };
        record = NewRecord(first);
        record[NameKey] = "";
        UseNewRecordSubMesh(first);
        return this;
    }

    /// <summary>Sizes the lists from the estimated statement counts of the whole file.</summary>
    public void Reserve(ObjLineCounts estimate)
    {
        rawVs.Capacity = WithMargin(estimate.Positions);
        rawUs.Capacity = estimate.Coordinates > 0 ? WithMargin(estimate.Coordinates) : 0;
        rawNs.Capacity = estimate.Normals > 0 ? WithMargin(estimate.Normals) : 0;
        // Output vertices are at least the positions used; more with seams, at most one per corner.
        int output = estimate.Corners > 0 ? Math.Min(WithMargin(estimate.Positions), WithMargin(estimate.Corners)) : WithMargin(estimate.Positions);
        CollectionsMarshal.SetCount(vertices, output);
        CollectionsMarshal.SetCount(uvs, output);
        if (estimate.Normals > 0)
            normals.Capacity = output;
        vertexMap = GC.AllocateUninitializedArray<int>(WithMargin(estimate.Positions));
    }

    // The spans a face is read with: the file's vectors so far, and the output vertices.
    private ref struct FaceSpans
    {
        public ReadOnlySpan<Vector3> Positions;
        public ReadOnlySpan<Vector2> Coordinates;
        public ReadOnlySpan<Vector3> Normals;
        public Span<Vector3> Made;
        public Span<Vector2> MadeUvs;
        public Span<Vector3> MadeNormals;
    }

    private FaceSpans Spans() => new()
    {
        Positions = CollectionsMarshal.AsSpan(rawVs),
        Coordinates = CollectionsMarshal.AsSpan(rawUs),
        Normals = CollectionsMarshal.AsSpan(rawNs),
        Made = CollectionsMarshal.AsSpan(vertices),
        MadeUvs = CollectionsMarshal.AsSpan(uvs),
        MadeNormals = CollectionsMarshal.AsSpan(normals),
    };

    /// <summary>
    /// The second stage, for the next piece in file order: its vectors joined to the file's, then its
    /// faces and statements replayed, each face seeing the vector counts it had in the whole file.
    /// </summary>
    public void Add(ObjChunkParse chunk)
    {
        MergeExtents(chunk);
        int basePositions = rawVs.Count, baseCoordinates = rawUs.Count, baseNormals = rawNs.Count;
        Append(rawVs, chunk.Positions, chunk.PositionCount);
        Append(rawUs, chunk.Coordinates, chunk.CoordinateCount);
        Append(rawNs, chunk.Normals, chunk.NormalCount);
        int positionCount = rawVs.Count;
        if (vertexMap.Length < positionCount)
            Array.Resize(ref vertexMap, Math.Max(positionCount, vertexMap.Length * 2));
        vertexMap.AsSpan(basePositions, positionCount - basePositions).Fill(-1);

        FaceSpans spans = Spans();
        ReadOnlySpan<int> chunkCorners = chunk.Corners;
        int name = 0, extra = 0, corner = 0;
        for (int f = 0; ; f++)
        {
            for (; name < chunk.NameCount && chunk.Names[name].Face == f; name++)
            {
                var statement = chunk.Names[name];
                int positionsRead = basePositions + statement.Positions;
                switch (statement.Kind)
                {
                    case ObjChunkParse.StatementKind.Object: BeginObject(statement.Name, positionsRead); break;
                    case ObjChunkParse.StatementKind.Group: BeginGroup(statement.Name, positionsRead); break;
                    default: UseMaterial(statement.Name); break;
                }
            }
            if (chunk.FacesBeforeFirstNormal == f && !report.HasNormal)
            {
                BeginNormals();
                spans = Spans();
            }
            if (f == chunk.FaceCount)
                break;
            var face = chunk.Faces[f];
            for (; extra < chunk.ExtraFieldCount && chunk.ExtraFields[extra].Face == f; extra++)
                NoteExtraFields(chunk.ExtraFields[extra].Place);
            if (spans.Made.Length - madeCount < face.Corners)
            {
                GrowMade(face.Corners);
                spans = Spans();
            }
            AddFace(ref spans, chunkCorners, corner, face.Corners,
                basePositions + face.Positions, baseCoordinates + face.Coordinates, baseNormals + face.Normals);
            corner += face.Corners * 3;
        }
    }

    private static void Append<T>(List<T> all, T[] part, int partCount)
    {
        int count = all.Count;
        if (all.Capacity - count < partCount)
            all.Capacity = Math.Max(count + partCount, all.Capacity * 2);
        CollectionsMarshal.SetCount(all, count + partCount);
        part.AsSpan(0, partCount).CopyTo(CollectionsMarshal.AsSpan(all)[count..]);
    }

    // Room for at least `atLeast` more output vertices.
    private void GrowMade(int atLeast)
    {
        int size = Math.Max(madeCount + atLeast, vertices.Count * 2);
        CollectionsMarshal.SetCount(vertices, size);
        CollectionsMarshal.SetCount(uvs, size);
        if (report.HasNormal)
            CollectionsMarshal.SetCount(normals, size);
    }

    // In file order, replacing only on a strictly smaller or larger value, as one pass over the file does.
    private void MergeExtents(ObjChunkParse chunk)
    {
        if (chunk.MinX < minX) minX = chunk.MinX;
        if (chunk.MaxX > maxX) maxX = chunk.MaxX;
        if (chunk.MinY < minY) minY = chunk.MinY;
        if (chunk.MaxY > maxY) maxY = chunk.MaxY;
        if (chunk.MinZ < minZ) minZ = chunk.MinZ;
        if (chunk.MaxZ > maxZ) maxZ = chunk.MaxZ;
    }

    public List<Dictionary<string, object>> Finish()
    {
        FlushTriangles();
        CollectionsMarshal.SetCount(vertices, madeCount);
        CollectionsMarshal.SetCount(uvs, madeCount);
        CollectionsMarshal.SetCount(normals, madeNormalCount);
        if (vertices.Count > 0)
            result.Add(record);
        float[] own = report.Minmax;
        own[0] = minX; own[1] = maxX;
        own[2] = minY; own[3] = maxY;
        own[4] = minZ; own[5] = maxZ;
        return result;
    }

    // The file's first "vn": output vertices made before it get a placeholder so that "normals" stays
    // parallel to "vertices"; appending after them would give them later vertices' normals.
    private void BeginNormals()
    {
        report.HasNormal = true;
        report.VerticesWithoutNormal = madeCount;
        CollectionsMarshal.SetCount(normals, vertices.Count);
        Span<Vector3> made = CollectionsMarshal.AsSpan(normals);
        for (; madeNormalCount < madeCount; madeNormalCount++)
            made[madeNormalCount] = NoNormal;
    }

    // One face: its corners as (position, coordinate, normal) triples from cornerStart, and the counts
    // of vectors of each kind the file had read before it.
    private void AddFace(ref FaceSpans spans, ReadOnlySpan<int> corners, int cornerStart, int cornerCount,
        int positionCount, int coordinateCount, int normalCount)
    {
        bool withNormals = normalCount > 0;
        int[] map = vertexMap;
        if (polygon.Length < cornerCount)
            polygon = new int[Math.Max(cornerCount, polygon.Length * 2)];

        Vector3 p = Vector3.Zero;
        Vector3 normal = NoNormal;
        Vector2 t = Vector2.Zero;
        int kept = 0;
        for (int place = 0; place < cornerCount; place++)
        {
            int at = cornerStart + place * 3;
            int a = corners[at], b = corners[at + 1], c = corners[at + 2];
            if (a < 0)
                a += positionCount;
            if ((uint)a >= (uint)positionCount)
            {
                report.SkippedCorners++;
                Note(string.Create(CultureInfo.InvariantCulture, $"Bad vertex index:{a} at:{place}"));
                continue;
            }
            p = spans.Positions[a];
            if (b < 0)
                b += coordinateCount;
            if ((uint)b < (uint)coordinateCount)
                t = spans.Coordinates[b];
            if (c < 0)
                c += normalCount;
            if ((uint)c < (uint)normalCount)
                normal = spans.Normals[c];

            int g = map[a];
            if (g < 0 || !IsMadeVertex(ref spans, g, p, normal, t))
            {
                g = madeCount++;
                spans.Made[g] = p;
                if (withNormals)
                    spans.MadeNormals[madeNormalCount++] = normal;
                spans.MadeUvs[g] = t;
                map[a] = g;
            }
            polygon[kept++] = g;
        }
        if (kept >= 3)
            AddTriangles(polygon.AsSpan(0, kept));
    }

    // Whether output vertex g exists and has these position, normal and coordinate.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private bool IsMadeVertex(ref FaceSpans spans, int g, Vector3 p, Vector3 normal, Vector2 t)
    {
        if ((uint)g >= (uint)madeCount)
            return false;
        return ObjImporter.IsSameVertex(p, normal, t, spans.Made[g],
            (uint)g < (uint)madeNormalCount ? spans.MadeNormals[g] : normal,
            spans.MadeUvs[g]);
    }

    private void AddTriangles(ReadOnlySpan<int> polygonCorners)
    {
        int needed = pendingCount + 3 * (polygonCorners.Length - 2);
        if (needed > pendingTriangles.Length)
        {
            if (pendingCount >= PendingTrianglesLimit)
            {
                // A very long run of faces: hand what is pending to the list, which then grows as usual.
                triangles.AddRange(pendingTriangles.AsSpan(0, pendingCount));
                pendingCount = 0;
                needed = 3 * (polygonCorners.Length - 2);
            }
            if (needed > pendingTriangles.Length)
                Array.Resize(ref pendingTriangles, Math.Max(needed, pendingTriangles.Length * 2));
        }
        int[] pending = pendingTriangles;
        int at = pendingCount;
        // Triangles and quads, nearly every face, written straight into the array.
        if (polygonCorners.Length == 3)
        {
            pending[at] = polygonCorners[0];
            pending[at + 1] = polygonCorners[1];
            pending[at + 2] = polygonCorners[2];
            pendingCount = at + 3;
        }
        else if (polygonCorners.Length == 4)
        {
            pending[at] = polygonCorners[0];
            pending[at + 1] = polygonCorners[1];
            pending[at + 2] = polygonCorners[2];
            pending[at + 3] = polygonCorners[2];
            pending[at + 4] = polygonCorners[3];
            pending[at + 5] = polygonCorners[0];
            pendingCount = at + 6;
        }
        else
        {
            pendingCount += ObjGeometryParser.Triangulate(polygonCorners, pending.AsSpan(at));
        }
    }

    private void BeginObject(string name, int positionsRead)
    {
        if (topLevelName.Length == 0)
            topLevelName = name;
        record[TopLevelNameKey] = topLevelName;
        objectName = name;
        if (positionsRead == 0)
        {
            record[NameKey] = name;
            return;
        }
        StartNextRecord();
        record[NameKey] = name;
    }

    private void BeginGroup(string group, int positionsRead)
    {
        string name = objectName;
        if (gameObjectPerGroup)
        {
            if (TriangleCount > 0 && positionsRead > 0)
            {
                StartNextRecord();
                name = "";
            }
        }
        else if (subMeshPerGroup && TriangleCount > 0)
        {
            var next = NewSubMesh();
            subMeshes.Add(next);
            SetSubMesh(next, subMeshes.Count - 1);
            if (currentMaterial is not null)
                subMeshByName?.TryAdd(currentMaterial, subMeshIndex);
        }
        if (name.Length == 0)
            name = group;
        record[NameKey] = name;
        objectName = name;
    }

    private void UseMaterial(string material)
    {
        currentMaterial = material;
        subMeshByName ??= IndexSubMeshNames();
        if (subMeshByName.TryGetValue(material, out int found))
        {
            SetSubMesh(subMeshes[found], found);
            return;
        }
        if (TriangleCount > 0)
        {
            var next = new Dictionary<string, object> { [TrianglesKey] = new List<int>() };
            subMeshes.Add(next);
            SetSubMesh(next, subMeshes.Count - 1);
        }
        else if (subMesh.TryGetValue(NameKey, out object? old) && subMeshByName.TryGetValue((string)old, out int at) && at == subMeshIndex)
        {
            subMeshByName.Remove((string)old);
        }
        subMesh[NameKey] = material;
        subMeshByName[material] = subMeshIndex;
    }

    private Dictionary<string, int> IndexSubMeshNames()
    {
        var byName = new Dictionary<string, int>(StringComparer.Ordinal);
        for (int k = 0; k < subMeshes.Count; k++)
        {
            if (subMeshes[k].TryGetValue(NameKey, out object? name))
                byName.TryAdd((string)name, k);
        }
        return byName;
    }

    private void StartNextRecord()
    {
        result.Add(record);
        var first = NewSubMesh();
        record = NewRecord(first);
        UseNewRecordSubMesh(first);
    }

    // A sub-mesh made by "o" or "g": it carries the material in force, if any.
    private Dictionary<string, object> NewSubMesh()
    {
        var next = new Dictionary<string, object> { [TrianglesKey] = new List<int>() };
        if (currentMaterial is not null)
            next[NameKey] = currentMaterial;
        return next;
    }

    private Dictionary<string, object> NewRecord(Dictionary<string, object> firstSubMesh)
    {
        subMeshes = [firstSubMesh];
        return new Dictionary<string, object>
        {
            [TopLevelNameKey] = topLevelName,
            [VerticesKey] = vertices,
            [NormalsKey] = normals,
            [UvsKey] = uvs,
            [SubMeshesKey] = subMeshes,
            [RawVsKey] = rawVs,
            [RawNsKey] = rawNs,
            [RawUsKey] = rawUs,
        };
    }

    private void UseNewRecordSubMesh(Dictionary<string, object> first)
    {
        subMeshByName = null;
        SetSubMesh(first, 0);
    }

    private int TriangleCount => triangles.Count + pendingCount;

    private void FlushTriangles()
    {
        if (pendingCount == 0)
            return;
        // Exact for a sub-mesh's first run; a re-used sub-mesh grows at least by doubling, so many
        // short runs (materials alternating face by face) stay linear.
        int needed = triangles.Count + pendingCount;
        if (needed > triangles.Capacity)
            triangles.Capacity = triangles.Count == 0 ? needed : Math.Max(needed, 2 * triangles.Capacity);
        triangles.AddRange(pendingTriangles.AsSpan(0, pendingCount));
        pendingCount = 0;
    }

    private void SetSubMesh(Dictionary<string, object> next, int index)
    {
        if (triangles is not null)
            FlushTriangles();
        subMesh = next;
        subMeshIndex = index;
        triangles = (List<int>)next[TrianglesKey];
    }

    private void NoteExtraFields(int place)
    {
        report.CornersWithExtraFields++;
        Note(string.Create(CultureInfo.InvariantCulture, $"Face corner with more than three fields, extra fields ignored at:{place}"));
    }

    private void Note(string message)
    {
        ObjImporter.Log(message);
        report.AddMessage(message);
    }
}
