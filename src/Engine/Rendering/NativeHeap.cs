using System.Runtime.InteropServices;

namespace ArView.Engine;

/// <summary>
/// The C library's heap, where the native parts (picture codecs, the vision library, the GL driver) allocate.
/// Memory they free stays in the process until the heap is trimmed: the C library gives back only the top of
/// its main heap by itself, so after a clear the freed pictures and meshes would still count as resident.
/// </summary>
internal static partial class NativeHeap
{
    private static bool unavailable = !OperatingSystem.IsLinux();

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

    [LibraryImport("libc", EntryPoint = "malloc_trim")]
    private static partial int MallocTrim(nuint pad);
}
