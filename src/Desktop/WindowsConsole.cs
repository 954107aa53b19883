using System.Runtime.InteropServices;

namespace Tarvok.Desktop;

/// <summary>
/// On Windows the game is a window program, which starts without a console. Started from a
/// terminal, it writes into that terminal (help, version, errors, where a crash report went);
/// started from Explorer there is no parent console and nothing changes.
/// </summary>
internal static partial class WindowsConsole
{
    private const int AttachParentProcess = -1;

    [LibraryImport("kernel32.dll", EntryPoint = "AttachConsole")]
    [return: MarshalAs(UnmanagedType.Bool)]
    private static partial bool AttachConsole(int processId);

    /// <summary>Call first, before anything touches <see cref="Console"/>.</summary>
    public static void AttachToParent()
    {
        if (!OperatingSystem.IsWindows()) return;
        try { AttachConsole(AttachParentProcess); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { }
    }
}
