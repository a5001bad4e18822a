using System.Runtime.InteropServices;

namespace BoardRally.Desktop;

/// <summary>The C library's heap, where the graphics driver keeps its memory.</summary>
internal static partial class CHeap
{
    /// <summary>
    /// Hands the C heap's free pages back to the system (glibc's malloc_trim). Building a scene leaves much of
    /// the driver's scratch memory freed but still resident; elsewhere this does nothing.
    /// </summary>
    public static void Trim()
    {
        if (!OperatingSystem.IsLinux()) return;
        try { MallocTrim(0); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { }
    }

    [LibraryImport("libc.so.6", EntryPoint = "malloc_trim")]
    private static partial int MallocTrim(nuint pad);
}
