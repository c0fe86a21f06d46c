using System.Runtime.InteropServices;

namespace ArView.Engine;

/// <summary>
/// The C library's heap, where the native parts (picture codecs, the vision library, the GL driver) allocate.
/// Memory they free stays in the process until the heap is trimmed: the C library gives back only the top of
/// its main heap by itself, so after a clear the freed pictures and meshes would still count as resident.
/// </summary>
public static partial class NativeHeap
{
    // glibc's mallopt parameter for the size from which blocks get their own mapping.
    private const int MmapThresholdParameter = -3;

    private static bool unavailable = !OperatingSystem.IsLinux();

    /// <summary>
    /// Gives every block of 256 KiB or more its own mapping, returned whole when freed. By default the C library
    /// raises that limit each time such a block is freed, up to 32 MiB, after which the large blocks a session
    /// keeps making and freeing (decoded pictures, the software GL driver's textures, frame buffers) are cut
    /// from the heap instead, and their fragments stay resident: a long host session grew by a sixth. Called
    /// once at start-up, before the native parts allocate.
    /// </summary>
    public static void KeepLargeBlocksMapped()
    {
        if (unavailable) return;
        try
        {
            MallOpt(MmapThresholdParameter, 256 * 1024);
        }
        catch (Exception e) when (e is EntryPointNotFoundException or DllNotFoundException)
        {
            unavailable = true;
        }
    }

    /// <summary>Returns the heap's free pages to the system, where the C library can (glibc); elsewhere does nothing.</summary>
    public static void Trim()
    {
        if (unavailable) return;
        try
        {
            MallocTrim(0);
        }
        catch (Exception e) when (e is EntryPointNotFoundException or DllNotFoundException)
        {
            unavailable = true;
        }
    }

    [LibraryImport("libc", EntryPoint = "mallopt")]
    private static partial int MallOpt(int parameter, int value);

    [LibraryImport("libc", EntryPoint = "malloc_trim")]
    private static partial int MallocTrim(nuint pad);
}
