using System.Globalization;
using ArView.Fuzz;
using ArView.Fuzz.Targets;

// arview-fuzz [--inputs N] [--timeout-ms MS] [--only a,b] [--seed S] [--findings DIR]
// Feeds N mutated inputs to each parser in this process and prints one line per parser. Exit code 1 when
// any parser crashed or hung; each failing input is saved under the findings folder.
int inputs = 1000, timeoutMs = 5000, seed = 1;
string? only = null;
string findings = Path.Combine(Directory.GetCurrentDirectory(), "fuzz-findings");
for (int i = 0; i < args.Length; i++)
{
    string Value() => i + 1 < args.Length ? args[++i] : throw new ArgumentException($"{args[i]} needs a value");
    switch (args[i])
    {
        case "--inputs": inputs = int.Parse(Value(), CultureInfo.InvariantCulture); break;
        case "--timeout-ms": timeoutMs = int.Parse(Value(), CultureInfo.InvariantCulture); break;
        case "--only": only = Value(); break;
        case "--seed": seed = int.Parse(Value(), CultureInfo.InvariantCulture); break;
        case "--findings": findings = Path.GetFullPath(Value()); break;
        default:
            Console.Error.WriteLine($"arview-fuzz: unknown option {args[i]}");
            return 2;
    }
}

string root = FindRoot();
ArView.Engine.EngineAssets.Root = Path.Combine(root, "assets");
FuzzTarget[] targets =
[
    new ObjTarget(root), new MtlTarget(root), new GifTarget(root), new PictureTarget(root),
    new GltfTarget(root), new VideoProbeTarget(root), new HostLineTarget(), new TourTarget(), new ScriptTarget(),
    new CloudHttpTarget(root),
];
var chosen = only is null ? targets : targets.Where(t => only.Split(',').Contains(t.Name)).ToArray();
if (chosen.Length == 0)
{
    Console.Error.WriteLine($"arview-fuzz: --only names none of {string.Join(", ", targets.Select(t => t.Name))}");
    return 2;
}

// The parsers log every refusal; a fuzz run would drown in them.
ArView.Engine.EngineLog.Quiet();
Console.WriteLine($"{"parser",-11} {"inputs",8} {"refused",8} {"crashes",8} {"hangs",6} {"peak MB",8} {"seconds",8}");
bool failed = false;
foreach (FuzzTarget target in chosen)
{
    var result = new FuzzRunner(target, inputs, TimeSpan.FromMilliseconds(timeoutMs), findings, seed).Run();
    failed |= result.Crashes > 0 || result.Hangs > 0;
    Console.WriteLine($"{result.Target,-11} {result.Inputs,8} {result.Refused,8} {result.Crashes,8} {result.Hangs,6} " +
        $"{result.PeakWorkingSetBytes / 1048576.0,8:F0} {result.Elapsed.TotalSeconds,8:F1}");
}
if (failed) Console.WriteLine($"failing inputs saved under {findings}");
return failed ? 1 : 0;

static string FindRoot()
{
    if (Environment.GetEnvironmentVariable("ARVIEW_ROOT") is { Length: > 0 } set) return set;
    for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        if (File.Exists(Path.Combine(dir.FullName, "ArView.slnx"))) return dir.FullName;
    throw new DirectoryNotFoundException("run arview-fuzz from inside the ArView checkout");
}
