using System.Buffers.Binary;
using System.Security.Cryptography;
using System.Text;
using ArView.Cloud.Recognition;
using ArView.Cloud.Storage;
using Microsoft.Extensions.Logging;

namespace ArView.Cloud.Service;

/// <summary>
/// Every active target's tracking image on local disk, so that a replica hands them out while its
/// shared store is down. A target's image never changes, so a file, once written, stays right until
/// the target goes. Files are named by a hash of the id (an id from plain SQL never becomes a path)
/// and written to a temporary name first, so a reader never sees half a file. Several replicas of one
/// store may share the folder.
/// </summary>
internal sealed class TrackingImageCache
{
    private static readonly byte[] Magic = "ARTI"u8.ToArray();
    private const int HeaderBytes = 4 + 8 + 8;

    private readonly string _folder;
    private readonly ITargetStore _store;
    private readonly RecognitionIndex _index;
    private readonly ILogger _logger;

    public TrackingImageCache(string folder, ITargetStore store, RecognitionIndex index, ILogger logger)
    {
        _folder = Path.GetFullPath(folder);
        _store = store;
        _index = index;
        _logger = logger;
        Directory.CreateDirectory(_folder);
        if (!OperatingSystem.IsWindows())
            File.SetUnixFileMode(_folder, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
    }

    public string Folder => _folder;

    /// <summary>The default folder for a store: one per store under the user's cache folder.</summary>
    public static string DefaultFolder(string storeDescription, Func<string, string?> environment)
    {
        string root = environment("XDG_CACHE_HOME") is { Length: > 0 } xdg
            ? xdg
            : Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".cache");
        string store = Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(storeDescription)))[..16];
        return Path.Combine(root, "arcloud", "tracking", store);
    }

    public TrackingImage? Get(string id)
    {
        byte[] data;
        try
        {
            data = File.ReadAllBytes(FileOf(id));
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException or IOException or UnauthorizedAccessException)
        {
            return null;
        }
        if (data.Length <= HeaderBytes || !data.AsSpan(0, 4).SequenceEqual(Magic))
            return null;
        double width = BinaryPrimitives.ReadDoubleLittleEndian(data.AsSpan(4));
        double height = BinaryPrimitives.ReadDoubleLittleEndian(data.AsSpan(12));
        return new TrackingImage(id, data[HeaderBytes..], "image/jpeg", width, height);
    }

    public void Put(TrackingImage image)
    {
        string path = FileOf(image.Id);
        string temporary = $"{path}.{Environment.ProcessId}.{Environment.CurrentManagedThreadId}.tmp";
        var data = new byte[HeaderBytes + image.Encoded.Length];
        Magic.CopyTo(data, 0);
        BinaryPrimitives.WriteDoubleLittleEndian(data.AsSpan(4), image.Width);
        BinaryPrimitives.WriteDoubleLittleEndian(data.AsSpan(12), image.Height);
        image.Encoded.CopyTo(data, HeaderBytes);
        try
        {
            File.WriteAllBytes(temporary, data);
            File.Move(temporary, path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _logger.LogWarning("cannot keep the tracking image of {Id} in {Folder}: {Message}", image.Id, _folder, e.Message);
            try
            {
                File.Delete(temporary);
            }
            catch (Exception again) when (again is IOException or UnauthorizedAccessException)
            {
            }
        }
    }

    /// <summary>
    /// Fetches the images of the active targets the folder lacks and deletes those of targets that are
    /// gone. Returns how many were fetched; stops at the first store failure (the next round goes on).
    /// </summary>
    public int Fill()
    {
        Dictionary<string, bool> indexed = _index.Snapshot();
        var wanted = new HashSet<string>(StringComparer.Ordinal);
        int fetched = 0;
        foreach ((string id, bool active) in indexed)
        {
            string file = FileOf(id);
            wanted.Add(Path.GetFileName(file));
            if (!active || File.Exists(file))
                continue;
            if (_store.GetTrackingImage(id) is { } image)
            {
                Put(image);
                fetched++;
            }
        }
        foreach (string file in Directory.EnumerateFiles(_folder))
        {
            string name = Path.GetFileName(file);
            if (!wanted.Contains(name) && !name.EndsWith(".tmp", StringComparison.Ordinal))
                File.Delete(file);
        }
        return fetched;
    }

    /// <summary>Fills the folder every <paramref name="interval"/> while the store answers.</summary>
    public async Task RunAsync(IndexSynchronizer sync, TimeSpan interval, CancellationToken cancel)
    {
        using var timer = new PeriodicTimer(interval);
        bool failing = false;
        do
        {
            if (!sync.DatabaseHealthy)
                continue;
            try
            {
                int fetched = Fill();
                if (fetched > 0)
                    _logger.LogInformation("kept {Count} more tracking images in {Folder}", fetched, _folder);
                failing = false;
            }
            catch (Exception e) when (e is TargetDatabaseException or IOException or UnauthorizedAccessException)
            {
                if (!failing)
                    _logger.LogWarning("filling the tracking image cache {Folder} failed: {Message}", _folder, e.Message);
                failing = true;
            }
        }
        while (await Wait(timer, cancel));
    }

    private static async Task<bool> Wait(PeriodicTimer timer, CancellationToken cancel)
    {
        try
        {
            return await timer.WaitForNextTickAsync(cancel);
        }
        catch (OperationCanceledException)
        {
            return false;
        }
    }

    private string FileOf(string id) =>
        Path.Combine(_folder, Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(id)))[..32] + ".jpt");
}
