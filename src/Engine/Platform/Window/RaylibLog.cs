using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace ArView.Engine;

/// <summary>
/// Keeps raylib's own log off standard output (which may carry a host protocol): warnings and errors go to
/// standard error, everything below is dropped before it is formatted.
/// </summary>
internal static unsafe class RaylibLog
{
    private static bool installed;

    public static void Install()
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        if (installed) return;
        Raylib.SetTraceLogCallback(&Write);
        installed = true;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void Write(int level, sbyte* format, sbyte* args)
    {
        try
        {
            string text = Format(format, args);
            string tag = level >= (int)TraceLogLevel.Error ? "error" : "warning";
            Console.Error.WriteLine($"[raylib {tag}] {text}");
        }
        catch
        {
            // Nothing may unwind into native code.
        }
    }

    private static string Format(sbyte* format, sbyte* args)
    {
        // The va_list arrives as a pointer on x64 Linux and on Windows, which vsnprintf takes as it is.
        if (RuntimeInformation.ProcessArchitecture == Architecture.X64)
        {
            var buffer = stackalloc byte[1024];
            int n = OperatingSystem.IsWindows() ? WinFormat(buffer, 1024, format, args) : LibcFormat(buffer, 1024, format, args);
            if (n >= 0) return Marshal.PtrToStringUTF8((nint)buffer, Math.Min(n, 1023)) ?? "";
        }
        return Marshal.PtrToStringUTF8((nint)format) ?? "";
    }

    [DllImport("libc", EntryPoint = "vsnprintf")]
    private static extern int LibcFormat(byte* buffer, nuint size, sbyte* format, sbyte* args);

    [DllImport("msvcrt", EntryPoint = "vsnprintf")]
    private static extern int WinFormat(byte* buffer, nuint size, sbyte* format, sbyte* args);
}
