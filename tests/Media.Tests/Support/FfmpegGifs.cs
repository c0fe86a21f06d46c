using System.Diagnostics;
using System.Security.Cryptography;
using System.Text;

namespace ArView.Media.Tests.Support;

/// <summary>Real multi-frame GIFs from ffmpeg's GIF encoder, made once per test run in a temporary folder.</summary>
internal static class FfmpegGifs
{
    // Kept between runs; a file's name carries a hash of its recipe, so a changed recipe makes a new file.
    private static readonly string Folder = Directory.CreateDirectory(
        Path.Combine(Path.GetTempPath(), "arview-gif-tests")).FullName;

    private static readonly Dictionary<string, string> Recipes = new()
    {
        // Default encoding: cropped frames with transparency for unchanged pixels, one global palette.
        ["ffmpeg test pattern"] = "-f lavfi -i testsrc=size=160x120:rate=10:duration=2 -loop 0",
        // A palette per frame: local colour tables, dithering.
        ["ffmpeg local palettes"] = "-f lavfi -i testsrc2=size=150x100:rate=10:duration=1.5 -filter_complex "
            + "\"split[a][b];[a]palettegen=stats_mode=single:reserve_transparent=0[p];[b][p]paletteuse=new=1\" -loop 2",
        // Whole frames, no cropping and no transparency.
        ["ffmpeg whole frames"] = "-f lavfi -i mandelbrot=size=120x90:rate=10 -t 1.5 -gifflags 0 -loop -1",
        // Sparse small changes: many small offset frames.
        ["ffmpeg small changes"] = "-f lavfi -i life=size=96x64:rate=12:mold=10:ratio=0.2:seed=7 -t 2 "
            + "-vf format=rgb8 -loop 0",
    };

    public static IEnumerable<string> Names => Recipes.Keys;

    public static byte[] Get(string name)
    {
        string recipe = Recipes[name];
        string hash = Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(recipe)))[..12];
        string path = Path.Combine(Folder, $"{string.Concat(name.Split(' '))}-{hash}.gif");
        lock (Recipes)
        {
            if (!File.Exists(path))
            {
                string partial = $"{path}.{Environment.ProcessId}.gif";
                Run($"-v error -y {recipe} \"{partial}\"");
                File.Move(partial, path, overwrite: true);
            }
        }
        return File.ReadAllBytes(path);
    }

    private static void Run(string arguments)
    {
        using var process = Process.Start(new ProcessStartInfo("ffmpeg", arguments)
        {
            RedirectStandardError = true,
            RedirectStandardOutput = true,
        })!;
        string errors = process.StandardError.ReadToEnd();
        process.WaitForExit();
        if (process.ExitCode != 0)
            throw new InvalidOperationException($"ffmpeg {arguments} failed: {errors}");
    }
}
