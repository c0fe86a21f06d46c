using System.Diagnostics;
using SkiaSharp;

namespace ArView.Module.Tests.Support;

/// <summary>Content files made for one test in a folder of their own, removed afterwards.</summary>
public sealed class TestFiles : IDisposable
{
    public TestFiles()
    {
        Folder = Directory.CreateDirectory(Path.Combine(Path.GetTempPath(), "arview-players-" + Guid.NewGuid().ToString("N"))).FullName;
    }

    public string Folder { get; }

    public string Write(string name, byte[] bytes)
    {
        string path = Path.Combine(Folder, name);
        File.WriteAllBytes(path, bytes);
        return path;
    }

    /// <summary>A picture of one colour, encoded by SkiaSharp (PNG or JPEG by the name's extension).</summary>
    public string Picture(string name, int width, int height, SKColor colour) => Write(name, Encode(width, height, colour, name));

    public static byte[] Encode(int width, int height, SKColor colour, string name = ".png")
    {
        using var bitmap = new SKBitmap(width, height, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        bitmap.Erase(colour);
        var format = name.EndsWith(".jpg", StringComparison.Ordinal) ? SKEncodedImageFormat.Jpeg : SKEncodedImageFormat.Png;
        using var data = bitmap.Encode(format, 90);
        return data.ToArray();
    }

    /// <summary>A GIF from ffmpeg's encoder (a lavfi source and options).</summary>
    public string Ffmpeg(string name, string arguments)
    {
        string path = Path.Combine(Folder, name);
        using var process = Process.Start(new ProcessStartInfo("ffmpeg", $"-v error -y {arguments} \"{path}\"")
        {
            RedirectStandardError = true,
            RedirectStandardOutput = true,
        })!;
        string errors = process.StandardError.ReadToEnd();
        process.WaitForExit();
        if (process.ExitCode != 0) throw new InvalidOperationException($"ffmpeg {arguments} failed: {errors}");
        return path;
    }

    public void Dispose()
    {
        try
        {
            Directory.Delete(Folder, recursive: true);
        }
        catch (IOException)
        {
            // A temporary folder left behind is harmless.
        }
    }
}
