/*
 * Defines one extra result column and adds it to the configuration that GifDecodeBenchmark names
 * in its Config attribute. The figure is right only as long as one benchmark call decodes exactly
 * FrameCount frames.
 */
using BenchmarkDotNet.Columns;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Reports;
using BenchmarkDotNet.Running;

namespace ArView.Media.Bench;

/// <summary>Adds a frames-per-second column: the benchmark's frame count over its mean time.</summary>
public sealed class GifBenchmarkConfig : ManualConfig
{
    public GifBenchmarkConfig() => AddColumn(new FramesPerSecondColumn());

    private sealed class FramesPerSecondColumn : IColumn
    {
        public string Id => "FramesPerSecond";
        public string ColumnName => "Frames/s";
        public bool AlwaysShow => true;
        public ColumnCategory Category => ColumnCategory.Custom;
        public int PriorityInCategory => 0;
        public bool IsNumeric => true;
        public UnitType UnitType => UnitType.Dimensionless;
        public string Legend => "Frames decoded per second (frame count / mean)";

        public string GetValue(Summary summary, BenchmarkCase benchmarkCase) => GetValue(summary, benchmarkCase, SummaryStyle.Default);

        public string GetValue(Summary summary, BenchmarkCase benchmarkCase, SummaryStyle style)
        {
            // A case without results has no statistics and shows a dash.
            var statistics = summary[benchmarkCase]?.ResultStatistics;
            // Mean is in nanoseconds, so dividing by 1e9 gives seconds: a mean of 50,000,000 is
            // 0.05 s, and 200 frames in that time show as 4000.
            return statistics is null ? "-" : $"{GifDecodeBenchmark.FrameCount / (statistics.Mean / 1e9):F0}";
        }

        public bool IsDefault(Summary summary, BenchmarkCase benchmarkCase) => false;
        public bool IsAvailable(Summary summary) => true;
    }
}
