using System.Diagnostics;
using System.Numerics;
using ArView.Engine;

namespace ArView.Module.Bench.ObjImport;

/// <summary>
/// One cold import in this fresh process: the OBJ file read from disk and parsed into records, the first
/// time this process runs any of that code. Prints one JSON line: milliseconds, MB/s (10^6 bytes) and the
/// process's peak resident memory. bench/obj-import.sh starts one process per measurement.
/// Run: dotnet bench/Module.Bench/bin/Release/net10.0/ArView.Module.Bench.dll obj-cold FILE
/// </summary>
internal static class ObjColdImportProbe
{
    public static int Run(string[] args)
    {
        string path = args[1];
        var clock = Stopwatch.StartNew();
        byte[] bytes = Request.ReadFileAtMost(path, Request.MaxFileBytes) ?? throw new IOException($"{path} is too large");
        double readMs = clock.Elapsed.TotalMilliseconds;
        var records = Parse(bytes);
        double ms = clock.Elapsed.TotalMilliseconds;
        int vertices = records.Count == 0 ? 0 : ((List<Vector3>)records[0]["vertices"]).Count;
        long peak = Process.GetCurrentProcess().PeakWorkingSet64;
        Console.WriteLine($"{{\"ms\":{ms:F1},\"read_ms\":{readMs:F1},\"mb_per_s\":{bytes.Length / 1e6 / (ms / 1000):F0},\"records\":{records.Count},\"vertices\":{vertices},\"peak_mb\":{peak / 1e6:F0}}}");
        return 0;
    }

    private static List<Dictionary<string, object>> Parse(byte[] bytes) =>
        ObjImporter.ImportGeometry(bytes, false, false, out _);
}
