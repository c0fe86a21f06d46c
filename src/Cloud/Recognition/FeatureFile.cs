using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;

namespace ArView.Cloud.Recognition;

/// <summary>
/// The index's verification features out of the managed heap: an unnamed scratch file that holds each
/// target's positions and descriptors, read back only for the targets a query shortlists. The operating
/// system's page cache keeps the often-read ones in memory and gives the rest back under pressure, so a
/// replica's resident index is its postings alone. The file is unlinked as soon as it is open (nothing is
/// left behind, even by a killed process); removed records leave holes that <see cref="Compact"/> squeezes out.
/// </summary>
internal sealed class FeatureFile : IDisposable
{
    private const int BytesPerFeature = 8 + TargetFeatures.DescriptorBytes;

    private readonly string _folder;
    private SafeFileHandle _handle;
    private long _length;

    public FeatureFile(string? folder = null)
    {
        _folder = folder ?? Path.GetTempPath();
        _handle = OpenScratch(_folder);
    }

    /// <summary>Bytes of records still referred to.</summary>
    public long LiveBytes { get; private set; }

    /// <summary>Bytes the file takes, holes included.</summary>
    public long Length => _length;

    public static long RecordBytes(int count) => (long)count * BytesPerFeature;

    /// <summary>Writes a record at the end; returns its offset. One writer at a time (the index's write lock).</summary>
    public long Append(TargetFeatures features)
    {
        long offset = _length;
        RandomAccess.Write(_handle, MemoryMarshal.AsBytes(features.Points.AsSpan()), offset);
        RandomAccess.Write(_handle, features.Descriptors, offset + features.Points.Length * sizeof(float));
        _length += RecordBytes(features.Count);
        LiveBytes += RecordBytes(features.Count);
        return offset;
    }

    /// <summary>Marks a record as no longer referred to.</summary>
    public void Release(int count) => LiveBytes -= RecordBytes(count);

    /// <summary>Reads a record into <paramref name="buffer"/> (at least <see cref="RecordBytes"/> long); safe alongside other reads.</summary>
    public void ReadInto(long offset, int count, byte[] buffer)
    {
        int bytes = checked((int)RecordBytes(count));
        Span<byte> into = buffer.AsSpan(0, bytes);
        int read = 0;
        while (read < bytes)
        {
            int n = RandomAccess.Read(_handle, into[read..], offset + read);
            if (n <= 0)
                throw new IOException("the index's feature file ended inside a record");
            read += n;
        }
    }

    public TargetFeatures Read(long offset, int count)
    {
        var buffer = new byte[RecordBytes(count)];
        ReadInto(offset, count, buffer);
        return FromRecord(buffer, count);
    }

    /// <summary>A record's features as a <see cref="TargetFeatures"/> of their own.</summary>
    public static TargetFeatures FromRecord(ReadOnlySpan<byte> record, int count)
    {
        var points = new float[2 * count];
        record[..(count * 8)].CopyTo(MemoryMarshal.AsBytes(points.AsSpan()));
        return new TargetFeatures(points, record.Slice(count * 8, count * TargetFeatures.DescriptorBytes).ToArray());
    }

    /// <summary>
    /// Copies the live records, in the order given, into a fresh file and swaps it in; returns their new
    /// offsets. Callers hold the index's write lock, so no read is under way.
    /// </summary>
    public long[] Compact(IReadOnlyList<(long Offset, int Count)> live)
    {
        SafeFileHandle fresh = OpenScratch(_folder);
        var offsets = new long[live.Count];
        long length = 0;
        byte[] buffer = [];
        try
        {
            for (int i = 0; i < live.Count; i++)
            {
                int bytes = checked((int)RecordBytes(live[i].Count));
                if (buffer.Length < bytes)
                    buffer = new byte[bytes];
                ReadInto(live[i].Offset, live[i].Count, buffer);
                RandomAccess.Write(fresh, buffer.AsSpan(0, bytes), length);
                offsets[i] = length;
                length += bytes;
            }
        }
        catch
        {
            fresh.Dispose();
            throw;
        }
        _handle.Dispose();
        _handle = fresh;
        _length = length;
        LiveBytes = length;
        return offsets;
    }

    public void Dispose() => _handle.Dispose();

    private static SafeFileHandle OpenScratch(string folder)
    {
        Directory.CreateDirectory(folder);
        string path = Path.Combine(folder, $"arcloud-features-{Guid.NewGuid():N}.bin");
        SafeFileHandle handle = File.OpenHandle(path, FileMode.CreateNew, FileAccess.ReadWrite, FileShare.None,
            FileOptions.DeleteOnClose | FileOptions.RandomAccess);
        if (!OperatingSystem.IsWindows())
        {
            // Unlinked at once: the open handle keeps the data, and no crash can leave the file behind.
            try { File.Delete(path); }
            catch (IOException) { }
        }
        return handle;
    }
}
