using System.Numerics;

namespace ArView.Module;

/// <summary>
/// The OBJ geometry parser: a file's bytes to geometry records. Large files are cut at line ends into
/// pieces that <see cref="ObjChunkParse"/> reads on several cores; <see cref="ObjGeometryAssembler"/> replays
/// them in file order into the records. Also the vertex equality and the polygon split the records use.
/// </summary>
internal static class ObjGeometryParser
{
    private const float SameVertexLimit = 9.99999944e-11f;

    /// <summary>Files below twice this size are read in one piece: splitting them costs more than it gains.</summary>
    internal const int ParallelPieceBytes = 1 << 20;

    public static List<Dictionary<string, object>> Parse(
        ReadOnlyMemory<byte> objBytes, bool gameObjectPerGroup, bool subMeshPerGroup, out ObjGeometryReport report, int pieceBytes)
    {
        report = new ObjGeometryReport();
        if (objBytes.Span.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF]))
            objBytes = objBytes[3..];
        if (objBytes.Span.Contains((byte)0))
        {
            report.Error = "Not OBJ text: it holds NUL characters (a binary file?)";
            ObjImporter.Log(report.Error);
            report.AddMessage(report.Error);
            return [];
        }

        var parse = new ObjGeometryAssembler(gameObjectPerGroup, subMeshPerGroup, report).Start();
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
        return records;
    }

    public static bool IsSame(Vector3 a, Vector3 b)
    {
        float dx = a.X - b.X, dy = a.Y - b.Y, dz = a.Z - b.Z;
        return dx * dx + dy * dy + dz * dz < SameVertexLimit;
    }

    public static bool IsSame(Vector2 a, Vector2 b)
    {
        float dx = a.X - b.X, dy = a.Y - b.Y;
        return dx * dx + dy * dy < SameVertexLimit;
    }

    // PolygonIntoTriangle's split into a span of 3 × (n − 2) indices; returns the indices written.
    public static int Triangulate(ReadOnlySpan<int> polygon, Span<int> output)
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
}
