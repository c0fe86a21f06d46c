using System.Globalization;
using System.Text;

namespace ArView.Module.Bench.ObjImport;

/// <summary>
/// Writes a large OBJ file in the shape a common 3D tool exports: 7 objects of a 300 × 300 grid each (630,000
/// positions, each with a texture coordinate and a normal), written object by object as "o", positions,
/// coordinates, normals, "usemtl", "s", then faces with v/vt/vn corners: quads, and every fifth cell as two
/// triangles (751,000 faces), numbers with 6 decimals. About 107 MB; the same bytes on every run.
/// </summary>
internal static class ObjExportFile
{
    private const int Objects = 7;
    private const int Side = 300;

    public static void Write(string path)
    {
        var inv = CultureInfo.InvariantCulture;
        using var writer = new StreamWriter(path, false, new UTF8Encoding(false), 1 << 20) { NewLine = "\n" };
        writer.Write("# generated export for the OBJ import benchmark\nmtllib export.mtl\n");
        uint state = 0x0B1E_C7u;
        double Random()
        {
            state ^= state << 13;
            state ^= state >> 17;
            state ^= state << 5;
            return state / 4294967296.0;
        }
        int first = 0;
        for (int k = 0; k < Objects; k++)
        {
            writer.Write(string.Create(inv, $"o Object.{k:000}\n"));
            for (int r = 0; r < Side; r++)
                for (int c = 0; c < Side; c++)
                    writer.Write(string.Create(inv, $"v {c * 0.04 - 6.0 + k * 0.5:F6} {r * 0.04 - 6.0:F6} {Math.Sin(c * 0.07 + k) * Math.Cos(r * 0.05) * 1.5 + Random() * 0.01:F6}\n"));
            for (int r = 0; r < Side; r++)
                for (int c = 0; c < Side; c++)
                    writer.Write(string.Create(inv, $"vt {c / (double)(Side - 1):F6} {r / (double)(Side - 1):F6}\n"));
            for (int r = 0; r < Side; r++)
                for (int c = 0; c < Side; c++)
                {
                    double x = Random() * 0.4 - 0.2, y = Random() * 0.4 - 0.2, z = Math.Sqrt(1 - x * x - y * y);
                    writer.Write(string.Create(inv, $"vn {x:F6} {y:F6} {z:F6}\n"));
                }
            writer.Write(string.Create(inv, $"usemtl Material.{k % 3:000}\ns 1\n"));
            for (int r = 0; r < Side - 1; r++)
                for (int c = 0; c < Side - 1; c++)
                {
                    int a = first + r * Side + c + 1, b = a + 1, d = a + Side, e = d + 1;
                    if ((r * (Side - 1) + c) % 5 == 0)
                    {
                        writer.Write(string.Create(inv, $"f {a}/{a}/{a} {b}/{b}/{b} {e}/{e}/{e}\n"));
                        writer.Write(string.Create(inv, $"f {a}/{a}/{a} {e}/{e}/{e} {d}/{d}/{d}\n"));
                    }
                    else
                    {
                        writer.Write(string.Create(inv, $"f {a}/{a}/{a} {b}/{b}/{b} {e}/{e}/{e} {d}/{d}/{d}\n"));
                    }
                }
            first += Side * Side;
        }
    }
}
