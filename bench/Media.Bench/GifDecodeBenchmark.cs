/*
 * Compares two GIF decoders on the same bytes, held in the gif field. For each encoding, Setup
 * makes the file with ffmpeg if it is not there yet, loads it, and stops the benchmark if the
 * checksums of the two decoders differ. The benchmark methods then time the same two decode
 * methods that Setup checked. Each returns the last pixel of each composed frame, so the work has
 * a result that is used and can be compared.
 */
using System.Diagnostics;
using ArView.Media.Gif;
using BenchmarkDotNet.Attributes;
using SkiaSharp;

namespace ArView.Media.Bench;

/// <summary>
/// Decodes every frame of a 200-frame 800 × 600 ffmpeg GIF, composed in playing order: ours against SkiaSharp's
/// codec (each frame decoded over the previous one). "cropped" is ffmpeg's default (changed area only, with
/// transparency); "whole" writes every frame in full.
/// </summary>
[MemoryDiagnoser]
[Config(typeof(GifBenchmarkConfig))]
public class GifDecodeBenchmark
{
    public const int FrameCount = 200;

    private byte[] gif = [];

    [Params("cropped", "whole")]
    public string Encoding { get; set; } = "cropped";

    [GlobalSetup]
    public void Setup()
    {
        // The file stays in the temp folder and is reused as it is; after a change to FrameCount
        // or the ffmpeg arguments it must be deleted to take effect.
        string path = Path.Combine(Path.GetTempPath(), $"arview-bench-{Encoding}.gif");
        if (!File.Exists(path))
        {
            // ffmpeg writes under a name of its own and the file is moved only once complete, so a
            // broken run leaves no half-written file under the final name. The name still ends in
            // .gif because ffmpeg picks the format from it.
            string partial = $"{path}.{Environment.ProcessId}.gif";
            Ffmpeg($"-v error -y -f lavfi -i testsrc2=size=800x600:rate=25 -frames:v {FrameCount} "
                + (Encoding == "whole" ? "-gifflags 0 " : "") + $"\"{partial}\"");
            File.Move(partial, path, overwrite: true);
        }
        gif = File.ReadAllBytes(path);

        // Both sides must do the same work and agree on the result.
        if (Checksum(DecodeOurs()) != Checksum(DecodeSkia()))
            throw new InvalidOperationException("our frames differ from SkiaSharp's");
        ReportHeldMemory();
    }

    [Benchmark]
    public int Ours() => DecodeOurs().Count;

    [Benchmark(Baseline = true)]
    public int SkiaSharp() => DecodeSkia().Count;

    private List<ulong> DecodeOurs()
    {
        var sums = new List<ulong>(FrameCount);
        using var decoder = new GifDecoder(gif);
        while (decoder.HasMoreData)
        {
            if (decoder.NextBlockKind == GifBlockKind.Image)
                sums.Add(decoder.ReadImage().Pixels[^1]);
            else
                decoder.SkipBlock();
        }
        return sums;
    }

    private unsafe List<ulong> DecodeSkia()
    {
        var sums = new List<ulong>(FrameCount);
        using var data = SKData.CreateCopy(gif);
        using var codec = SKCodec.Create(data);
        var info = new SKImageInfo(codec.Info.Width, codec.Info.Height, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        var frames = codec.FrameInfo;
        var pixels = new uint[info.Width * info.Height];
        fixed (uint* p = pixels)
        {
            for (int i = 0; i < frames.Length; i++)
            {
                // Frame i is drawn over what the buffer holds, which is frame i - 1 as shown. If
                // that frame had to be undone first, the buffer would be the wrong base.
                if (i > 0 && frames[i - 1].DisposalMethod == SKCodecAnimationDisposalMethod.RestorePrevious)
                    throw new InvalidOperationException("the benchmark file should not restore to previous");
                // A negative RequiredFrame means the frame needs no earlier one. Otherwise i - 1
                // tells the codec that the buffer already holds the previous frame, so it does not
                // decode the earlier frames again.
                int prior = frames[i].RequiredFrame < 0 ? -1 : i - 1;
                var result = codec.GetPixels(info, (IntPtr)p, info.RowBytes, new SKCodecOptions(i, prior));
                if (result != SKCodecResult.Success)
                    throw new InvalidOperationException($"SkiaSharp frame {i}: {result}");
                sums.Add(pixels[^1]);
            }
        }
        return sums;
    }

    /// <summary>
    /// Starts from the count and depends on the order: the pixels 5 and 7 give 2, then 2 * 31 + 5 =
    /// 67, then 67 * 31 + 7 = 2084.
    /// </summary>
    private static ulong Checksum(List<ulong> lastPixels) =>
        lastPixels.Aggregate((ulong)lastPixels.Count, (sum, pixel) => sum * 31 + pixel);

    /// <summary>What a player holds while playing: the decoder (canvas, index buffer) and one copied frame.</summary>
    private void ReportHeldMemory()
    {
        GC.Collect();
        long before = GC.GetTotalMemory(true);
        var decoder = new GifDecoder(gif);
        // The first image must be decoded before measuring, so that the memory needed for decoding
        // is included.
        while (decoder.NextBlockKind != GifBlockKind.Image)
            decoder.SkipBlock();
        uint[] shown = (uint[])decoder.ReadImage().Pixels.Clone();
        long held = GC.GetTotalMemory(true) - before;
        Console.WriteLine($"// {Encoding}: held while playing {held / 1024.0 / 1024.0:F2} MiB "
            + $"(canvas {decoder.Width * decoder.Height * 4 / 1024.0 / 1024.0:F2} MiB, one frame the same, "
            + $"file {gif.Length / 1024.0 / 1024.0:F2} MiB not counted)");
        // Keeps the copied frame reachable until after the second measurement; otherwise the
        // forced collection could free it and the figure would be too low.
        GC.KeepAlive(shown);
        decoder.Dispose();
    }

    private static void Ffmpeg(string arguments)
    {
        using var process = Process.Start(new ProcessStartInfo("ffmpeg", arguments) { RedirectStandardError = true })!;
        // The error stream is read to its end before waiting, because ffmpeg would block on a full
        // pipe while this process waited for it to exit.
        string errors = process.StandardError.ReadToEnd();
        process.WaitForExit();
        if (process.ExitCode != 0)
            throw new InvalidOperationException($"ffmpeg failed: {errors}");
    }
}
