namespace WraithEngine.Native;

using System.Runtime.InteropServices;

/// <summary>
/// The C heap the driver, the window and the audio library allocate from. Loading a level frees a lot of it at
/// once (the compilers' scratch, decoded pictures, sound conversions), and glibc keeps freed pages resident
/// until asked to give them back.
/// </summary>
public static partial class NativeHeap
{
    private static bool unavailable;

    /// <summary>Hands the C heap's free pages back to the system; nothing where the C library has no such call.</summary>
    public static void Trim()
    {
        if (unavailable || !OperatingSystem.IsLinux()) return;
        try
        {
            MallocTrim(0);
        }
        catch (Exception e) when (e is EntryPointNotFoundException or DllNotFoundException)
        {
            unavailable = true; // a C library without it (musl)
        }
    }

    [LibraryImport("libc", EntryPoint = "malloc_trim")]
    private static partial int MallocTrim(nuint pad);
}
