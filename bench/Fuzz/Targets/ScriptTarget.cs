/*
 * Writes each input to a file and reads it back through ScriptEntry.ReadFile. Start must create
 * the folder before the first Run, and Stop removes it with everything in it. A FormatException
 * counts as a refusal, and a script without entries gives false.
 */
using System.Text;
using ArView.App.Host;

namespace ArView.Fuzz.Targets;

/// <summary>Host script files through the reader `--host script:FILE` uses (it reads from a path).</summary>
public sealed class ScriptTarget : FuzzTarget
{
    /// <summary>
    /// The process id keeps fuzzing processes that run side by side out of each other's folder.
    /// </summary>
    private readonly string folder = Path.Combine(Path.GetTempPath(), $"arview-fuzz-script-{Environment.ProcessId}");

    public override string Name => "script";

    public override bool IsText => true;

    public override IReadOnlyList<byte[]> Seeds() =>
    [
        Encoding.UTF8.GetBytes("""
            # scan, load, show
            {"at": 0, "to": "CloudRecognition", "op": "restartScan"}
            {"on": "onUnityTargetFound", "to": "MessageCenter", "op": "onLoadPicture", "arg": "/data/posters/$2.png"}
            {"on": "onUnityLoadFinished", "args": ["success"], "delay": 0.5, "once": true, "to": "MessageCenter", "op": "startRenderARO"}
            {"at": 60, "quit": true}
            """),
    ];

    public override bool IsRefusal(Exception e) => e is FormatException;

    public override void Start() => Directory.CreateDirectory(folder);

    public override void Stop() => Directory.Delete(folder, recursive: true);

    public override bool Run(byte[] input)
    {
        // Each thread has its own file and overwrites it with the next input, so parallel runs do
        // not mix their bytes.
        string path = Path.Combine(folder, $"script-{Environment.CurrentManagedThreadId}.txt");
        File.WriteAllBytes(path, input);
        return ScriptEntry.ReadFile(path).Count > 0;
    }
}
