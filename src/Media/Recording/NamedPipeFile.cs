using System.Runtime.InteropServices;

namespace ArView.Media.Recording;

/// <summary>A named pipe (FIFO) in a private temporary folder: how the sound reaches ffmpeg beside the frames on its standard input.</summary>
internal static partial class NamedPipeFile
{
    private const int ReadOnly = 0, NonBlocking = 0x800;

    /// <summary>Makes a folder only this user can enter, with one FIFO in it; returns the FIFO's path.</summary>
    public static string Create()
    {
        if (OperatingSystem.IsWindows()) throw new PlatformNotSupportedException("recording with sound needs named pipes");
        string folder = Path.Combine(Path.GetTempPath(), "arview-recorder-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        string path = Path.Combine(folder, "audio.f32");
        if (mkfifo(path, Convert.ToUInt32("600", 8)) != 0)
        {
            int errno = Marshal.GetLastPInvokeError();
            Directory.Delete(folder, recursive: true);
            throw new IOException($"no named pipe for the sound could be made (errno {errno})");
        }
        return path;
    }

    /// <summary>
    /// Opens and closes the read side without waiting, which lets a writer blocked in its open go on (and
    /// then fail or finish): a way out when the reader is gone.
    /// </summary>
    public static void ReleaseWriter(string path)
    {
        int fd = open(path, ReadOnly | NonBlocking);
        if (fd >= 0) close(fd);
    }

    public static void Delete(string path)
    {
        try
        {
            File.Delete(path);
            if (Path.GetDirectoryName(path) is { } folder) Directory.Delete(folder, recursive: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    [LibraryImport("libc", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
    private static partial int mkfifo(string path, uint mode);

    [LibraryImport("libc", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
    private static partial int open(string path, int flags);

    [LibraryImport("libc")]
    private static partial int close(int fd);
}
