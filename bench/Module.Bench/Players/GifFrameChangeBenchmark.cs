using System.Diagnostics;
using System.Reflection;
using ArView.Engine;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;

namespace ArView.Module.Bench.Players;

/// <summary>
/// The main thread's share of a GIF frame change on a 200-frame 800 × 600 ffmpeg GIF: the swap of the frame
/// decoded ahead and the rewrite of the one texture, on the headless backend (CPU side only) and in a real
/// OpenGL window (needs a display; run under xvfb-run). Each measured call is one frame change; the decode
/// thread has finished the next frame before it, so decoding is not counted. The setup also prints what the
/// playing GIF holds in memory.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 20, iterationCount: 400, invocationCount: 1)]
public class GifFrameChangeBenchmark
{
    public const int Width = 800, Height = 600, FrameCount = 200;

    private AnimatedNewGifPlayer player = null!;
    private Action frameChange = null!;
    private Func<bool> isDecoding = null!;

    [Params("headless", "window")]
    public string Backend { get; set; } = "headless";

    [GlobalSetup]
    public void Setup()
    {
        EngineLog.Quiet();
        string gif = BenchGif();
        Runtime.Initialize(Backend == "window" ? new RaylibPlatform() : new HeadlessPlatform(), 540, 960);
        new SceneObject("ImageTarget").AddComponent<TrackingStateController>();
        var content = new SceneObject("GifView");
        var renderer = content.AddComponent<MeshRenderer>();
        renderer.Mesh = Mesh.Plane();
        renderer.SharedMaterial = new Material(Shader.Find("Unlit/Texture"));

        long before = HeldBytes();
        player = content.AddComponent<AnimatedNewGifPlayer>();
        player.Init(gif);
        var deadline = Stopwatch.StartNew();
        while (!player.isLoaded)
        {
            if (deadline.Elapsed > TimeSpan.FromSeconds(30)) throw new InvalidOperationException("the GIF did not load");
            Runtime.Step(0);
            Thread.Sleep(1);
        }
        // One long frame: every later call of the frame change finds the frame's time gone by.
        Runtime.Step(0.3);
        // The player's own steps, reached as the engine's frame would reach them, without the rest of the frame.
        const BindingFlags inside = BindingFlags.Instance | BindingFlags.NonPublic;
        frameChange = (Action)Delegate.CreateDelegate(typeof(Action), player, typeof(AnimatedNewGifPlayer).GetMethod("PlayGif", inside)!);
        isDecoding = (Func<bool>)Delegate.CreateDelegate(typeof(Func<bool>), player,
            typeof(AnimatedNewGifPlayer).GetProperty("IsDecoding", inside)!.GetMethod!);

        // A whole pass and the start of the next: what stays held while playing.
        for (int i = 0; i < FrameCount + 10; i++)
        {
            WaitForDecoder();
            frameChange();
        }
        WaitForDecoder();
        long held = HeldBytes() - before;
        const double frame = Width * Height * 4;
        Console.WriteLine($"// held while playing: {held / 1e6:F2} MB = {held / frame:F2} frames of {frame / 1e6:F2} MB " +
                          $"(file bytes {player.giffile!.Length / 1e6:F2} MB included; the texture's pixels, which are the shown frame, the canvas and the next frame)");
    }

    [IterationSetup]
    public void WaitForDecoder()
    {
        if (!SpinWait.SpinUntil(() => !isDecoding(), TimeSpan.FromSeconds(10)))
            throw new InvalidOperationException("the decode thread did not deliver");
    }

    [Benchmark]
    public void FrameChange() => frameChange();

    [GlobalCleanup]
    public void Cleanup() => Runtime.Shutdown();

    private static long HeldBytes()
    {
        Assets.FullCollection();
        return GC.GetTotalMemory(forceFullCollection: true);
    }

    private static string BenchGif()
    {
        string path = Path.Combine(Path.GetTempPath(), "arview-bench-cropped.gif");
        if (File.Exists(path)) return path;
        string partial = $"{path}.{Environment.ProcessId}.gif";
        using var ffmpeg = Process.Start(new ProcessStartInfo("ffmpeg",
            $"-v error -y -f lavfi -i testsrc2=size={Width}x{Height}:rate=25 -frames:v {FrameCount} \"{partial}\"")
        {
            RedirectStandardError = true,
        })!;
        string errors = ffmpeg.StandardError.ReadToEnd();
        ffmpeg.WaitForExit();
        if (ffmpeg.ExitCode != 0) throw new InvalidOperationException($"ffmpeg failed: {errors}");
        File.Move(partial, path, overwrite: true);
        return path;
    }
}
