/*
 * Times only the building of scene objects from an OBJ model. Setup starts the engine, generates
 * the grid as text and parses it once into records and material specifications, which every call
 * of the benchmark then shares. Each built model is passed through the built field to
 * DestroyModel, which removes it outside the measured time. Cleanup shuts the engine down at the
 * end.
 */
using System.Globalization;
using System.Numerics;
using System.Text;
using ArView.Engine;
using BenchmarkDotNet.Attributes;

namespace ArView.Module.Bench.ObjImport;

/// <summary>
/// The main-thread build of a 1,000,000-triangle model (a 1000 × 500 grid of quads, 501,501 positions) from
/// records parsed beforehand, headless: split into 16-bit parts, meshes with normals, tangents and bounds,
/// materials and scene objects. With and without normals in the file (the engine then recalculates them).
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
public class ObjBuildBenchmark
{
    /// <summary>
    /// These count quads; the grid has one more position each way, so 1001 * 501 = 501,501.
    /// </summary>
    private const int Columns = 1000;
    private const int Rows = 500;

    private List<Dictionary<string, object>> records = [];
    private ObjGeometryReport report = new();
    private Dictionary<string, object>[] materialSpecs = [];
    private SceneObject? built;

    [Params(true, false)]
    public bool FileNormals { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        Runtime.Initialize(new HeadlessPlatform());
        EngineLog.Quiet();
        records = ObjImporter.ImportGeometry(Grid(FileNormals), false, false, out report);
        materialSpecs = ObjImporter.ImportMaterialSpecs("newmtl ground\nKd 0.4 0.6 0.3\nnewmtl stone\nKd 0.5 0.5 0.5\n");
        // The triangle lists hold three indices per triangle, hence the division by 3. Each quad
        // must have become two triangles, 2 * 1000 * 500 = 1,000,000, or the benchmark would time
        // another model.
        int triangles = records.Sum(r => ((List<Dictionary<string, object>>)r["subMeshes"]).Sum(s => ((List<int>)s["triangles"]).Count)) / 3;
        if (triangles != 2 * Columns * Rows)
            throw new InvalidOperationException($"the grid parsed into {triangles} triangles");
    }

    [GlobalCleanup]
    public void Cleanup() => Runtime.Shutdown();

    [Benchmark]
    public int MakeGameObject()
    {
        built = ObjImporter.MakeGameObject(records, materialSpecs, Quaternion.Identity, Vector3.One, Vector3.Zero, true, report);
        return built!.Transform.ChildCount;
    }

    /// <summary>
    /// With an iteration cleanup BenchmarkDotNet calls the benchmark once per iteration by default.
    /// The field relies on that, since it holds a single model.
    /// </summary>
    [IterationCleanup]
    public void DestroyModel()
    {
        EngineObject.DestroyImmediate(built);
        built = null;
        Assets.ReleaseUnused();
    }

    internal static string Grid(bool normals)
    {
        var text = new StringBuilder(64 * 1024 * 1024);
        // The invariant culture keeps the decimal point a dot, as OBJ needs, whatever the
        // machine's settings.
        CultureInfo inv = CultureInfo.InvariantCulture;
        text.Append("mtllib grid.mtl\no Grid\n");
        for (int r = 0; r <= Rows; r++)
            for (int c = 0; c <= Columns; c++)
                text.Append(inv, $"v {c * 0.01:F3} {r * 0.01:F3} {Math.Sin(c * 0.05) * Math.Cos(r * 0.05) * 0.2:F4}\n");
        for (int r = 0; r <= Rows; r++)
            for (int c = 0; c <= Columns; c++)
                text.Append(inv, $"vt {c / (double)Columns:F4} {r / (double)Rows:F4}\n");
        if (normals)
            text.Append("vn 0 0 1\n");
        for (int r = 0; r < Rows; r++)
        {
            // The first 250 rows each repeat "usemtl ground"; row 250 switches to stone, which
            // stays in force for the rest because later rows write nothing.
            text.Append(r < Rows / 2 ? "usemtl ground\n" : r == Rows / 2 ? "usemtl stone\n" : "");
            for (int c = 0; c < Columns; c++)
            {
                // OBJ indices start at 1 and run row by row, 1001 to a row. The first cell has a =
                // 1, b = 2, d = 1002 and e = 1003, and the face goes round it as a, b, e, d.
                // Texture coordinates were written in the same order, so they share the index.
                int a = r * (Columns + 1) + c + 1, b = a + 1, d = a + Columns + 1, e = d + 1;
                if (normals)
                    text.Append(inv, $"f {a}/{a}/1 {b}/{b}/1 {e}/{e}/1 {d}/{d}/1\n");
                else
                    text.Append(inv, $"f {a}/{a} {b}/{b} {e}/{e} {d}/{d}\n");
            }
        }
        return text.ToString();
    }
}
