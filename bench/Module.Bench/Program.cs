using ArView.Module.Bench.ObjImport;

if (args.Length > 0 && args[0] == "obj-frames")
    return ObjImportFrameProbe.Run(args);
BenchmarkDotNet.Running.BenchmarkSwitcher.FromAssembly(typeof(ObjParseBenchmark).Assembly).Run(args);
return 0;
