using System.Numerics;
using System.Runtime.InteropServices;

namespace ArView.Module;

// OBJ geometry: the text of an OBJ file to geometry records (key-value tables, see GeometryParse).
public static partial class ObjImporter
{
    /// <summary>
    /// Extents of every "v" position read by any import since the last reset: smallest x, largest x,
    /// smallest y, largest y, smallest z, largest z. Imports add to it; the loader resets it after
    /// placing a model. Concurrent imports mix here; <see cref="ObjGeometryReport.Minmax"/> does not.
    /// </summary>
    public static float[] minmax = InitialMinmax();

    /// <summary>1 once an import has read a "vn" statement; the import driver clears it before each import.</summary>
    public static int hasNormal;

    private static readonly Lock FiguresLock = new();

    private const float SameVertexLimit = 9.99999944e-11f;

    /// <summary>[F, −F, F, −F, F, −F] with F the largest finite float.</summary>
    public static float[] InitialMinmax() =>
        [float.MaxValue, -float.MaxValue, float.MaxValue, -float.MaxValue, float.MaxValue, -float.MaxValue];

    /// <summary>Puts <see cref="minmax"/> back to its initial value, in place.</summary>
    public static void ResetMinmax()
    {
        lock (FiguresLock)
            InitialMinmax().CopyTo(minmax, 0);
    }

    public static List<Dictionary<string, object>> ImportGeometry(string? objString, bool gameObjectPerGroup, bool subMeshPerGroup) =>
        ImportGeometry(objString, gameObjectPerGroup, subMeshPerGroup, out _);

    /// <summary>
    /// Parses OBJ text into geometry records, one per object, all sharing the same six vertex lists.
    /// Never throws for bad text: a text with NUL characters is not OBJ and gives an empty list with
    /// <see cref="ObjGeometryReport.Error"/> set; every other text is read leniently. The text is read as its
    /// UTF-8 bytes, as a file's would be.
    /// </summary>
    public static List<Dictionary<string, object>> ImportGeometry(
        string? objString, bool gameObjectPerGroup, bool subMeshPerGroup, out ObjGeometryReport report) =>
        ImportGeometry(ObjByteReader.Encode(objString), gameObjectPerGroup, subMeshPerGroup, out report);

    /// <summary>
    /// Parses an OBJ file's bytes (UTF-8, a byte-order mark skipped) into geometry records, as the text
    /// form does for the decoded text, without decoding the whole file first. Large files are read in
    /// pieces on several cores; the records are the same as from one pass.
    /// </summary>
    public static List<Dictionary<string, object>> ImportGeometry(
        ReadOnlyMemory<byte> objBytes, bool gameObjectPerGroup, bool subMeshPerGroup, out ObjGeometryReport report) =>
        ImportGeometry(objBytes, gameObjectPerGroup, subMeshPerGroup, out report, ParallelPieceBytes);

    /// <summary>Files below twice this size are read in one piece: splitting them costs more than it gains.</summary>
    internal const int ParallelPieceBytes = 1 << 20;

    internal static List<Dictionary<string, object>> ImportGeometry(
        ReadOnlyMemory<byte> objBytes, bool gameObjectPerGroup, bool subMeshPerGroup, out ObjGeometryReport report, int pieceBytes)
    {
        report = new ObjGeometryReport();
        if (objBytes.Span.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF]))
            objBytes = objBytes[3..];
        if (objBytes.Span.Contains((byte)0))
        {
            report.Error = "Not OBJ text: it holds NUL characters (a binary file?)";
            Log(report.Error);
            report.AddMessage(report.Error);
            return [];
        }

        var parse = new GeometryParse(gameObjectPerGroup, subMeshPerGroup, report).Start();
        parse.Reserve(ObjLineCounts.Estimate(objBytes.Span));
        List<Range> pieces = ObjPieces.AtLineEnds(objBytes.Span, pieceBytes);
        if (pieces.Count == 1)
        {
            parse.Add(ObjChunkParse.Read(objBytes.Span));
        }
        else
        {
            // The pieces are queued in file order, so the first ones are read first: this thread replays
            // each as soon as it is read while the pool reads those after it.
            var reads = new Task<ObjChunkParse>[pieces.Count];
            for (int k = 0; k < reads.Length; k++)
            {
                Range piece = pieces[k];
                reads[k] = Task.Run(() => ObjChunkParse.Read(objBytes.Span[piece]));
            }
            foreach (var read in reads)
                parse.Add(read.GetAwaiter().GetResult());
        }
        List<Dictionary<string, object>> records = parse.Finish();
        AddToSharedFigures(report);
        return records;
    }

    private static void AddToSharedFigures(ObjGeometryReport report)
    {
        float[] own = report.Minmax;
        lock (FiguresLock)
        {
            for (int k = 0; k < 6; k += 2)
            {
                if (own[k] < minmax[k])
                    minmax[k] = own[k];
                if (own[k + 1] > minmax[k + 1])
                    minmax[k + 1] = own[k + 1];
            }
            if (report.HasNormal)
                hasNormal = 1;
        }
    }

    /// <summary>The first three space-separated numbers of the text; missing or unparseable ones are 0.</summary>
    public static Vector3 GetVector3FromObjString(ReadOnlySpan<char> str)
    {
        int pos = 0;
        float x = ReadNumberPiece(str, ref pos);
        float y = ReadNumberPiece(str, ref pos);
        float z = ReadNumberPiece(str, ref pos);
        return new Vector3(x, y, z);
    }

    /// <summary>The first two space-separated numbers of the text; missing or unparseable ones are 0.</summary>
    public static Vector2 GetVector2FromObjString(ReadOnlySpan<char> str)
    {
        int pos = 0;
        float x = ReadNumberPiece(str, ref pos);
        float y = ReadNumberPiece(str, ref pos);
        return new Vector2(x, y);
    }

    /// <summary>The corners of an "f" statement's content, each as from <see cref="GetFaceCornerIndexesFromObjString"/>.</summary>
    public static List<int[]> GetFaceIndexesFromObjString(ReadOnlySpan<char> str)
    {
        var corners = new List<int[]>();
        int pos = 0;
        while (pos < str.Length)
        {
            ReadCorner(str, ref pos, out int a, out int b, out int c, out _);
            corners.Add([a, b, c]);
        }
        return corners;
    }

    /// <summary>
    /// One corner text ("7", "7/2", "7//3", "7/2/3") to (position, coordinate, normal) indices: positive
    /// values become 0-based, zero and negative values stay, absent fields are −1, empty or unparseable
    /// fields 0. Fields after the third are ignored.
    /// </summary>
    public static int[] GetFaceCornerIndexesFromObjString(ReadOnlySpan<char> str)
    {
        ReadCornerSlow(str, out int a, out int b, out int c, out _);
        return [a, b, c];
    }

    public static bool IsSameVertex(Vector3 v1, Vector3 n1, Vector2 u1, Vector3 v2, Vector3 n2, Vector2 u2) =>
        IsSame(v1, v2) && IsSame(n1, n2) && IsSame(u1, u2);

    private static bool IsSame(Vector3 a, Vector3 b)
    {
        float dx = a.X - b.X, dy = a.Y - b.Y, dz = a.Z - b.Z;
        return dx * dx + dy * dy + dz * dz < SameVertexLimit;
    }

    private static bool IsSame(Vector2 a, Vector2 b)
    {
        float dx = a.X - b.X, dy = a.Y - b.Y;
        return dx * dx + dy * dy < SameVertexLimit;
    }

    /// <summary>
    /// Appends the triangles of a polygon of output vertex indices: split along the diagonal from the
    /// first to the middle corner, each half triangulated the same way. Exact for convex polygons.
    /// </summary>
    public static void PolygonIntoTriangle(ReadOnlySpan<int> polygon, List<int> triangles)
    {
        if (polygon.Length < 3)
            return;
        int at = triangles.Count;
        CollectionsMarshal.SetCount(triangles, at + 3 * (polygon.Length - 2));
        Triangulate(polygon, CollectionsMarshal.AsSpan(triangles)[at..]);
    }

    // PolygonIntoTriangle's split into a span of 3 × (n − 2) indices; returns the indices written.
    private static int Triangulate(ReadOnlySpan<int> polygon, Span<int> output)
    {
        int n = polygon.Length;
        if (n < 3)
            return 0;
        if (n == 3)
        {
            polygon.CopyTo(output);
            return 3;
        }
        if (n == 4)
        {
            (output[0], output[1], output[2]) = (polygon[0], polygon[1], polygon[2]);
            (output[3], output[4], output[5]) = (polygon[2], polygon[3], polygon[0]);
            return 6;
        }
        int h = n / 2;
        int written = Triangulate(polygon[..(h + 1)], output);
        int secondCount = n - h + 1;
        int[]? rented = null;
        Span<int> second = secondCount <= 256
            ? stackalloc int[secondCount]
            : (rented = System.Buffers.ArrayPool<int>.Shared.Rent(secondCount)).AsSpan(0, secondCount);
        polygon[h..].CopyTo(second);
        second[^1] = polygon[0];
        written += Triangulate(second, output[written..]);
        if (rented is not null)
            System.Buffers.ArrayPool<int>.Shared.Return(rented);
        return written;
    }

    /// <summary>The importer's diagnostic hook; texts passed here are dropped. Per-parse copies go to <see cref="ObjGeometryReport.Messages"/>.</summary>
    public static void Log(string str)
    {
    }

    // Reads the corner at pos (up to the next space) and moves pos past the spaces after it. The common
    // clean forms are read in place; anything else takes the field-by-field path.
    internal static void ReadCorner(ReadOnlySpan<char> s, ref int pos, out int a, out int b, out int c, out bool extraFields)
    {
        a = b = c = -1;
        extraFields = false;
        int start = pos;
        int n = s.Length;
        int i = start;
        int field = 0;
        while (true)
        {
            bool negative = false;
            if (i < n && (s[i] == '-' || s[i] == '+'))
            {
                negative = s[i] == '-';
                i++;
            }
            long magnitude = 0;
            uint d;
            while (i < n && (d = (uint)(s[i] - '0')) <= 9)
            {
                if (magnitude <= int.MaxValue)
                    magnitude = magnitude * 10 + d;
                i++;
            }
            char stop = i < n ? s[i] : ' ';
            if (stop != '/' && stop != ' ')
            {
                int space = s[start..].IndexOf(' ');
                int end = space < 0 ? n : start + space;
                ReadCornerSlow(s[start..end], out a, out b, out c, out extraFields);
                pos = EndOfRun(s, end);
                return;
            }
            int value = (int)Math.Clamp(negative ? -magnitude : magnitude, int.MinValue, int.MaxValue);
            StoreCornerField(field++, value, ref a, ref b, ref c, ref extraFields);
            if (stop == '/')
            {
                i++;
                continue;
            }
            pos = EndOfRun(s, i);
            return;
        }
    }

    /// <summary>Stores field <paramref name="field"/> of a corner: a 1-based file index becomes 0-based; fields past the third only count.</summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    private static void StoreCornerField(int field, int value, ref int a, ref int b, ref int c, ref bool extraFields)
    {
        if (value > 0)
            value--;
        switch (field)
        {
            case 0: a = value; break;
            case 1: b = value; break;
            case 2: c = value; break;
            default: extraFields = true; break;
        }
    }

    private static void ReadCornerSlow(ReadOnlySpan<char> corner, out int a, out int b, out int c, out bool extraFields)
    {
        a = b = c = -1;
        extraFields = false;
        corner = corner.Trim();
        int field = 0;
        foreach (Range range in corner.Split('/'))
        {
            StoreCornerField(field++, ParseIndexField(corner[range]), ref a, ref b, ref c, ref extraFields);
        }
    }
}
