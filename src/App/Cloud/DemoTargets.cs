using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using ArView.Cloud.Storage;

namespace ArView.App.Cloud;

/// <summary>
/// The demo target database: the posters listed in assets/posters/demo-targets.json with their metadata,
/// kept in the data folder and made again whenever the list or a poster changes. A stamp beside the
/// database holds the digest of what it was made from; a new database is built under a temporary name and
/// moved into place, so a half-made one is never used.
/// </summary>
public static class DemoTargets
{
    public const string ManifestName = "demo-targets.json";
    public const string FolderName = "demo-targets";
    public const string DatabaseName = "targets.db";
    public const string StampName = "made-from.sha256";

    // Part of the digest: a change to how the database is made also makes it again.
    private const string Recipe = "arview demo targets 2";

    private sealed record Manifest(List<Entry>? Targets);

    private sealed record Entry(string? Image, string? Name, double Width, string? Metadata);

    /// <summary>The path of an up-to-date demo database, made if needed.</summary>
    /// <exception cref="IOException">The manifest or a poster is missing or unusable, or the folder is not writable.</exception>
    public static string Ensure(string assetsRoot, string dataFolder)
    {
        string posters = Path.Combine(assetsRoot, "posters");
        byte[] manifestBytes = File.ReadAllBytes(Path.Combine(posters, ManifestName));
        var entries = Read(manifestBytes);
        var images = entries.Select(e => File.ReadAllBytes(Path.Combine(posters, e.Image!))).ToList();
        string digest = Digest(manifestBytes, images);

        string folder = Path.Combine(dataFolder, FolderName);
        Directory.CreateDirectory(folder);
        string database = Path.Combine(folder, DatabaseName);
        string stamp = Path.Combine(folder, StampName);
        using var _ = Lock(folder);
        if (File.Exists(database) && File.Exists(stamp) && File.ReadAllText(stamp).Trim() == digest)
            return database;

        string building = Path.Combine(folder, $"{DatabaseName}.building-{Environment.ProcessId}");
        DeleteDatabase(building);
        try
        {
            using (var db = TargetDatabase.Open(building))
                for (int i = 0; i < entries.Count; i++)
                    db.Add(images[i], entries[i].Name!, entries[i].Width, entries[i].Metadata!, active: true);
            // Journal files left by an earlier crash must not be replayed into the new file.
            File.Delete(database + "-wal");
            File.Delete(database + "-shm");
            File.Move(building, database, overwrite: true);
        }
        catch (Exception e) when (e is TargetRejectedException or TargetDatabaseException)
        {
            throw new IOException($"the demo targets cannot be made: {e.Message}", e);
        }
        finally
        {
            DeleteDatabase(building);
        }
        File.WriteAllText(stamp + ".new", digest + "\n");
        File.Move(stamp + ".new", stamp, overwrite: true);
        return database;
    }

    private static List<Entry> Read(byte[] manifest)
    {
        Manifest? parsed;
        try
        {
            parsed = JsonSerializer.Deserialize<Manifest>(manifest, new JsonSerializerOptions(JsonSerializerDefaults.Web));
        }
        catch (JsonException e)
        {
            throw new IOException($"{ManifestName} is not valid JSON: {e.Message}", e);
        }
        var entries = parsed?.Targets ?? [];
        if (entries.Count == 0) throw new IOException($"{ManifestName} lists no targets");
        foreach (var e in entries)
        {
            if (string.IsNullOrEmpty(e.Image) || Path.IsPathRooted(e.Image) || e.Image.Contains(".."))
                throw new IOException($"{ManifestName}: each target needs an \"image\" beside the manifest");
            if (string.IsNullOrWhiteSpace(e.Name) || e.Metadata is null || !(e.Width > 0))
                throw new IOException($"{ManifestName}: '{e.Image}' needs a \"name\", a positive \"width\" and a \"metadata\" text");
        }
        return entries;
    }

    private static string Digest(byte[] manifest, List<byte[]> images)
    {
        using var sha = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        sha.AppendData(Encoding.UTF8.GetBytes(Recipe));
        foreach (var part in images.Prepend(manifest))
        {
            sha.AppendData(BitConverter.GetBytes((long)part.Length));
            sha.AppendData(part);
        }
        return Convert.ToHexStringLower(sha.GetHashAndReset());
    }

    /// <summary>One viewer at a time checks and makes the database.</summary>
    private static FileStream Lock(string folder)
    {
        string path = Path.Combine(folder, ".lock");
        var deadline = DateTime.UtcNow.AddSeconds(60);
        while (true)
        {
            try
            {
                return new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
            }
            catch (IOException) when (DateTime.UtcNow < deadline)
            {
                Thread.Sleep(100);
            }
        }
    }

    private static void DeleteDatabase(string path)
    {
        foreach (var suffix in new[] { "", "-wal", "-shm", "-journal" })
            File.Delete(path + suffix);
    }
}
