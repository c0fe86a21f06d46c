using System.Text;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Columns;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Reports;
using BenchmarkDotNet.Running;

namespace ArView.Module.Bench.ObjImport;

/// <summary>
/// Warm import of the generated export-shaped OBJ file (<see cref="ObjExportFile"/>, about 107 MB): the
/// file's bytes in memory to records, and the already decoded text to records. MB/s counts the file's bytes.
/// The file is taken from ARVIEW_OBJ_FILE when set (bench/obj-import.sh sets it), else generated once.
/// </summary>
[MemoryDiagnoser]
[Config(typeof(Figures))]
public class ObjExportParseBenchmark
{
    private static readonly Lazy<byte[]> File = new(() =>
    {
        string? path = Environment.GetEnvironmentVariable("ARVIEW_OBJ_FILE");
        if (string.IsNullOrEmpty(path))
        {
            path = Path.Combine(Path.GetTempPath(), "arview-export-bench.obj");
            if (!System.IO.File.Exists(path))
                ObjExportFile.Write(path);
        }
        return System.IO.File.ReadAllBytes(path);
    });

    private string text = "";

    internal static byte[] Bytes => File.Value;

    [GlobalSetup]
    public void Setup() => text = Encoding.UTF8.GetString(Bytes);

    [Benchmark]
    public int BytesToRecords() => ObjImporter.ImportGeometry(Bytes, false, false, out _).Count;

    [Benchmark]
    public int TextToRecords() => ObjImporter.ImportGeometry(text, false, false).Count;

    private sealed class Figures : ManualConfig
    {
        public Figures() => AddColumn(new MegabytesPerSecond());
    }

    private sealed class MegabytesPerSecond : IColumn
    {
        public string Id => nameof(MegabytesPerSecond);
        public string ColumnName => "MB/s";
        public bool AlwaysShow => true;
        public ColumnCategory Category => ColumnCategory.Custom;
        public int PriorityInCategory => 0;
        public bool IsNumeric => true;
        public UnitType UnitType => UnitType.Dimensionless;
        public string Legend => "File size (10^6 bytes per MB) over the median time";
        public string GetValue(Summary summary, BenchmarkCase benchmarkCase) =>
            summary[benchmarkCase]?.ResultStatistics is { } stats ? (Bytes.Length / 1e6 / (stats.Median / 1e9)).ToString("F0") : "-";
        public string GetValue(Summary summary, BenchmarkCase benchmarkCase, SummaryStyle style) => GetValue(summary, benchmarkCase);
        public bool IsDefault(Summary summary, BenchmarkCase benchmarkCase) => false;
        public bool IsAvailable(Summary summary) => true;
    }
}
