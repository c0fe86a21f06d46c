using SkiaSharp;

namespace ArView.App.Tests.Support;

/// <summary>Pictures and GIFs the player tests load, made with SkiaSharp and the test GIF writer.</summary>
internal static class ContentFiles
{
    /// <summary>A picture whose left half has one colour and right half another (the same colour twice for a plain one).</summary>
    public static string Picture(string folder, string name, int width, int height, SKColor left, SKColor right,
        SKEncodedImageFormat format = SKEncodedImageFormat.Png)
    {
        using var bitmap = new SKBitmap(width, height);
        using (var canvas = new SKCanvas(bitmap))
        {
            canvas.Clear(left);
            using var paint = new SKPaint { Color = right };
            canvas.DrawRect(width / 2f, 0, width - width / 2f, height, paint);
        }
        using var data = bitmap.Encode(format, 95);
        string path = Path.Combine(folder, name);
        File.WriteAllBytes(path, data.ToArray());
        return path;
    }

    public static string Picture(string folder, string name, int width, int height, SKColor colour) =>
        Picture(folder, name, width, height, colour, colour);

    /// <summary>A named pipe that nothing ever writes to: reading it waits for ever.</summary>
    public static string Fifo(string folder, string name)
    {
        string path = Path.Combine(folder, name);
        using var mkfifo = System.Diagnostics.Process.Start("mkfifo", [path])!;
        mkfifo.WaitForExit();
        Assert.Equal(0, mkfifo.ExitCode);
        return path;
    }

    public static string Write(string folder, string name, byte[] bytes)
    {
        string path = Path.Combine(folder, name);
        File.WriteAllBytes(path, bytes);
        return path;
    }

    /// <summary>Red, green and blue frames of a 200 × 100 canvas.</summary>
    public static readonly (byte R, byte G, byte B)[] FramePalette = [(230, 20, 20), (20, 200, 40), (20, 40, 230), (0, 0, 0)];

    /// <summary>A GIF89a of the three palette frames in turn, each shown <paramref name="delay"/> hundredths of a second.</summary>
    public static GifWriter ThreeFrames(int width, int height, int delay, int? repeats)
    {
        var gif = new GifWriter(width, height, FramePalette);
        if (repeats is { } n) gif.Loop(n);
        for (byte i = 0; i < 3; i++) gif.Frame(i, delay, 0, 0, width, height);
        return gif;
    }

    /// <summary>The first <paramref name="length"/> bytes.</summary>
    public static byte[] Cut(byte[] bytes, int length) => bytes[..length];

    /// <summary>An encoded picture with its header kept and everything after the first <paramref name="keep"/> bytes scrambled.</summary>
    public static byte[] Scramble(byte[] bytes, int keep)
    {
        var copy = (byte[])bytes.Clone();
        var random = new Random(7);
        for (int i = keep; i < copy.Length; i++) copy[i] = (byte)random.Next(256);
        return copy;
    }
}
