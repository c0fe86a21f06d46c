using System.Runtime.InteropServices;

namespace ArView.Engine;

/// <summary>
/// What a path names before anything opens it. Only regular files are read as content: opening a named pipe
/// waits for a writer that may never come, and a device may never end, so both are refused by name.
/// </summary>
public static partial class LocalFile
{
    /// <summary>Why <paramref name="path"/> cannot be read as a content file, or null when it is a regular file (links followed).</summary>
    public static string? WhyNotAFile(string path)
    {
        if (Directory.Exists(path)) return $"{path} is a folder, not a file";
        if (!File.Exists(path)) return $"{path}: no such file";
        return IsRegular(path) ? null : $"{path} is not a regular file";
    }

    private const int AtCurrentFolder = -100;
    private const uint StatxType = 0x1;
    private const ushort TypeMask = 0xF000, RegularType = 0x8000;
    // struct statx: stx_mode (16 bits) sits after mask, blksize, attributes, nlink, uid and gid.
    private const int ModeOffset = 28;
    private const int StatxSize = 256;

    private static unsafe bool IsRegular(string path)
    {
        if (!OperatingSystem.IsLinux()) return true;
        byte* buffer = stackalloc byte[StatxSize];
        try
        {
            // A file that vanished meanwhile is left to the read to report.
            if (Statx(AtCurrentFolder, path, 0, StatxType, buffer) != 0) return true;
        }
        catch (EntryPointNotFoundException)
        {
            return true;
        }
        ushort mode = *(ushort*)(buffer + ModeOffset);
        return (mode & TypeMask) == RegularType;
    }

    [LibraryImport("libc", EntryPoint = "statx", StringMarshalling = StringMarshalling.Utf8)]
    private static unsafe partial int Statx(int dirFd, string path, int flags, uint mask, byte* buffer);
}
