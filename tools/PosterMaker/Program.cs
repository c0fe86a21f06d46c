using SkiaSharp;

namespace ArView.Tools.PosterMaker;

/// <summary>
/// Paints the demo posters (assets/posters/poster1..3.png). Every picture is drawn from a fixed seed,
/// so running the tool again gives the same pixels on the same fonts.
/// Usage: dotnet run --project tools/PosterMaker [OUTPUT_DIR]
/// </summary>
internal static class Program
{
    public const int Width = 1200;
    public const int Height = 900;

    private static int Main(string[] args)
    {
        string outDir = args.Length > 0 ? args[0] : Path.Combine(FindRepoRoot(), "assets", "posters");
        Directory.CreateDirectory(outDir);
        Save(HarbourPoster.Paint(), Path.Combine(outDir, "poster1.png"));
        Save(LandscapePoster.Paint(), Path.Combine(outDir, "poster2.png"));
        Save(MapPoster.Paint(), Path.Combine(outDir, "poster3.png"));
        return 0;
    }

    private static void Save(SKBitmap bitmap, string path)
    {
        using (bitmap)
        using (var image = SKImage.FromBitmap(bitmap))
        using (var data = image.Encode(SKEncodedImageFormat.Png, 100))
        using (var file = File.Create(path))
            data.SaveTo(file);
        Console.WriteLine($"wrote {path}");
    }

    private static string FindRepoRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "ArView.slnx"))) return dir.FullName;
        return Directory.GetCurrentDirectory();
    }
}
