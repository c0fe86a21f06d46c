/*
 * Writes small, valid OBJ texts whose vertex and triangle counts are known beforehand. Both
 * methods put the positions before the faces that index them and format numbers with the invariant
 * culture, so the text is the same on every machine. A null name, library or material leaves its
 * line out.
 */
using System.Globalization;
using System.Text;

namespace ArView.Module.Tests.Support;

/// <summary>Small OBJ texts made in the tests.</summary>
internal static class ObjText
{
    /// <summary>A cube from −h to h on every axis: eight positions, six quads, optionally with face normals.</summary>
    public static string Cube(float h = 1f, string? name = "Cube", bool normals = false, string? mtllib = null, string? material = null)
    {
        var text = new StringBuilder();
        if (mtllib is not null) text.Append("mtllib ").Append(mtllib).Append('\n');
        if (name is not null) text.Append("o ").Append(name).Append('\n');
        foreach (var (x, y, z) in new[] { (-1, -1, -1), (1, -1, -1), (1, 1, -1), (-1, 1, -1), (-1, -1, 1), (1, -1, 1), (1, 1, 1), (-1, 1, 1) })
            text.Append(CultureInfo.InvariantCulture, $"v {x * h} {y * h} {z * h}\n");
        // Listed in the order of the faces below, so face f uses normal f + 1; reordering one list
        // means reordering the other.
        if (normals)
            text.Append("vn 0 0 -1\nvn 0 0 1\nvn 0 -1 0\nvn 0 1 0\nvn -1 0 0\nvn 1 0 0\n");
        if (material is not null) text.Append("usemtl ").Append(material).Append('\n');
        // Corners run counter-clockwise seen from outside: 1, 4, 3, 2 turns towards -z, matching
        // the first normal.
        int[][] faces = [[1, 4, 3, 2], [5, 6, 7, 8], [1, 2, 6, 5], [4, 8, 7, 3], [1, 5, 8, 4], [2, 3, 7, 6]];
        for (int f = 0; f < faces.Length; f++)
        {
            text.Append('f');
            // With normals the first face reads "f 1//1 4//1 3//1 2//1", and the 24 corners are 24
            // different position and normal pairs.
            foreach (int v in faces[f])
                text.Append(' ').Append(v).Append(normals ? "//" + (f + 1) : "");
            text.Append('\n');
        }
        return text.ToString();
    }

    /// <summary>Separate triangles, each with three positions of its own: 3 × <paramref name="triangles"/> distinct vertices.</summary>
    public static string SeparateTriangles(int triangles, string? name = "Strip")
    {
        var text = new StringBuilder(triangles * 80);
        if (name is not null) text.Append("o ").Append(name).Append('\n');
        for (int t = 0; t < triangles; t++)
            text.Append(CultureInfo.InvariantCulture, $"v {t} 0 0\nv {t} 1 0\nv {t + 0.5} 0 1\n");
        // Triangle 2 takes positions 7, 8 and 9, the third group written above.
        for (int t = 0; t < triangles; t++)
            text.Append(CultureInfo.InvariantCulture, $"f {3 * t + 1} {3 * t + 2} {3 * t + 3}\n");
        return text.ToString();
    }
}
