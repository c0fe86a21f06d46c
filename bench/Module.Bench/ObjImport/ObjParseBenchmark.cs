/*
 * Measures a single-threaded parse of one generated OBJ text and turns the timings into throughput
 * and allocation figures. The text and its expected counts are built together on first use and
 * shared by the setup check, the measured method and the report columns. The setup parses once and
 * throws when the result disagrees with the generator's counts, so a wrong parse yields no
 * figures.
 */
using ArView.Module.Tests.Support;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Columns;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Reports;
using BenchmarkDotNet.Running;

namespace ArView.Module.Bench.ObjImport;

/// <summary>
/// Single-threaded parse of the generated 50 MiB OBJ text (ASCII, so characters are bytes), reported as
/// MB/s and as allocated bytes per output vertex.
/// </summary>
[MemoryDiagnoser]
[Config(typeof(ObjParseConfig))]
public class ObjParseBenchmark
{
    /// <summary>
    /// 50 × 1,048,576 = 52,428,800 characters; the frame probe generates its model at this size
    /// too, so a change here alters both measurements.
    /// </summary>
    internal const int FileChars = 50 * 1024 * 1024;
    private static readonly Lazy<(string Text, ObjBenchCounts Counts)> File = new(() =>
    {
        string text = ObjBenchFile.Generate(FileChars, out ObjBenchCounts counts);
        return (text, counts);
    });

    internal static string Text => File.Value.Text;
    internal static ObjBenchCounts Counts => File.Value.Counts;

    [GlobalSetup]
    public void Setup()
    {
        // This parse is not measured. The first record's vertex list alone must be as long as the
        // whole model's output count.
        var records = ObjImporter.ImportGeometry(Text, false, false);
        var vertices = (List<System.Numerics.Vector3>)records[0]["vertices"];
        if (records.Count != Counts.Records || vertices.Count != Counts.OutputVertices)
            throw new InvalidOperationException($"parse gave {records.Count} records and {vertices.Count} vertices, expected {Counts}");
    }

    [Benchmark]
    public int ParseGeometry() => ObjImporter.ImportGeometry(Text, false, false).Count;

    private sealed class ObjParseConfig : ManualConfig
    {
        public ObjParseConfig()
        {
            // Statistics are in nanoseconds, hence the division by 1e9: 52,428,800 characters at a
            // mean of 500 ms give 52.43 / 0.5, shown as 105. Without results the cell shows a
            // dash.
            AddColumn(new FigureColumn("MB/s", "File size (bytes, 10^6 per MB) over the mean time",
                (summary, c) => summary[c]?.ResultStatistics is { } stats
                    ? (Text.Length / 1e6 / (stats.Mean / 1e9)).ToString("F0") : "-"));
            AddColumn(new FigureColumn("B/vertex", "Allocated bytes per operation over the output vertices",
                (summary, c) => summary[c]?.GcStats.GetBytesAllocatedPerOperation(c) is long bytes
                    ? (bytes / (double)Counts.OutputVertices).ToString("F1") : "-"));
            AddColumn(new FigureColumn("Vertices", "Output vertices per parse", (_, _) => Counts.OutputVertices.ToString()));
        }
    }

    /// <summary>
    /// One column type serves several figures, so the name is part of the Id to keep the columns
    /// distinct.
    /// </summary>
    private sealed class FigureColumn(string name, string legend, Func<Summary, BenchmarkCase, string> value) : IColumn
    {
        public string Id => nameof(FigureColumn) + name;
        public string ColumnName => name;
        public bool AlwaysShow => true;
        public ColumnCategory Category => ColumnCategory.Custom;
        public int PriorityInCategory => 0;
        public bool IsNumeric => true;
        public UnitType UnitType => UnitType.Dimensionless;
        public string Legend => legend;
        public string GetValue(Summary summary, BenchmarkCase benchmarkCase) => value(summary, benchmarkCase);
        public string GetValue(Summary summary, BenchmarkCase benchmarkCase, SummaryStyle style) => value(summary, benchmarkCase);
        public bool IsDefault(Summary summary, BenchmarkCase benchmarkCase) => false;
        public bool IsAvailable(Summary summary) => true;
    }
}
