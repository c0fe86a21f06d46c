using ArView.App;

namespace ArView.Fuzz.Targets;

/// <summary>
/// Video files through the probe the player and `arview inspect` share (ffprobe as a child process, its JSON
/// read back). Each input is one file on disk and one ffprobe run, so this target is slow per input: run
/// several processes with different seeds for a long run.
/// </summary>
public sealed class VideoProbeTarget(string root) : FuzzTarget
{
    private readonly string folder = Path.Combine(Path.GetTempPath(), $"arview-fuzz-video-{Environment.ProcessId}");

    public override string Name => "video";

    public override TimeSpan? Timeout => TimeSpan.FromSeconds(30);

    public override IReadOnlyList<byte[]> Seeds() => [File.ReadAllBytes(Path.Combine(root, "assets/demo/harbour-evening.mp4"))];

    public override void Start() => Directory.CreateDirectory(folder);

    public override void Stop() => Directory.Delete(folder, recursive: true);

    public override bool Run(byte[] input)
    {
        string path = Path.Combine(folder, $"clip-{Environment.CurrentManagedThreadId}.mp4");
        File.WriteAllBytes(path, input);
        var report = VideoReport.Describe(path);
        return report?["kind"]?.GetValue<string>() == "video";
    }
}
