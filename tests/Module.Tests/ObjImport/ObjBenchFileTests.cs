/*
 * Checks that the text made by the benchmark generator parses to the counts the generator reports
 * for it, so a benchmark run measures geometry that is really read.
 */
using ArView.Module.Tests.Support;
using static ArView.Module.Tests.Support.ObjRecords;

namespace ArView.Module.Tests.ObjImport;

public class ObjBenchFileTests
{
    [Fact]
    public void Generated_benchmark_text_parses_to_its_expected_counts()
    {
        string text = ObjBenchFile.Generate(2_000_000, out ObjBenchCounts expected);
        // With a single record, the sums and the name sequence below would prove little.
        Assert.True(expected.Records >= 2);
        var records = Parse(text, out var report);

        Assert.Equal(expected.Records, records.Count);
        // Positions, coordinates and output vertices are read from the first record because
        // records share these lists; summing them would count them repeatedly. Triangles and
        // sub-meshes belong to one record and are summed.
        Assert.Equal(expected.Positions, RawVs(records[0]).Count);
        Assert.Equal(expected.Uvs, RawUs(records[0]).Count);
        Assert.Equal(expected.Normals, ((List<System.Numerics.Vector3>)records[0]["rawNs"]).Count);
        Assert.Equal(expected.OutputVertices, Vertices(records[0]).Count);
        Assert.Equal(expected.Triangles, records.Sum(TriangleCount));
        Assert.Equal(expected.SubMeshes, records.Sum(r => SubMeshes(r).Count));
        Assert.All(records, r => Assert.Equal("part0", r["topLevelName"]));
        Assert.Equal(Enumerable.Range(0, expected.Records).Select(k => "part" + k), records.Select(r => Name(r)));
        Assert.True(report.HasNormal);
        Assert.Equal(0, report.VerticesWithoutNormal);
        Assert.Equal(0, report.SkippedCorners);

        // The same text with Windows line ends and indentation reads the same.
        var crlf = Parse(text.Replace("\n", "\r\n  "), out _);
        // Compares the vertices by value and in order, which a matching count would not prove.
        Assert.Equal(Vertices(records[0]), Vertices(crlf[0]));
        Assert.Equal(records.Sum(TriangleCount), crlf.Sum(TriangleCount));
    }
}
