/*
 * Builds geometry records from the statements of an OBJ text. Start makes the first record,
 * Statement is then given the start of each statement in file order, and Finish closes the last
 * record and hands back the list. Positions, normals and coordinates collect in raw lists; each
 * face turns its corners into output vertices, reusing one where it can, and its triangles wait in
 * a buffer until the sub-mesh changes. Object, group and material statements decide which record
 * and sub-mesh receive the triangles that follow. The records share the same six vertex lists, so
 * indices stay valid across records and those lists may only grow.
 */
using System.Globalization;
using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace ArView.Module;

public static partial class ObjImporter
{
    // Record keys: the interface with the mesh builder and the import driver.
    internal const string NameKey = "name";
    /// <summary>
    /// The first non-empty "o" name read; a record closed before that name is known keeps an empty
    /// one.
    /// </summary>
    internal const string TopLevelNameKey = "topLevelName";
    internal const string VerticesKey = "vertices";
    internal const string NormalsKey = "normals";
    internal const string UvsKey = "uvs";
    /// <summary>
    /// A list of tables, each with "triangles" and, once a material is in force, that material
    /// under "name". The parse's very first sub-mesh starts with an empty name instead.
    /// </summary>
    internal const string SubMeshesKey = "subMeshes";
    internal const string RawVsKey = "rawVs";
    internal const string RawNsKey = "rawNs";
    internal const string RawUsKey = "rawUs";
    /// <summary>
    /// A List&lt;int&gt; of indices into "vertices", three for each triangle.
    /// </summary>
    internal const string TrianglesKey = "triangles";

    /// <summary>
    /// Stands in for a corner whose normal index finds nothing, and for vertices made before the
    /// first "vn".
    /// </summary>
    private static readonly Vector3 NoNormal = new(0f, 0f, -1f);

    /// <summary>
    /// Counted in indices, not triangles, and tested only when the buffer is out of room. A long
    /// run of three-cornered faces stands at 1,048,575 when the buffer of 1,048,576 is full, just
    /// under the limit, so the buffer doubles once more and is first handed over at 2,097,150.
    /// </summary>
    private const int PendingTrianglesLimit = 1 << 20;

    /// <summary>
    /// One sixteenth more plus 256, so that small estimates get room too: 1,600 gives 1,600 + 100 +
    /// 256 = 1,956.
    /// </summary>
    private static int WithMargin(int estimate) => estimate + estimate / 16 + 256;

    /// <summary>
    /// Holds a reference to the parse, so copies of this struct still feed the same state.
    /// </summary>
    private readonly struct GeometryStatements(GeometryParse parse) : IStatementReader
    {
        public int Statement(ReadOnlySpan<char> text, int i) => parse.Statement(text, i);
    }

    // The working state of one ImportGeometry call; nothing of it is shared with another call.
    private sealed class GeometryParse(bool gameObjectPerGroup, bool subMeshPerGroup, ObjGeometryReport report)
    {
        /// <summary>
        /// Entry k of vertices, uvs and, once a "vn" has been read, normals describes the same
        /// output vertex. The raw lists below are in file order and are what face indices refer to.
        /// </summary>
        private readonly List<Vector3> vertices = [];
        private readonly List<Vector3> normals = [];
        private readonly List<Vector2> uvs = [];
        private readonly List<Vector3> rawVs = [];
        private readonly List<Vector3> rawNs = [];
        private readonly List<Vector2> rawUs = [];
        private readonly List<Dictionary<string, object>> result = [];

        /// <summary>
        /// This field and the three after it are null until Start has run, so Start must come
        /// before any statement.
        /// </summary>
        private Dictionary<string, object> record = null!;
        private List<Dictionary<string, object>> subMeshes = null!;
        private Dictionary<string, object> subMesh = null!;
        /// <summary>
        /// The list of the current sub-mesh; it lags behind by the pendingCount indices still in
        /// the buffer.
        /// </summary>
        private List<int> triangles = null!;
        private int subMeshIndex;
        // First (and, as usemtl keeps names unique, only) sub-mesh of each name in the current record;
        // made at the record's first usemtl so that many materials stay linear.
        private Dictionary<string, int>? subMeshByName;

        /// <summary>
        /// The name a "g" leaves in place; while it is empty, the next group supplies the name.
        /// </summary>
        private string objectName = "";
        private string topLevelName = "";
        // The material the last "usemtl" named; it stays in force across "o" and "g", as exporters that
        // write "usemtl" before "o" rely on. Null until a "usemtl" is read.
        private string? currentMaterial;

        // Raw position index to its most recent output vertex; its length grows by doubling and
        // mapCount is the part in use (−1 until the first face).
        private int[] vertexMap = [];
        private int mapCount = -1;
        private int[] polygon = new int[16];
        // Triangles of the current sub-mesh not yet in its list: a sub-mesh's list is filled once per
        // run of faces at its exact size, instead of growing by doubling.
        private int[] pendingTriangles = new int[1024];
        private int pendingCount;
        // The current face's corners as (position, coordinate, normal) triples.
        private int[] corners = new int[48];
        private int cornerCount;
        /// <summary>
        /// Corner numbers within the current face, one entry for a corner however many extra fields
        /// it has.
        /// </summary>
        private readonly List<int> extraFieldPlaces = [];

        /// <summary>
        /// Smallest starts at the top and largest at the bottom of the range, so the first position
        /// sets both. Without positions they stay that way, and merging them into other extents
        /// changes nothing.
        /// </summary>
        private float minX = float.MaxValue, maxX = -float.MaxValue;
        private float minY = float.MaxValue, maxY = -float.MaxValue;
        private float minZ = float.MaxValue, maxZ = -float.MaxValue;

        /// <summary>
        /// Uses the text only to estimate list sizes; no statement is read here. A poor estimate
        /// costs memory or regrowth but does not alter the records.
        /// </summary>
        public GeometryParse Start(ReadOnlySpan<char> text)
        {
            (int positions, int coordinates, int fileNormals) = EstimateVectorLines(text);
            if (positions > 0)
            {
                // A few percent over the sampled estimate, so that an estimate a little short does not
                // double the lists. Output vertices are at least the positions used; more with seams.
                int output = WithMargin(positions);
                // GrowVertexMap fills the part in use with −1, so the map need not be cleared here.
                vertexMap = GC.AllocateUninitializedArray<int>(output);
                rawVs.Capacity = output;
                vertices.Capacity = output;
                uvs.Capacity = output;
                if (coordinates > 0)
                    rawUs.Capacity = WithMargin(coordinates);
                if (fileNormals > 0)
                {
                    rawNs.Capacity = WithMargin(fileNormals);
                    normals.Capacity = output;
                }
            }
            // The first sub-mesh has an empty name, which a "usemtl" arriving before any face
            // replaces in place.
            var first = new Dictionary<string, object> { [TrianglesKey] = new List<int>(), [NameKey] = "" };
            record = NewRecord(first);
            record[NameKey] = "";
            UseNewRecordSubMesh(first);
            return this;
        }

        // Dispatches the statement starting at text[i]; returns the end of line, or −1 for no statement.
        public int Statement(ReadOnlySpan<char> text, int i)
        {
            int n = text.Length;
            // The shortest statement start is a letter and a space, so the last character cannot
            // begin one.
            if (i >= n - 1)
                return -1;
            char next = text[i + 1];
            switch (text[i])
            {
                case 'v':
                    if (next == ' ')
                        return VectorLine(text, i + 1, StatementKind.Vertex);
                    if ((next == 'n' || next == 't') && i + 2 < n && text[i + 2] == ' ')
                        return VectorLine(text, i + 2, next == 'n' ? StatementKind.Normal : StatementKind.Uv);
                    return -1;
                case 'f':
                    return next == ' ' ? FaceLine(text, i + 1) : -1;
                case 'o':
                    return next == ' ' ? NameLine(text, i + 2, StatementKind.Object) : -1;
                case 'g':
                    return next == ' ' ? NameLine(text, i + 2, StatementKind.Group) : -1;
                case 'u':
                    return StartsWithAt(text, i, "usemtl ") ? NameLine(text, i + 7, StatementKind.Material) : -1;
                default:
                    return -1;
            }
        }

        // "v", "vn", "vt": the content's numbers are read in place when they have the common form,
        // otherwise from the trimmed content by the general number-list rule.
        private int VectorLine(ReadOnlySpan<char> text, int contentStart, StatementKind kind)
        {
            // A third number on a "vt" line is not kept.
            int count = kind == StatementKind.Uv ? 2 : 3;
            int end = ReadNumbersInPlace(text, contentStart, count, out float x, out float y, out float z);
            if (end < 0)
            {
                // The line is read again from its start. Unreadable numbers become 0 rather than
                // dropping the line, because each vector line must add one entry or later face
                // indices would point at the wrong one.
                end = EndOfLine(text, contentStart);
                Vector3 general = GetVector3FromObjString(text[contentStart..end].Trim());
                (x, y, z) = (general.X, general.Y, count == 3 ? general.Z : 0f);
            }
            switch (kind)
            {
                case StatementKind.Vertex: AddPosition(new Vector3(x, y, z)); break;
                case StatementKind.Normal: AddNormal(new Vector3(x, y, z)); break;
                default: rawUs.Add(new Vector2(x, y)); break;
            }
            return end;
        }

        /// <summary>
        /// The corners pass to AddFace through the corner buffer. The general reader empties that
        /// buffer first, so corners left by an abandoned quick read do not count twice.
        /// </summary>
        private int FaceLine(ReadOnlySpan<char> text, int contentStart)
        {
            int end = ReadCornersInPlace(text, contentStart);
            if (end < 0)
            {
                end = EndOfLine(text, contentStart);
                ReadCornersGeneral(text[contentStart..end].Trim());
            }
            AddFace();
            return end;
        }

        // "o", "g", "usemtl": rare, so read by the general rule.
        private int NameLine(ReadOnlySpan<char> text, int contentStart, StatementKind kind)
        {
            int end = EndOfLine(text, contentStart);
            // A name line with nothing after its space is no statement. One with only further
            // spaces passes this test and gives an empty name.
            if (end <= contentStart)
                return -1;
            string content = text[contentStart..end].Trim().ToString();
            switch (kind)
            {
                case StatementKind.Object: BeginObject(content); break;
                case StatementKind.Group: BeginGroup(content); break;
                default: UseMaterial(content); break;
            }
            return end;
        }

        /// <summary>
        /// Call once, after the last statement: pending triangles reach their sub-mesh here. The
        /// last record is added when any output vertex exists in the whole parse, even if that
        /// record has no triangles itself.
        /// </summary>
        public List<Dictionary<string, object>> Finish()
        {
            FlushTriangles();
            if (vertices.Count > 0)
                result.Add(record);
            float[] own = report.Minmax;
            own[0] = minX; own[1] = maxX;
            own[2] = minY; own[3] = maxY;
            own[4] = minZ; own[5] = maxZ;
            return result;
        }

        private void AddPosition(Vector3 p)
        {
            if (p.X < minX) minX = p.X;
            if (p.X > maxX) maxX = p.X;
            if (p.Y < minY) minY = p.Y;
            if (p.Y > maxY) maxY = p.Y;
            if (p.Z < minZ) minZ = p.Z;
            if (p.Z > maxZ) maxZ = p.Z;
            rawVs.Add(p);
        }

        private void AddNormal(Vector3 normal)
        {
            // From here on AddFace adds a normal with each vertex. With 8 vertices already made, 8
            // placeholders go in, and the ninth vertex finds its normal at index 8.
            if (!report.HasNormal)
            {
                // Output vertices made before the first normal get a placeholder so that "normals"
                // stays parallel to "vertices"; appending after them would give them later vertices' normals.
                report.HasNormal = true;
                report.VerticesWithoutNormal = vertices.Count;
                for (int k = normals.Count; k < vertices.Count; k++)
                    normals.Add(NoNormal);
            }
            rawNs.Add(normal);
        }

        // Reads the corners of a face whose content has the common form (space-separated corners of
        // up to digits, signs and '/') straight from the text into the corner buffer; returns the end of
        // line, or −1 when the content needs the general rule.
        private int ReadCornersInPlace(ReadOnlySpan<char> text, int i)
        {
            int n = text.Length;
            cornerCount = 0;
            extraFieldPlaces.Clear();
            while (i < n && text[i] == ' ')
                i++;
            while (true)
            {
                if (AtLineEnd(text, i))
                    return i;
                // Absent fields stay −1 while empty ones are read as 0: "7" gives (6, −1, −1) and
                // "7//3" gives (6, 0, 2).
                int b = -1, c = -1;
                if (!ReadIndexInPlace(text, ref i, out int a))
                    return -1;
                if (i < n && text[i] == '/')
                {
                    i++;
                    if (!ReadIndexInPlace(text, ref i, out b))
                        return -1;
                    if (i < n && text[i] == '/')
                    {
                        i++;
                        if (!ReadIndexInPlace(text, ref i, out c))
                            return -1;
                        if (i < n && text[i] == '/')
                        {
                            // cornerCount is still this corner's own number, since AddCorner runs
                            // at the end of the pass.
                            extraFieldPlaces.Add(cornerCount);
                            do
                            {
                                i++;
                                if (!ReadIndexInPlace(text, ref i, out _))
                                    return -1;
                            }
                            while (i < n && text[i] == '/');
                        }
                    }
                }
                if (i < n && text[i] == ' ')
                {
                    while (i < n && text[i] == ' ')
                        i++;
                }
                else if (!AtLineEnd(text, i))
                {
                    // Something other than a space, a slash or the line end follows the field, as
                    // in "7a". Leaving here also guarantees that each pass of the loop moves
                    // forward.
                    return -1;
                }
                AddCorner(a, b, c);
            }
        }

        // One index field of the common form: optional sign and up to nine digits (longer ones may
        // have wrapped; the general path saturates them). Positive values become 0-based.
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        private static bool ReadIndexInPlace(ReadOnlySpan<char> text, ref int pos, out int value)
        {
            // "7" gives 6, "-1" stays −1, and no digits give 0. Up to nine digits are at most
            // 999,999,999, which fits an int; on a false return the value must not be used.
            int i = pos;
            int n = text.Length;
            bool negative = false;
            if ((uint)i < (uint)n && (text[i] == '-' || text[i] == '+'))
            {
                negative = text[i] == '-';
                i++;
            }
            ulong digits = 0;
            int digitCount = ReadDigits(text, ref i, ref digits);
            uint magnitude = (uint)digits;
            pos = i;
            value = negative ? -(int)magnitude : (int)magnitude - (magnitude > 0 ? 1 : 0);
            return digitCount <= 9;
        }

        private void ReadCornersGeneral(ReadOnlySpan<char> content)
        {
            cornerCount = 0;
            extraFieldPlaces.Clear();
            int pos = 0;
            while (pos < content.Length)
            {
                ReadCorner(content, ref pos, out int a, out int b, out int c, out bool extraFields);
                if (extraFields)
                    extraFieldPlaces.Add(cornerCount);
                AddCorner(a, b, c);
            }
        }

        private void AddCorner(int a, int b, int c)
        {
            int at = cornerCount * 3;
            // One doubling is enough: the length starts at 48 and stays a multiple of 3, and one
            // triple is added at a time.
            if (at + 3 > corners.Length)
                Array.Resize(ref corners, corners.Length * 2);
            corners[at] = a;
            corners[at + 1] = b;
            corners[at + 2] = c;
            cornerCount++;
        }

        /// <summary>
        /// Makes output vertices for the corners in the buffer and queues the triangles. A corner
        /// with a bad position is left out and the rest still form a polygon, so a quad with one
        /// bad corner gives one triangle; fewer than three kept corners give none.
        /// </summary>
        private void AddFace()
        {
            foreach (int place in extraFieldPlaces)
                NoteExtraFields(place);
            int positionCount = rawVs.Count;
            // Positions may have arrived since the last face, and the map must cover them before
            // it is indexed. This must precede taking the local copy of the map, as growing can
            // replace the array.
            if (positionCount > mapCount)
                GrowVertexMap(positionCount);
            ReadOnlySpan<Vector3> positions = CollectionsMarshal.AsSpan(rawVs);
            ReadOnlySpan<Vector2> coordinates = CollectionsMarshal.AsSpan(rawUs);
            ReadOnlySpan<Vector3> fileNormals = CollectionsMarshal.AsSpan(rawNs);
            bool withNormals = fileNormals.Length > 0;
            int[] map = vertexMap;
            if (polygon.Length < cornerCount)
                polygon = new int[Math.Max(cornerCount, polygon.Length * 2)];

            // Normal and coordinate live outside the loop: a corner whose index finds nothing
            // takes over the values of the corner before it, or these defaults.
            Vector3 p = Vector3.Zero;
            Vector3 normal = NoNormal;
            Vector2 t = Vector2.Zero;
            int kept = 0;
            for (int place = 0; place < cornerCount; place++)
            {
                int a = corners[place * 3], b = corners[place * 3 + 1], c = corners[place * 3 + 2];
                // Negative indices count back from the entries read so far: with 8 positions, −1
                // becomes 7. The unsigned comparison then rejects both values still negative and
                // values too large.
                if (a < 0)
                    a += positionCount;
                if ((uint)a >= (uint)positionCount)
                {
                    report.SkippedCorners++;
                    Note(string.Create(CultureInfo.InvariantCulture, $"Bad vertex index:{a} at:{place}"));
                    continue;
                }
                p = positions[a];
                // An absent field is −1 as well, so it picks the latest coordinate read; the
                // normal below follows the same rule.
                if (b < 0)
                    b += coordinates.Length;
                if ((uint)b < (uint)coordinates.Length)
                    t = coordinates[b];
                if (c < 0)
                    c += fileNormals.Length;
                if ((uint)c < (uint)fileNormals.Length)
                    normal = fileNormals[c];

                int g = map[a];
                // The map remembers only the latest vertex of a position. A position used with
                // coordinates A, B, then A again therefore yields three output vertices, the third
                // equal to the first.
                if (g < 0 || !IsMadeVertex(g, p, normal, t))
                {
                    g = vertices.Count;
                    vertices.Add(p);
                    if (withNormals)
                        normals.Add(normal);
                    uvs.Add(t);
                    map[a] = g;
                }
                polygon[kept++] = g;
            }
            if (kept >= 3)
                AddTriangles(polygon.AsSpan(0, kept));
        }

        // Whether output vertex g exists and has these position, normal and coordinate.
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        private bool IsMadeVertex(int g, Vector3 p, Vector3 normal, Vector2 t)
        {
            // The spans are taken anew on each call because AddFace appends to these lists between
            // calls. A missing normal or coordinate is compared with itself and so counts as
            // equal.
            ReadOnlySpan<Vector3> made = CollectionsMarshal.AsSpan(vertices);
            if ((uint)g >= (uint)made.Length)
                return false;
            ReadOnlySpan<Vector3> madeNormals = CollectionsMarshal.AsSpan(normals);
            ReadOnlySpan<Vector2> madeUvs = CollectionsMarshal.AsSpan(uvs);
            return IsSameVertex(p, normal, t, made[g],
                (uint)g < (uint)madeNormals.Length ? madeNormals[g] : normal,
                (uint)g < (uint)madeUvs.Length ? madeUvs[g] : t);
        }

        /// <summary>
        /// Needs at least three corners; n corners give 3 × (n − 2) indices, so a quad adds 6. Room
        /// is made first because Triangulate writes straight into the buffer.
        /// </summary>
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
            pendingCount += Triangulate(polygonCorners, pendingTriangles.AsSpan(pendingCount));
        }

        private void GrowVertexMap(int count)
        {
            if (count > vertexMap.Length)
                Array.Resize(ref vertexMap, Math.Max(count, vertexMap.Length * 2));
            // Only the newly covered part is set to −1: going from 100 to 130 positions fills 100
            // to 129 and keeps the vertices already noted. Entries from mapCount on are undefined
            // and must not be read.
            int from = Math.Max(mapCount, 0);
            vertexMap.AsSpan(from, count - from).Fill(-1);
            mapCount = count;
        }

        /// <summary>
        /// Before any position has been read, "o" just renames the current record; afterwards it
        /// starts a new one, even if the current one has no triangles. The top-level name is set
        /// first because NewRecord copies it.
        /// </summary>
        private void BeginObject(string name)
        {
            if (topLevelName.Length == 0)
                topLevelName = name;
            record[TopLevelNameKey] = topLevelName;
            objectName = name;
            if (rawVs.Count == 0)
            {
                record[NameKey] = name;
                return;
            }
            StartNextRecord();
            record[NameKey] = name;
        }

        /// <summary>
        /// One record per group takes precedence over one sub-mesh per group. A name already set
        /// wins over the group's: after "o Car", "g Wheel" keeps "Car", unless the group starts a
        /// record of its own, which is then named "Wheel".
        /// </summary>
        private void BeginGroup(string group)
        {
            string name = objectName;
            if (gameObjectPerGroup)
            {
                if (TriangleCount > 0 && rawVs.Count > 0)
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
                // TryAdd leaves an earlier sub-mesh of this material in the index. Without an
                // index nothing is lost, since it is built from the sub-meshes when first needed.
                if (currentMaterial is not null)
                    subMeshByName?.TryAdd(currentMaterial, subMeshIndex);
            }
            if (name.Length == 0)
                name = group;
            record[NameKey] = name;
            objectName = name;
        }

        /// <summary>
        /// Returns to the sub-mesh of that name, else opens a new one if the current has triangles,
        /// else renames the empty current one. Faces under A, B and A again give two sub-meshes;
        /// "usemtl A" followed directly by "usemtl B" leaves one, named B.
        /// </summary>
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
                // Without this, a later "usemtl" with the old name would find the sub-mesh that is
                // about to be renamed.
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
            // The record goes into the result before its last triangles are flushed. That works
            // because it holds the list itself, and SetSubMesh flushes into that list before
            // switching to the new one.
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

        /// <summary>
        /// Also replaces the subMeshes field, leaving the previous record its own list. It sets no
        /// "name"; the callers do that.
        /// </summary>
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
            // The index holds places in the previous record's sub-mesh list, which mean nothing in
            // the new one.
            subMeshByName = null;
            SetSubMesh(first, 0);
        }

        /// <summary>
        /// Counts indices, flushed and pending, of the current sub-mesh alone. Testing the list by
        /// itself would take a sub-mesh with only buffered faces for an empty one.
        /// </summary>
        private int TriangleCount => triangles.Count + pendingCount;

        private void FlushTriangles()
        {
            if (pendingCount == 0)
                return;
            // Exact for a sub-mesh's first run; a re-used sub-mesh grows at least by doubling, so many
            // short runs (materials alternating face by face) stay linear.
            int needed = triangles.Count + pendingCount;
            // A list of 300 at capacity 300 that receives 3 more goes to 600, not 303.
            if (needed > triangles.Capacity)
                triangles.Capacity = triangles.Count == 0 ? needed : Math.Max(needed, 2 * triangles.Capacity);
            triangles.AddRange(pendingTriangles.AsSpan(0, pendingCount));
            pendingCount = 0;
        }

        private void SetSubMesh(Dictionary<string, object> next, int index)
        {
            // The buffer belongs to the old sub-mesh and must be emptied before triangles changes,
            // or its faces would land in the next one. At the very first call there is no list
            // yet.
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
            Log(message);
            report.AddMessage(message);
        }
    }

    /// <summary>
    /// VectorLine handles the first three and NameLine the last three. Their default branches take
    /// Uv and Material, so a new kind needs a case of its own or it would be treated as one of
    /// those.
    /// </summary>
    private enum StatementKind { Vertex, Normal, Uv, Object, Group, Material }
}
