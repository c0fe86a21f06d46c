/*
 * Builds a large OBJ text out of whole grid objects and works out, by formula rather than by
 * parsing, the counts a parser should report for it. Generate appends objects until the text
 * reaches the target length; AppendObject writes an object's points first and then its faces. One
 * random generator runs through the objects in turn, so the same target gives the same text. The
 * count formulas and the face loops describe the same shape twice and must change together.
 */
using System.Globalization;
using System.Text;

namespace ArView.Module.Tests.Support;

/// <summary>Counts that a correct parse of an <see cref="ObjBenchFile"/> text gives.</summary>
internal sealed record ObjBenchCounts(int Records, int Positions, int Uvs, int Normals, int OutputVertices, int Triangles, int SubMeshes);

/// <summary>
/// A deterministic OBJ text for the parser benchmark (also compiled into bench/Module.Bench): objects of a
/// 64 × 64 grid with "v", "vt" and "vn" per grid point, quads and triangle pairs with v/vt/vn corners,
/// every seventh row of cells with negative indices, two materials per object with the first re-used,
/// and a strip of seam triangles that re-use positions with other texture coordinates.
/// </summary>
internal static class ObjBenchFile
{
    private const int Width = 64;
    private const int Height = 64;
    private const int SeamTriangles = 16;
    private const int PointsPerObject = Width * Height;

    public static string Generate(int targetChars, out ObjBenchCounts counts)
    {
        // Only whole objects are appended, so the text may end past the target, and the extra
        // capacity leaves room for that. A target no longer than the two header lines gives no
        // objects and zero counts.
        var text = new StringBuilder(targetChars + 1_000_000);
        var random = new XorShift(0x5EED_0B1Eu);
        text.Append("# generated for the OBJ parser benchmark\nmtllib bench.mtl\n");
        int objects = 0;
        while (text.Length < targetChars)
            AppendObject(text, objects++, random);

        // Per object, 4096 grid points and 33 seam corners give 4129 output vertices; 63 × 63
        // cells of two triangles and 16 seam triangles give 7954.
        counts = new ObjBenchCounts(
            Records: objects,
            Positions: objects * PointsPerObject,
            Uvs: objects * PointsPerObject,
            Normals: objects * PointsPerObject,
            OutputVertices: objects * (PointsPerObject + 2 * SeamTriangles + 1),
            Triangles: objects * ((Width - 1) * (Height - 1) * 2 + SeamTriangles),
            SubMeshes: objects * 2);
        return text.ToString();
    }

    private static void AppendObject(StringBuilder text, int k, XorShift random)
    {
        CultureInfo inv = CultureInfo.InvariantCulture;
        int first = k * PointsPerObject;
        // Positions, coordinates and normals are equal in number, so one count serves the three.
        // For k = 1, first is 4096 and countAfter 8192.
        int countAfter = first + PointsPerObject;
        text.Append(inv, $"o part{k}\n");
        for (int r = 0; r < Height; r++)
            for (int c = 0; c < Width; c++)
                text.Append(inv, $"v {c * 0.05 + k * 4.0 + random.Jitter():F6} {r * 0.05 + random.Jitter():F6} {random.Next() * 2.0 - 1.0:F6}\n");
        for (int r = 0; r < Height; r++)
            for (int c = 0; c < Width; c++)
                text.Append(inv, $"vt {c / (double)(Width - 1):F6} {r / (double)(Height - 1):F6}\n");
        for (int r = 0; r < Height; r++)
            for (int c = 0; c < Width; c++)
                text.Append(inv, $"vn {random.Next() * 0.2 - 0.1:F6} {random.Next() * 0.2 - 0.1:F6} {0.98 + random.Next() * 0.02:F6}\n");
        text.Append("s 1\n");

        // The two names differ for every k, which gives two sub-meshes: A takes rows 0 to 20 and
        // 42 onwards with the seam, B takes rows 21 to 41.
        string materialA = "mat" + (k % 3).ToString(inv), materialB = "mat" + ((k + 1) % 3).ToString(inv);
        for (int r = 0; r < Height - 1; r++)
        {
            if (r == 0 || r == 2 * Height / 3)
                text.Append(inv, $"usemtl {materialA}\n");
            else if (r == Height / 3)
                text.Append(inv, $"usemtl {materialB}\n");
            bool relative = r % 7 == 3;
            for (int c = 0; c < Width - 1; c++)
            {
                int v00 = first + r * Width + c, v01 = v00 + 1, v10 = v00 + Width, v11 = v10 + 1;
                // Both branches cover the cell with two triangles' worth of area, so the mix does
                // not alter the triangle count.
                if ((r * (Width - 1) + c) % 5 == 0)
                {
                    AppendFace(text, relative, countAfter, v00, v10, v11);
                    AppendFace(text, relative, countAfter, v00, v11, v01);
                }
                else
                {
                    AppendFace(text, relative, countAfter, v00, v10, v11, v01);
                }
            }
        }
        // Seam: positions of rows 0 and 1 again, with the coordinates of rows Height-1 and Height-2.
        for (int x = 0; x < SeamTriangles; x++)
        {
            // The corners use 17 points of row 0 and 16 of row 1, hence the 2 × 16 + 1 extra
            // output vertices.
            int p0 = first + x, p1 = p0 + 1, p2 = first + Width + x;
            text.Append(inv, $"f {p0 + 1}/{Mirror(p0, first) + 1}/{p0 + 1} {p1 + 1}/{Mirror(p1, first) + 1}/{p1 + 1} {p2 + 1}/{Mirror(p2, first) + 1}/{p2 + 1}\n");
        }
    }

    /// <summary>
    /// Keeps the column and flips the row: local 5 (row 0) becomes 4037 (row 63), and local 69 (row
    /// 1) becomes 3973 (row 62).
    /// </summary>
    private static int Mirror(int point, int first)
    {
        int local = point - first;
        return first + (Height - 1 - local / Width) * Width + local % Width;
    }

    private static void AppendFace(StringBuilder text, bool relative, int countAfter, params ReadOnlySpan<int> corners)
    {
        text.Append('f');
        foreach (int index in corners)
        {
            // OBJ indices start at 1, or count back from the latest point: with countAfter 4096,
            // index 4095 is written as -1 and index 0 as -4096. This holds only while an object's
            // faces come after its own points and before the next object's.
            int written = relative ? index - countAfter : index + 1;
            text.Append(CultureInfo.InvariantCulture, $" {written}/{written}/{written}");
        }
        text.Append('\n');
    }

    /// <summary>
    /// Being a class, it carries its state on from one object to the next. The seed must not be
    /// zero, because shifts and XOR would keep it zero.
    /// </summary>
    private sealed class XorShift(uint state)
    {
        public double Next()
        {
            state ^= state << 13;
            state ^= state >> 17;
            state ^= state << 5;
            return state / 4294967296.0;
        }

        /// <summary>
        /// Stays within 0.005 either way, a tenth of the grid spacing, so neighbouring points
        /// cannot meet.
        /// </summary>
        public double Jitter() => (Next() - 0.5) * 0.01;
    }
}
