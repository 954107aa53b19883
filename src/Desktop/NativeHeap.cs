using System.Runtime.InteropServices;

namespace Tarvok.Desktop;

/// <summary>
/// Gives the C heap's free pages back to the system. The GL driver and the sound library free a
/// scene's worth of buffers when a scene goes, but glibc keeps the freed pages in its arenas (one
/// per thread that ever allocated), so a long session's resident memory creeps up without it.
/// </summary>
internal static partial class NativeHeap
{
    [LibraryImport("libc", EntryPoint = "malloc_trim")]
    private static partial int MallocTrim(nuint pad);

    private static bool _unavailable = !OperatingSystem.IsLinux();

    public static void Trim()
    {
        if (_unavailable) return;
        try { MallocTrim(0); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { _unavailable = true; } // not glibc (musl)
    }
}
