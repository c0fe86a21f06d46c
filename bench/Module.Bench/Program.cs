/*
 * Dispatches on the first argument to a probe or the export file writer, leaving everything else
 * to BenchmarkDotNet's switcher.
 */
using ArView.Module.Bench.ObjImport;

if (args.Length > 0 && args[0] == "obj-frames")
    return ObjImportFrameProbe.Run(args);
if (args.Length > 1 && args[0] == "obj-export")
{
    ObjExportFile.Write(args[1]);
    return 0;
}
if (args.Length > 1 && args[0] == "obj-cold")
    return ObjColdImportProbe.Run(args);
BenchmarkDotNet.Running.BenchmarkSwitcher.FromAssembly(typeof(ObjParseBenchmark).Assembly).Run(args);
return 0;
