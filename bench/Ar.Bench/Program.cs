using ArView.Ar.Bench;
using BenchmarkDotNet.Running;

// "compare", "accuracy" and "cost" are measurement runs that print tables; anything else goes to BenchmarkDotNet.
return args.FirstOrDefault() switch
{
    "compare" => DetectorComparison.Run(args.Skip(1).ToArray()),
    "accuracy" => AccuracyHarness.Run(args.Skip(1).ToArray()),
    "cost" => CostMeasurement.Run(args.Skip(1).ToArray()),
    _ => Benchmarks(args),
};

static int Benchmarks(string[] args)
{
    BenchmarkSwitcher.FromAssembly(typeof(TrackingCostBenchmarks).Assembly).Run(args);
    return 0;
}
