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

    [LibraryImport("libc", EntryPoint = "mallopt")]
    private static partial int MallOpt(int param, int value);

    private const int ArenaMax = -8; // M_ARENA_MAX
    private const int MmapThreshold = -3; // M_MMAP_THRESHOLD
    private const int TrimThreshold = -1; // M_TRIM_THRESHOLD
    private const int LargeBlock = 128 * 1024; // glibc's own starting value for both

    private static bool _unavailable = !OperatingSystem.IsLinux();

    /// <summary>
    /// Caps the C heap at two arenas: the software renderer's many threads would each keep an arena
    /// of their own, and freed memory in them is seldom given back; and keeps large blocks out of
    /// the arenas. Call before the window opens.
    /// </summary>
    public static void KeepFewArenas()
    {
        if (_unavailable || Environment.GetEnvironmentVariable("MALLOC_ARENA_MAX") is not null) return;
        try
        {
            MallOpt(ArenaMax, 2);
            // Fixed thresholds: glibc otherwise raises them as big blocks are freed, after which the
            // renderer's large buffers (meshes, pictures, its scenes' bins) live inside the arenas,
            // where what a scene frees is rarely whole pages and stays resident.
            if (Environment.GetEnvironmentVariable("MALLOC_MMAP_THRESHOLD_") is null) MallOpt(MmapThreshold, LargeBlock);
            if (Environment.GetEnvironmentVariable("MALLOC_TRIM_THRESHOLD_") is null) MallOpt(TrimThreshold, LargeBlock);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { _unavailable = true; }
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct MallInfo2
    {
        public nuint Arena, Ordblks, Smblks, Hblks, Hblkhd, Usmblks, Fsmblks, Uordblks, Fordblks, Keepcost;
    }

    [LibraryImport("libc", EntryPoint = "mallinfo2")]
    private static partial MallInfo2 MallInfo();

    /// <summary>
    /// The C heap: bytes in use (in the arenas and mapped on their own), and bytes free in the
    /// arenas that the heap keeps rather than gives back; null where the C library does not say.
    /// </summary>
    public static (long InUse, long Free)? Usage()
    {
        if (_unavailable) return null;
        try
        {
            var m = MallInfo();
            return ((long)m.Uordblks + (long)m.Hblkhd, (long)m.Fordblks);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { return null; }
    }

    public static void Trim()
    {
        if (_unavailable) return;
        try { MallocTrim(0); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { _unavailable = true; } // not glibc (musl)
    }
}
